using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Scenes;

/// <summary>
/// The scenes of the game by name, each made by a builder. A load, immediate or asynchronous, replaces the
/// current scene at the start of a frame; objects marked to survive loads stay.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Engine>> builders = new(StringComparer.Ordinal);
    private string? pendingImmediate;
    private SceneLoadOperation? pendingAsync;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>The scene on screen, or the empty string before the first load.</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>How many scenes have been loaded since boot.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Seconds a background load takes to prepare a scene before it can take over.</summary>
    public float AsyncLoadSeconds { get; set; } = 1.2f;

    public SceneEnvironment Environment { get; } = new();

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? Loaded;

    public void Register(string name, Action<Engine> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Replaces the current scene with <paramref name="name"/> at the start of the next frame.</summary>
    public bool LoadScene(string name)
    {
        if (!CheckKnown(name))
        {
            return false;
        }

        pendingAsync?.Cancel();
        pendingAsync = null;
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

        pendingAsync?.Cancel();
        pendingAsync = new SceneLoadOperation(name, engine.Time.RealTime, AsyncLoadSeconds);
        return pendingAsync;
    }

    /// <summary>Stops a background load of <paramref name="name"/> that has not taken over yet.</summary>
    public bool UnloadSceneAsync(string name)
    {
        if (pendingAsync is { } op && op.SceneName == name && !op.IsDone)
        {
            op.Cancel();
            pendingAsync = null;
            return true;
        }

        return false;
    }

    /// <summary>Frame step 1: advance a background load, then let a pending scene take over.</summary>
    internal void ApplyPending()
    {
        if (pendingImmediate is { } name)
        {
            pendingImmediate = null;
            Build(name);
            return;
        }

        if (pendingAsync is { } op)
        {
            op.Advance(engine.Time.RealTime);
            if (op.ReadyToActivate)
            {
                pendingAsync = null;
                Build(op.SceneName);
                op.Complete();
            }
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

    private void Build(string name)
    {
        engine.GameWorld.UnloadScene();
        engine.Physics.BeginScene(name);
        Environment.Reset();
        ActiveScene = name;
        LoadCount++;
        try
        {
            builders[name](engine);
        }
        catch (Exception e)
        {
            engine.Log.Error($"Scene '{name}' failed to build: {e}");
        }

        engine.Log.Info($"Scene loaded: {name}");
        SafeEvents.Raise(Loaded, name, engine.Log, "Scene loaded");
    }
}
