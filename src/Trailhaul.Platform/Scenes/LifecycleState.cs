namespace Trailhaul.Platform.Scenes;

/// <summary>
/// The one place a behaviour is in its life. Being queued is a state of its own, so a behaviour can never
/// be waiting for Awake and awake at once, or waiting for Start while switched off.
/// </summary>
public enum LifecycleState : byte
{
    /// <summary>Attached; waits for its object to be active before it is queued for Awake.</summary>
    Created,

    /// <summary>In the queue for Awake at the start of the next frame.</summary>
    AwakeQueued,

    /// <summary>Awoken but switched off (disabled, or its object inactive) and never started.</summary>
    Awoken,

    /// <summary>Enabled and in the queue for Start before its first Update.</summary>
    StartQueued,

    /// <summary>Started and enabled: it receives the per-frame hooks.</summary>
    Running,

    /// <summary>Started, then switched off; enabling it again resumes its hooks without a second Start.</summary>
    Stopped,

    /// <summary>Removed; OnDestroy has run if Awake had.</summary>
    Destroyed,
}

internal static class LifecycleStates
{
    public static bool HasAwoken(this LifecycleState s) => s is not (LifecycleState.Created or LifecycleState.AwakeQueued);

    public static bool IsEnabled(this LifecycleState s) => s is LifecycleState.StartQueued or LifecycleState.Running;

    public static bool HasStarted(this LifecycleState s) => s is LifecycleState.Running or LifecycleState.Stopped;
}
