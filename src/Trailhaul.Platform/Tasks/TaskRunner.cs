/*
 * Drives C# iterators as tasks that pause between frames. Start runs a routine at once up to its
 * first yield; Advance records the yielded value as the task's wait, and Run later asks IsReady
 * whether that wait is over before advancing again. A yielded iterator becomes a task of its own
 * in the same list, and its parent waits on it. Stopping or failing changes only a task's state;
 * removal from the list and disposal of the iterator happen at the end of Run.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tasks;

/// <summary>Advances the resumable tasks of one world once per frame, in the order they were started.</summary>
internal sealed class TaskRunner(World world)
{
    /// <summary>
    /// Keyed by the owner's runtime type, and failed lookups are kept as null, so reflection is not
    /// repeated for a wrong name.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> RoutineMethods = new();

    private readonly List<GameTask> tasks = [];
    /// <summary>
    /// Scratch list for RemoveEnded, empty between calls.
    /// </summary>
    private readonly List<GameTask> ended = [];

    /// <summary>
    /// Includes ended tasks until Run removes them.
    /// </summary>
    public int Count => tasks.Count;

    public GameTask Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var task = new GameTask(owner, routine, name);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            world.Engine.Log.Warning($"Task '{name ?? routine.GetType().Name}' could not start: '{owner.Object.Name}' is inactive.");
            task.State = TaskState.Stopped;
            return task;
        }

        task.StartedInFrame = world.Frame;
        // Joins the list before its first step, so that step can already be stopped by name or
        // owner, and so a parent stands ahead of the iterators nested in it. RemoveEnded relies on
        // that order.
        tasks.Add(task);
        Advance(task);
        return task;
    }

    public GameTask StartByName(Behaviour owner, string methodName)
    {
        var method = RoutineMethods.GetOrAdd((owner.GetType(), methodName), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // The declared return type decides: IEnumerator<object> passes, IEnumerable does not.
            return m != null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) ? m : null;
        });
        if (method == null)
        {
            world.Engine.Log.Error($"Task '{methodName}' could not start: {owner.GetType().Name} has no such task.");
            return Refused(owner, methodName);
        }

        IEnumerator? routine;
        try
        {
            // Calling an iterator method only creates the iterator; its body first runs in Start.
            // The catch below covers a method that throws before returning one.
            routine = method.Invoke(owner, null) as IEnumerator;
        }
        catch (TargetInvocationException e)
        {
            world.Engine.Log.Error($"Task '{methodName}' could not start: {e.InnerException ?? e}");
            return Refused(owner, methodName);
        }

        if (routine == null)
        {
            world.Engine.Log.Error($"Task '{methodName}' could not start: {owner.GetType().Name}.{methodName} returned nothing.");
            return Refused(owner, methodName);
        }

        return Start(owner, routine, methodName);
    }

    /// <summary>
    /// Changes states but not the list, so a routine may call this while Run is looping. Nested
    /// iterators have no name and are stopped through their parent.
    /// </summary>
    public void StopByName(Behaviour owner, string name)
    {
        foreach (var task in tasks)
        {
            if (task.Owner == owner && task.Name == name)
            {
                task.Stop();
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var task in tasks)
        {
            if (task.Owner == owner)
            {
                task.Stop();
            }
        }
    }

    /// <summary>Frame step 5: resumes every task whose wait is over, then lets go of the tasks that ended.</summary>
    public void Run()
    {
        var frame = world.Frame;
        var endedCount = 0;
        // Count is read on each turn because Advance can append tasks; StartedInFrame keeps those
        // from taking a second step in this frame. A parent is checked before its nested task, so
        // if the child finishes during this pass in frame 20, the parent resumes in frame 21.
        for (var i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (task.IsRunning && task.StartedInFrame != frame && IsReady(task))
            {
                Advance(task);
            }

            if (!task.IsRunning)
            {
                endedCount++;
            }
        }

        if (endedCount > 0)
        {
            RemoveEnded();
        }
    }

    /// <summary>Called after fixed steps so tasks waiting for them can resume.</summary>
    public void FixedStepsDone()
    {
        foreach (var task in tasks)
        {
            if (task.WaitingFor is WaitForFixedUpdate)
            {
                // ResumeFrame still holds a frame already reached by an earlier yield, so with no
                // wait left IsReady lets the task through.
                task.WaitingFor = null;
            }
        }
    }

    private bool IsReady(GameTask task)
    {
        switch (task.WaitingFor)
        {
            case null:
                return world.Frame >= task.ResumeFrame;
            case WaitForSeconds:
                return world.Now >= task.ResumeAtGameTime;
            case WaitForSecondsRealtime:
                return world.Engine.Time.RealTime >= task.ResumeAtRealTime;
            case WaitForFixedUpdate:
                return false;
            // Covers nested tasks too: the parent goes on once the child is no longer running,
            // even if it was stopped or faulted.
            case IYieldInstruction instruction:
                try
                {
                    return !instruction.KeepWaiting;
                }
                catch (Exception e)
                {
                    Fault(task, e);
                    return false;
                }

            default:
                return true;
        }
    }

    private void Advance(GameTask task)
    {
        if (task.Owner.IsDestroyed)
        {
            task.Stop();
            return;
        }

        task.Nested = null;

        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception e)
        {
            Fault(task, e);
            return;
        }

        // A routine that stops itself still runs to its next yield. Its state stays Stopped, the
        // yielded value is ignored, and RemoveEnded disposes the iterator.
        if (!more || !task.IsRunning)
        {
            if (task.State == TaskState.Running)
            {
                task.State = TaskState.Completed;
            }

            return;
        }

        var yielded = task.Routine.Current;
        task.Current = yielded;
        task.WaitingFor = null;
        switch (yielded)
        {
            case WaitForSeconds w:
                task.WaitingFor = w;
                // Counted from the current time, so lateness is not made up: a 0.5 s wait begun at
                // 10.0 and resumed at 10.6 makes the next 0.5 s wait end at 11.1.
                task.ResumeAtGameTime = world.Now + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                task.WaitingFor = r;
                task.ResumeAtRealTime = world.Engine.Time.RealTime + r.Seconds;
                break;
            case WaitForFixedUpdate f:
                task.WaitingFor = f;
                break;
            // Tested before IYieldInstruction, so a value that is both is run as an iterator. Even
            // if the child finishes in its first step, the parent waits for a later pass.
            case IEnumerator nested:
                var child = Start(task.Owner, nested, null);
                task.Nested = child;
                task.WaitingFor = child;
                break;
            case IYieldInstruction instruction:
                task.WaitingFor = instruction;
                break;
            default:
                // Null and unrecognised values land here: yielded in frame 7, the task resumes in
                // frame 8.
                task.ResumeFrame = world.Frame + 1;
                break;
        }
    }

    private void Fault(GameTask task, Exception e)
    {
        task.State = TaskState.Faulted;
        task.Nested?.Stop();
        world.Engine.Log.Error($"Task '{task.Name ?? task.Routine.GetType().Name}' of {task.Owner.GetType().Name} on '{task.Owner.Object.Name}' failed: {e}");
    }

    /// <summary>
    /// Gives callers a non-null task that never enters the list; a task that yields it resumes in a
    /// later pass.
    /// </summary>
    private GameTask Refused(Behaviour owner, string name) => new(owner, EmptyRoutine(), name) { State = TaskState.Stopped };

    /// <summary>
    /// Drops the ended tasks and disposes their iterators, innermost first, so the finally blocks of a
    /// stopped task run. The list is compacted before any finally block runs, since one may start a task.
    /// </summary>
    private void RemoveEnded()
    {
        var write = 0;
        for (var read = 0; read < tasks.Count; read++)
        {
            var task = tasks[read];
            if (task.IsRunning)
            {
                tasks[write++] = task;
            }
            else
            {
                ended.Add(task);
            }
        }

        tasks.RemoveRange(write, tasks.Count - write);
        // Going backwards reaches nested tasks before their parents. Completed iterators are
        // skipped because their finally blocks have already run.
        for (var i = ended.Count - 1; i >= 0; i--)
        {
            var task = ended[i];
            if (task.Routine is IDisposable disposable && task.State != TaskState.Completed)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    world.Engine.Log.Error($"Task '{task.Name ?? task.Routine.GetType().Name}' of {task.Owner.GetType().Name} failed while stopping: {e}");
                }
            }
        }

        ended.Clear();
    }

    private static IEnumerator EmptyRoutine()
    {
        yield break;
    }
}
