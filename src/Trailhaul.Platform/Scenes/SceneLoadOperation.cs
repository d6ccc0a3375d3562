using System.Collections;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Scenes;

public enum SceneLoadState
{
    /// <summary>Building the scene; progress rises from 0 to 0.9.</summary>
    Loading,

    /// <summary>Built; holding at 0.9 until activation is allowed.</summary>
    Ready,

    /// <summary>The scene has taken over; progress 1.</summary>
    Done,

    /// <summary>Unloaded before it took over.</summary>
    Cancelled,
}

/// <summary>
/// A scene being loaded in the background. Its builder's steps run over several frames while the current
/// scene goes on; the objects they make are held back until the scene takes over. Progress runs from 0 to
/// 0.9 with the work done (the steps, then the drawing resources still waiting for the GPU), and no faster
/// than the minimum time a load shows, and holds at 0.9 while <see cref="AllowSceneActivation"/> is false;
/// once it is allowed, the scene replaces the current one at the start of a later frame and the
/// operation is done.
/// </summary>
public sealed class SceneLoadOperation : Tasks.IYieldInstruction
{
    private IEnumerator? steps;

    internal SceneLoadOperation(string sceneName, IEnumerator steps, int expectedSteps, double startedAt, float minimumSeconds)
    {
        SceneName = sceneName;
        this.steps = steps;
        ExpectedSteps = Math.Max(1, expectedSteps);
        StartedAt = startedAt;
        MinimumSeconds = minimumSeconds;
    }

    public string SceneName { get; }

    public bool AllowSceneActivation { get; set; } = true;

    public float Progress { get; private set; }

    public SceneLoadState State { get; private set; }

    public bool IsDone => State == SceneLoadState.Done;

    /// <summary>Steps of the scene's builder run so far: the chunks of work between its yields.</summary>
    public int StepsDone { get; private set; }

    /// <summary>True once the builder has run its last step.</summary>
    public bool Built => steps == null;

    bool Tasks.IYieldInstruction.KeepWaiting => State is SceneLoadState.Loading or SceneLoadState.Ready;

    /// <summary>What the builder sets for sky, light and fog: it replaces the current scene's at the takeover.</summary>
    internal SceneEnvironment Environment { get; } = new();

    internal int ExpectedSteps { get; }

    internal double StartedAt { get; }

    internal float MinimumSeconds { get; }

    /// <summary>The most drawing resources seen waiting at once during this load: the upload work to wait for.</summary>
    internal int PeakUploads { get; private set; }

    internal bool ReadyToActivate => State == SceneLoadState.Ready && AllowSceneActivation;

    /// <summary>Runs the next step of the builder; false once it has no more (or failed, which is logged).</summary>
    internal bool RunStep(Logging.GameLog log)
    {
        if (steps == null)
        {
            return false;
        }

        try
        {
            var more = steps.MoveNext();
            StepsDone++;
            if (more)
            {
                return true;
            }
        }
        catch (Exception e)
        {
            log.Error($"Scene '{SceneName}' failed to build: {e}");
        }

        FinishSteps(log);
        return false;
    }

    internal void UpdateProgress(double realNow, int uploadsWaiting)
    {
        if (State is not (SceneLoadState.Loading or SceneLoadState.Ready))
        {
            return;
        }

        PeakUploads = Math.Max(PeakUploads, uploadsWaiting);

        // Work in units: one a step (as many as the builder announced, or one more than done while it runs
        // past that), one an upload. Until the builder ends, its steps never count as all done.
        var stepUnits = Built ? StepsDone : Math.Max(ExpectedSteps, StepsDone + 1);
        var total = stepUnits + PeakUploads;
        var done = StepsDone + (PeakUploads - uploadsWaiting);
        var work = Built && uploadsWaiting == 0 ? 1.0 : Math.Min((double)done / total, 0.999);
        var shown = MinimumSeconds <= 0f ? 1.0 : Math.Clamp((realNow - StartedAt) / MinimumSeconds, 0.0, 1.0);
        var fraction = Math.Min(work, shown);
        Progress = Math.Max(Progress, (float)(0.9 * fraction));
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

    internal void Cancel(Logging.GameLog log)
    {
        FinishSteps(log);
        State = SceneLoadState.Cancelled;
    }

    /// <summary>Ends the builder, running its finally blocks when it stops early.</summary>
    private void FinishSteps(Logging.GameLog log)
    {
        var ending = steps;
        steps = null;
        try
        {
            (ending as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            log.Error($"Scene '{SceneName}' failed to end its build: {e}");
        }
    }
}
