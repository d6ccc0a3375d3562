namespace Trailhaul.Platform.Scenes;

public enum SceneLoadState
{
    /// <summary>Preparing the scene; progress rises from 0 to 0.9.</summary>
    Loading,

    /// <summary>Prepared; holding at 0.9 until activation is allowed.</summary>
    Ready,

    /// <summary>The scene has taken over; progress 1.</summary>
    Done,

    /// <summary>Unloaded before it took over.</summary>
    Cancelled,
}

/// <summary>
/// A scene being loaded in the background. Progress runs from 0 to 0.9 while the scene is prepared and
/// holds at 0.9 while <see cref="AllowSceneActivation"/> is false; once it is allowed, the scene replaces
/// the current one at the start of the next frame and the operation is done.
/// </summary>
public sealed class SceneLoadOperation : Tasks.IYieldInstruction
{
    internal SceneLoadOperation(string sceneName, double startedAt, float duration)
    {
        SceneName = sceneName;
        StartedAt = startedAt;
        Duration = duration;
    }

    public string SceneName { get; }

    public bool AllowSceneActivation { get; set; } = true;

    public float Progress { get; private set; }

    public SceneLoadState State { get; private set; }

    public bool IsDone => State == SceneLoadState.Done;

    bool Tasks.IYieldInstruction.KeepWaiting => State is SceneLoadState.Loading or SceneLoadState.Ready;

    internal double StartedAt { get; }

    internal float Duration { get; }

    internal bool ReadyToActivate => State == SceneLoadState.Ready && AllowSceneActivation;

    internal void Advance(double realNow)
    {
        if (State is SceneLoadState.Done or SceneLoadState.Cancelled)
        {
            return;
        }

        var fraction = Duration <= 0f ? 1.0 : Math.Clamp((realNow - StartedAt) / Duration, 0.0, 1.0);
        Progress = (float)(0.9 * fraction);
        if (fraction >= 1.0)
        {
            Progress = 0.9f;
            State = SceneLoadState.Ready;
        }
    }

    internal void Complete()
    {
        Progress = 1f;
        State = SceneLoadState.Done;
    }

    internal void Cancel() => State = SceneLoadState.Cancelled;
}
