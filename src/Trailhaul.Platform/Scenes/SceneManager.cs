using System.Collections;
using System.Diagnostics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Scenes;

/// <summary>
/// The scenes of the game by name, each made by a builder: one action, or an iterator that yields between
/// chunks of work (steps). An immediate load runs every step at the start of the next frame; an
/// asynchronous one runs them a few at a time within <see cref="BuildBudgetSeconds"/> a frame while the
/// current scene goes on, holds the new objects back, and lets them take over in a frame of their own
/// once allowed. Objects marked to survive loads stay.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private string? pendingImmediate;
    private SceneLoadOperation? pendingAsync;
    private SceneEnvironment environment = new();

    // The load whose step is running, so that what a builder sets for the sky goes to its own scene.
    private SceneLoadOperation? building;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>The scene on screen, or the empty string before the first load.</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>How many scenes have been loaded since boot.</summary>
    public int LoadCount { get; private set; }

    /// <summary>
    /// The shortest time in seconds a background load takes before it can take over, however quickly it
    /// is built: long enough for the loading screen and its promotion to be seen rather than flash by.
    /// </summary>
    public float AsyncLoadSeconds { get; set; } = 1.2f;

    /// <summary>Real time a frame may spend on the steps of a background load; at least one step runs a frame.</summary>
    public float BuildBudgetSeconds { get; set; } = 0.004f;

    /// <summary>Sky, ambient light and fog of the scene on screen (of the scene being built, inside its builder).</summary>
    public SceneEnvironment Environment => building?.Environment ?? environment;

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>The background load that has not taken over yet, if any.</summary>
    public SceneLoadOperation? PendingLoad => pendingAsync;

    /// <summary>Raised after a scene has taken over, with its name.</summary>
    public event Action<string>? Loaded;

    /// <summary>A scene built in one go.</summary>
    public void Register(string name, Action<Engine> build) => builders[name] = new SceneBuilder(e => OneStep(build, e), 1);

    /// <summary>
    /// A scene built in steps: <paramref name="build"/> yields between chunks of work, and
    /// <paramref name="steps"/> says how many chunks it has (the count the loading bar divides by).
    /// </summary>
    public void Register(string name, int steps, Func<Engine, IEnumerable> build) => builders[name] = new SceneBuilder(build, steps);

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Replaces the current scene with <paramref name="name"/> at the start of the next frame.</summary>
    public bool LoadScene(string name)
    {
        if (!CheckKnown(name))
        {
            return false;
        }

        CancelPending();
        pendingImmediate = name;
        return true;
    }

    /// <summary>Starts loading <paramref name="name"/> in the background; null (with a log line) for an unknown scene.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!CheckKnown(name))
        {
            return null;
        }

        CancelPending();
        var builder = builders[name];
        pendingAsync = new SceneLoadOperation(name, Steps(builder, name), builder.Steps, engine.Time.RealTime, AsyncLoadSeconds);
        return pendingAsync;
    }

    /// <summary>Stops a background load of <paramref name="name"/> that has not taken over yet, and drops what it built.</summary>
    public bool UnloadSceneAsync(string name)
    {
        if (pendingAsync is { } op && op.SceneName == name && !op.IsDone)
        {
            CancelPending();
            return true;
        }

        return false;
    }

    /// <summary>
    /// Frame step 1: a pending immediate load builds and takes over; a background load runs its steps, or,
    /// in a later frame than its last step, takes over once it is ready and allowed.
    /// </summary>
    internal void ApplyPending()
    {
        if (pendingImmediate is { } name)
        {
            pendingImmediate = null;
            TakeOver(name, null);
            return;
        }

        if (pendingAsync is not { } op)
        {
            return;
        }

        if (!op.Built)
        {
            RunSteps(op);
            op.UpdateProgress(engine.Time.RealTime, engine.GpuUploads.Count);
            return;
        }

        op.UpdateProgress(engine.Time.RealTime, engine.GpuUploads.Count);
        if (op.ReadyToActivate)
        {
            pendingAsync = null;
            TakeOver(op.SceneName, op);
            op.Complete();
        }
    }

    private static IEnumerable OneStep(Action<Engine> build, Engine engine)
    {
        build(engine);
        yield break;
    }

    private IEnumerator Steps(SceneBuilder builder, string name)
    {
        try
        {
            return builder.Build(engine).GetEnumerator();
        }
        catch (Exception e)
        {
            engine.Log.Error($"Scene '{name}' failed to build: {e}");
            return Array.Empty<object>().GetEnumerator();
        }
    }

    private void RunSteps(SceneLoadOperation op)
    {
        var world = engine.GameWorld;
        var began = Stopwatch.GetTimestamp();
        world.HoldingNewRoots = true;
        building = op;
        try
        {
            while (op.RunStep(engine.Log) && Stopwatch.GetElapsedTime(began).TotalSeconds < BuildBudgetSeconds)
            {
            }
        }
        finally
        {
            building = null;
            world.HoldingNewRoots = false;
        }
    }

    private void CancelPending()
    {
        if (pendingAsync is { } op)
        {
            pendingAsync = null;
            op.Cancel(engine.Log);
            engine.GameWorld.DiscardHeldRoots();
        }
    }

    private bool CheckKnown(string name)
    {
        if (builders.ContainsKey(name))
        {
            return true;
        }

        engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the game.");
        return false;
    }

    /// <summary>
    /// Where a scene takes over: the old scene unloads, the new scene's own services start, and its objects
    /// join the world: built here for an immediate load, or held back since they were built in the
    /// frames before for a background one (<paramref name="built"/>), so this frame only swaps.
    /// </summary>
    private void TakeOver(string name, SceneLoadOperation? built)
    {
        engine.GameWorld.UnloadScene();

        // The new scene's own services (its physics world) start here: after the old scene has gone, before
        // the new scene's objects join the world.
        engine.Physics.BeginScene(name);
        ActiveScene = name;
        LoadCount++;
        if (built != null)
        {
            environment = built.Environment;
            engine.GameWorld.ReleaseHeldRoots();
        }
        else
        {
            environment.Reset();
            var steps = Steps(builders[name], name);
            var op = new SceneLoadOperation(name, steps, 1, 0, 0f);
            while (op.RunStep(engine.Log))
            {
            }
        }

        engine.Log.Info($"Scene loaded: {name}");
        SafeEvents.Raise(Loaded, name, engine.Log, "Scene loaded");
    }

    private sealed record SceneBuilder(Func<Engine, IEnumerable> Build, int Steps);
}
