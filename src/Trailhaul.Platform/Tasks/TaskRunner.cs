using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tasks;

/// <summary>Advances the resumable tasks of one world once per frame, in the order they were started.</summary>
internal sealed class TaskRunner(World world)
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> RoutineMethods = new();

    private readonly List<GameTask> tasks = [];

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
        tasks.Add(task);
        Advance(task);
        return task;
    }

    public GameTask StartByName(Behaviour owner, string methodName)
    {
        var method = RoutineMethods.GetOrAdd((owner.GetType(), methodName), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m != null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) ? m : null;
        });
        if (method?.Invoke(owner, null) is not IEnumerator routine)
        {
            world.Engine.Log.Error($"Task '{methodName}' could not start: {owner.GetType().Name} has no such task.");
            var failed = new GameTask(owner, EmptyRoutine(), methodName) { State = TaskState.Stopped };
            return failed;
        }

        return Start(owner, routine, methodName);
    }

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

    /// <summary>Frame step 5: resumes every task whose wait is over.</summary>
    public void Run()
    {
        var frame = world.Frame;
        var ended = 0;
        for (var i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (task.IsRunning && task.StartedInFrame != frame && IsReady(task))
            {
                Advance(task);
            }

            if (!task.IsRunning)
            {
                ended++;
            }
        }

        if (ended > 0)
        {
            tasks.RemoveAll(IsEnded);
        }
    }

    /// <summary>Called after fixed steps so tasks waiting for them can resume.</summary>
    public void FixedStepsDone()
    {
        foreach (var task in tasks)
        {
            if (task.WaitingFor is WaitForFixedUpdate)
            {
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
                task.ResumeAtGameTime = world.Now + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                task.WaitingFor = r;
                task.ResumeAtRealTime = world.Engine.Time.RealTime + r.Seconds;
                break;
            case WaitForFixedUpdate f:
                task.WaitingFor = f;
                break;
            case IEnumerator nested:
                task.WaitingFor = Start(task.Owner, nested, null);
                break;
            case IYieldInstruction instruction:
                task.WaitingFor = instruction;
                break;
            default:
                task.ResumeFrame = world.Frame + 1;
                break;
        }
    }

    private void Fault(GameTask task, Exception e)
    {
        task.State = TaskState.Faulted;
        world.Engine.Log.Error($"Task '{task.Name ?? task.Routine.GetType().Name}' of {task.Owner.GetType().Name} on '{task.Owner.Object.Name}' failed: {e}");
    }

    private static bool IsEnded(GameTask task) => !task.IsRunning;

    private static IEnumerator EmptyRoutine()
    {
        yield break;
    }
}
