/*
 * Pins down the life of a task, an iterator that a behaviour starts and the engine moves on frame
 * by frame: starting, waiting, nesting, stopping, failing and ending with its owner. The tests
 * take a Worker from NewWorker, start some of its iterators, run frames, then read the handle's
 * state and what the iterators left in Trace or Ticks. StartTask runs an iterator to its first
 * yield at once, so a ticker's count is one more than the frames run since.
 */
using System.Collections;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tasks;

namespace Trailhaul.Platform.Tests;

public class TaskTests
{
    private const float Frame = 1f / 60;

    /// <summary>Something a task can wait on that the test opens by hand.</summary>
    private sealed class Gate : IYieldInstruction
    {
        public bool Open;

        public bool KeepWaiting => !Open;
    }

    private sealed class Worker : Behaviour
    {
        public List<string> Trace { get; } = [];

        public int Ticks;

        /// <summary>
        /// Counts before it yields, so the start itself gives the first tick.
        /// </summary>
        public IEnumerator Ticker()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator Steps(string tag, int count)
        {
            for (var i = 0; i < count; i++)
            {
                Trace.Add($"{tag}{i}");
                yield return null;
            }
        }

        public IEnumerator Outer()
        {
            Trace.Add("outer-start");
            yield return Steps("inner", 2);
            Trace.Add("outer-after-inner");
            yield return Steps("again", 1);
            Trace.Add("outer-end");
        }

        public IEnumerator WaitsFor(GameTask other)
        {
            yield return other;
            Trace.Add("other-done");
        }

        public IEnumerator WaitsOn(IYieldInstruction instruction)
        {
            yield return instruction;
            Trace.Add("opened");
        }

        /// <summary>
        /// The loop has no end of its own, so "finally" reaches Trace only when the iterator is
        /// disposed from outside.
        /// </summary>
        public IEnumerator Guarded()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                Trace.Add("finally");
            }
        }

        public IEnumerator DeepOuter()
        {
            yield return Deep(3);
        }

        /// <summary>
        /// A plain method that picks an iterator, not one itself. Deep(3) gives Wrap(3), which
        /// yields Deep(2), and so on to Deep(0), which gives Ticker. Started from DeepOuter, the
        /// ticker runs under four other iterators.
        /// </summary>
        public IEnumerator Deep(int level)
        {
            if (level == 0)
            {
                return Ticker();
            }

            return Wrap(level);
        }

        /// <summary>
        /// The yield comes first, so the exception is thrown in a later frame and not inside
        /// StartTask.
        /// </summary>
        public IEnumerator Boom()
        {
            yield return null;
            throw new InvalidOperationException("task broke");
        }

        /// <summary>
        /// Without a yield in its body this throws as soon as it is called, before there is an
        /// iterator to run.
        /// </summary>
        public IEnumerator NotAnIterator() => throw new InvalidOperationException("no routine today");

        private IEnumerator Wrap(int level)
        {
            yield return Deep(level - 1);
        }
    }

    /// <summary>
    /// Steps once so that the worker is awake before a test starts tasks on it.
    /// </summary>
    private static Worker NewWorker(Engine engine)
    {
        var w = engine.CreateObject("W").AddComponent<Worker>();
        engine.Step(Frame);
        return w;
    }

    [Fact]
    public void ATaskRunsToItsFirstYieldAtOnceAndThenOnceAFrame()
    {
        using var engine = new Engine();
        var w = NewWorker(engine);

        var task = w.StartTask(w.Ticker());
        Assert.Equal(1, w.Ticks);
        engine.RunFrames(3);

        // One tick at the start and one for each of the three frames.
        Assert.Equal(4, w.Ticks);
        Assert.True(task.IsRunning);
        Assert.Same(w, task.Owner);
    }

    [Fact]
    public void TasksStartAndStopByName()
    {
        using var engine = new Engine();
        var w = NewWorker(engine);

        var byName = w.StartTask(nameof(Worker.Ticker));
        // The second argument names a task that was started from an iterator, which lets StopTask
        // find it by name later.
        var other = w.StartTask(w.Steps("s", 100), "Other");
        Assert.Equal(nameof(Worker.Ticker), byName.Name);
        engine.RunFrames(2);
        w.StopTask(nameof(Worker.Ticker));
        engine.RunFrames(2);

        Assert.Equal(TaskState.Stopped, byName.State);
        // One tick at the start and two before the stop; the two frames after it add none.
        Assert.Equal(3, w.Ticks);
        Assert.True(other.IsRunning);
        w.StopTask("Other");
        Assert.False(other.IsRunning);
    }

    /// <summary>
    /// Three ways to fail: no such method, a method that needs arguments, and one that throws when
    /// called. In each case the caller gets a Stopped task and a log line instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("Missing", "Task 'Missing' could not start: Worker has no such task.")]
    [InlineData(nameof(Worker.Steps), "Task 'Steps' could not start: Worker has no such task.")]
    [InlineData(nameof(Worker.NotAnIterator), "no routine today")]
    public void StartingATaskThatCannotRunLogsAndHandsBackAStoppedTask(string name, string line)
    {
        using var engine = new Engine();
        var w = NewWorker(engine);

        var task = w.StartTask(name);

        Assert.Equal(TaskState.Stopped, task.State);
        Assert.True(engine.Log.Contains(line));
    }

    [Fact]
    public void AStoppedHandleKnowsItAndAStaleStopLeavesOtherTasksAlone()
    {
        using var engine = new Engine();
        var w = NewWorker(engine);
        var first = w.StartTask(w.Ticker());
        w.StopTask(first);
        engine.Step(Frame);

        var second = w.StartTask(w.Ticker());
        // Stopping a finished handle again, by either route, must not reach the second task,
        // although both run the same method on the same worker.
        first.Stop();
        w.StopTask(first);
        engine.RunFrames(2);

        Assert.Equal(TaskState.Stopped, first.State);
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void NestedIteratorsRunInsideTheirTask()
    {
        using var engine = new Engine();
        var w = NewWorker(engine);

        var task = w.StartTask(w.Outer());
        // The nested iterators yield three times in all, so eight frames leave time to spare.
        engine.RunFrames(8);

        Assert.Equal(["outer-start", "inner0", "inner1", "outer-after-inner", "again0", "outer-end"], w.Trace);
        Assert.Equal(TaskState.Completed, task.State);
    }

    [Fact]
    public void StoppingATaskStopsTheIteratorsNestedInIt()
    {
        using var engine = new Engine();
        var w = NewWorker(engine);
        var byHandle = w.StartTask(w.DeepOuter());
        engine.RunFrames(2);
        var ticks = w.Ticks;
        // Proves that the innermost ticker was really running. Without this, the equality after
        // the stop could hold because it had never started.
        Assert.True(ticks >= 2);

        byHandle.Stop();
        engine.RunFrames(3);
        Assert.Equal(ticks, w.Ticks);

        // The same check by name: stopping the outermost task by its name has to silence the whole
        // stack too.
        w.StartTask(nameof(Worker.DeepOuter));
        engine.RunFrames(2);
        w.StopTask(nameof(Worker.DeepOuter));
        ticks = w.Ticks;
        engine.RunFrames(3);
        Assert.Equal(ticks, w.Ticks);
    }

    [Fact]
    public void ATaskWaitsForAnotherTaskAndForAnyInstruction()
    {
        using var engine = new Engine();
        var w = NewWorker(engine);
        var gate = new Gate();
        var flag = false;
        var steps = w.StartTask(w.Steps("s", 3));
        w.StartTask(w.WaitsFor(steps));
        w.StartTask(w.WaitsOn(gate));
        w.StartTask(w.WaitsOn(new WaitUntil(() => flag)));

        engine.RunFrames(10);
        // "other-done" comes last because WaitsFor goes on only after all three steps have ended.
        // Ten frames do not move the two tasks whose conditions are still closed.
        Assert.Equal(["s0", "s1", "s2", "other-done"], w.Trace);

        gate.Open = true;
        engine.Step(Frame);
        Assert.Equal("opened", w.Trace[^1]);
        Assert.Single(w.Trace, "opened");

        flag = true;
        engine.Step(Frame);
        // Both waiting tasks write the same word, so the count is what shows that the second has
        // gone on too.
        Assert.Equal(2, w.Trace.Count(t => t == "opened"));
    }

    [Fact]
    public void AStoppedTaskRunsItsFinallyBlocks()
    {
        using var engine = new Engine();
        var w = NewWorker(engine);
        var stopped = w.StartTask(w.Guarded());
        // Waits on a condition that stays true and has no finally block, so it adds nothing to
        // Trace and only its handle shows that it ended.
        var nested = w.StartTask(w.WaitsOn(new WaitWhile(() => true)));
        var deactivated = w.StartTask(w.Guarded());
        engine.Step(Frame);

        stopped.Stop();
        engine.Step(Frame);
        Assert.Equal(["finally"], w.Trace);

        // Deactivating the object ends the tasks still running on it, and the remaining Guarded
        // iterator gets its finally block run.
        w.Object.SetActive(false);
        engine.Step(Frame);
        Assert.Equal(["finally", "finally"], w.Trace);
        Assert.False(nested.IsRunning);
        Assert.False(deactivated.IsRunning);
    }

    [Fact]
    public void AFailingTaskIsLoggedAndFaultedWhileOthersGoOn()
    {
        using var engine = new Engine();
        var w = NewWorker(engine);
        var boom = w.StartTask(w.Boom());
        var ticker = w.StartTask(w.Ticker());

        engine.RunFrames(3);

        Assert.Equal(TaskState.Faulted, boom.State);
        Assert.True(ticker.IsRunning);
        // The full count of 1 + 3 shows that the failing neighbour cost the ticker no frame.
        Assert.Equal(4, w.Ticks);
        Assert.True(engine.Log.Contains("task broke"));
    }

    [Fact]
    public void TasksCannotStartOnAnInactiveObjectAndEndWithADestroyedOne()
    {
        using var engine = new Engine();
        var w = NewWorker(engine);
        var running = w.StartTask(w.Ticker());

        w.Object.SetActive(false);
        var refused = w.StartTask(w.Ticker());
        Assert.Equal(TaskState.Stopped, refused.State);
        Assert.True(engine.Log.Contains("is inactive"));

        w.Object.SetActive(true);
        // The deactivation has already ended the first task, so this one is what shows that
        // destroying the object ends tasks.
        var again = w.StartTask(w.Ticker());
        w.Object.Destroy();
        engine.RunFrames(2);

        Assert.False(running.IsRunning);
        Assert.False(again.IsRunning);
    }
}
