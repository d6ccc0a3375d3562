using System.Collections;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tasks;

public enum TaskState
{
    Running,
    Completed,
    Stopped,
    Faulted,
}

/// <summary>
/// A resumable task: a C# iterator advanced once per frame by the engine. It belongs to the behaviour
/// that started it and ends with it. Yield <c>null</c> for the next frame, a <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, another <see cref="GameTask"/>, a nested iterator or any
/// <see cref="IYieldInstruction"/>; any other value also waits one frame.
/// </summary>
public sealed class GameTask : IYieldInstruction
{
    internal readonly IEnumerator Routine;
    internal double ResumeAtGameTime;
    internal double ResumeAtRealTime;
    internal object? WaitingFor;
    internal long ResumeFrame;
    internal long StartedInFrame;

    /// <summary>The iterator this task yielded and now runs on its behalf; it ends with this task.</summary>
    internal GameTask? Nested;

    internal GameTask(Behaviour owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public Behaviour Owner { get; }

    /// <summary>The name it was started by, or null when started from an iterator.</summary>
    public string? Name { get; }

    public TaskState State { get; internal set; }

    public bool IsRunning => State == TaskState.Running;

    /// <summary>The last value the task yielded.</summary>
    public object? Current { get; internal set; }

    bool IYieldInstruction.KeepWaiting => IsRunning;

    /// <summary>
    /// Stops the task and the iterators nested in it; a stopped task never resumes, and its iterator is
    /// disposed (running its finally blocks) in the next task pass. Stopping an ended task does nothing.
    /// </summary>
    public void Stop()
    {
        if (State == TaskState.Running)
        {
            State = TaskState.Stopped;
            Nested?.Stop();
        }
    }
}
