using Trailhaul.Platform.Device;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Prefs;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tweens;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform;

/// <summary>Something the engine advances once per frame in real time, suspended or not (ad kits, video players).</summary>
public interface IEngineTicker
{
    void Tick(float realDelta);
}

/// <summary>
/// One running game: it owns every service (scenes, time, input, preferences, log, UI, tweens, device,
/// audio state and the platform kits) and advances them one frame at a time with <see cref="Step"/>.
/// Nothing is static: every engine starts clean; the class-wide single instances of behaviours live in
/// its <see cref="Instances"/>, found through <see cref="SingleInstance{T}"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? current;

    private readonly List<IEngineTicker> tickers = [];
    private readonly List<IDisposable> disposables = [];
    private readonly HashSet<object> suspensions = [];
    private readonly Action<Exception> reportQueuedError;
    private float fixedAccumulator;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        current = this;
        Log = options.Log ?? new GameLog();
        Log.UseClock(() => Time.RealTime);
        Paths = options.Paths;
        Random = new GameRandom(options.RandomSeed);
        Clock = options.WallClock ?? new EngineWallClock(new DateTime(2026, 1, 1, 9, 0, 0, DateTimeKind.Local), () => Time.RealTime);
        if (!Log.HasWallClock)
        {
            Log.UseWallClock(() => Clock.LocalNow);
        }

        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Device = new DeviceServices(Log, options.PackageId, options.Offline, options.LinkOpener, options.Reachability)
        {
            RealTime = () => Time.RealTime,
        };
        if (Paths != null)
        {
            // A host that guards the data folder has taken its lock by now, so every temp file here is litter.
            StaleTempFiles.Sweep(Paths.DataDirectory, Log);
        }

        Prefs = new Preferences(Paths?.DataDirectory, Log);
        Audio = new AudioState(this);
        GameWorld = new World(this, WorldKind.Game);
        Overlay = new World(this, WorldKind.Overlay);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
        Tweens = new TweenService(this);
        reportQueuedError = e => Log.Error($"Main-loop callback failed: {e}");
        Toast = new ToastPresenter(this);
        Assets = new AssetStore(options.AssetsDirectory, Log);
        Physics = new Physics.PhysicsSystem(this);
        Own(Physics);
    }

    /// <summary>The engine whose frame runs on this thread (the one made last, outside a frame); only <see cref="SingleInstance{T}"/> asks.</summary>
    internal static Engine? OnThisThread => current;

    public EngineOptions Options { get; }

    public GameLog Log { get; }

    public GameTime Time { get; } = new();

    public IWallClock Clock { get; }

    public GamePaths? Paths { get; }

    /// <summary>The persistent data folder, or null for an engine without folders.</summary>
    public string? DataDirectory => Paths?.DataDirectory;

    public GameRandom Random { get; }

    public ScreenInfo Screen { get; }

    public InputState Input { get; } = new();

    public DeviceServices Device { get; }

    public AudioState Audio { get; }

    public Preferences Prefs { get; }

    public SceneManager Scenes { get; }

    /// <summary>The game: the current scene and the objects that survive loads.</summary>
    public World GameWorld { get; }

    /// <summary>The engine's own layer above the game, which runs while the game is suspended.</summary>
    public World Overlay { get; }

    public UiSystem Ui { get; }

    /// <summary>The physics world of the current scene, its layers and casts.</summary>
    public Physics.PhysicsSystem Physics { get; }

    /// <summary>The vehicle package's shared settings: the mobile-controller type.</summary>
    public Vehicles.VehicleServices Vehicles { get; } = new();

    public TweenService Tweens { get; }

    public InstanceRegistry Instances { get; } = new();

    /// <summary>Meshes and textures waiting for the renderer to upload them.</summary>
    public Rendering.GpuUploads GpuUploads { get; } = new();

    /// <summary>The game's shipped files.</summary>
    public AssetStore Assets { get; }

    public MainLoopQueue MainLoop { get; } = new();

    internal ToastPresenter Toast { get; }

    /// <summary>True while something (a full-screen ad) covers the game: no game frames, no game time.</summary>
    public bool IsSuspended => suspensions.Count > 0;

    public void Suspend(object reason)
    {
        if (suspensions.Add(reason))
        {
            Log.Debug($"Game suspended by {reason}.");
        }
    }

    public void Resume(object reason)
    {
        if (suspensions.Remove(reason))
        {
            Log.Debug($"Game resumed by {reason}.");
        }
    }

    public void AddTicker(IEngineTicker ticker) => tickers.Add(ticker);

    public void RemoveTicker(IEngineTicker ticker) => tickers.Remove(ticker);

    /// <summary>Disposed with the engine.</summary>
    public void Own(IDisposable resource) => disposables.Add(resource);

    /// <summary>Makes an object in the current scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        parent?.World.Create(name, parent) ?? GameWorld.Create(name);

    public void Destroy(SceneObject? obj)
    {
        if (obj is { IsDestroyed: false })
        {
            obj.World.QueueDestroy(obj);
        }
    }

    public void Destroy(Component? component)
    {
        if (component is { IsDestroyed: false })
        {
            component.Object.World.QueueDestroy(component);
        }
    }

    /// <summary>
    /// Runs one frame. <paramref name="realDelta"/> is the real time since the previous frame; game time
    /// advances by it times the time scale (at most <see cref="GameTime.MaximumDeltaTime"/>).
    /// </summary>
    public void Step(float realDelta)
    {
        current = this;
        realDelta = float.IsFinite(realDelta) && realDelta > 0f ? realDelta : 0f;
        Time.UnscaledDeltaTime = realDelta;
        Time.RealTime += realDelta;
        Input.BeginFrame();
        MainLoop.Drain(reportQueuedError);
        RouteBackKey();
        for (var i = 0; i < tickers.Count; i++)
        {
            var ticker = tickers[i];
            try
            {
                ticker.Tick(realDelta);
            }
            catch (Exception e)
            {
                Log.Error($"{ticker.GetType().Name} failed in its frame tick: {e}");
            }
        }

        var suspended = IsSuspended;
        BeginFrame(realDelta, suspended);
        RunPhases(suspended);

        GameWorld.FlushDestroyed();
        Overlay.FlushDestroyed();
        Toast.Refresh();
        Prefs.Commit();
        Input.EndFrame();
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)Math.Round(seconds / frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    public void RunFrames(int frames, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    public void Dispose()
    {
        foreach (var d in disposables)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"Releasing {d.GetType().Name} failed: {e.Message}");
            }
        }

        disposables.Clear();
        Prefs.Commit();
        if (current == this)
        {
            current = null;
        }
    }

    private void RunFixedSteps(float dt)
    {
        fixedAccumulator += dt;
        var steps = 0;
        var frameDelta = Time.DeltaTime;
        Time.InFixedStep = true;
        Time.DeltaTime = GameTime.FixedDeltaTime;
        while (fixedAccumulator >= GameTime.FixedDeltaTime - 1e-6f && steps < 8)
        {
            fixedAccumulator -= GameTime.FixedDeltaTime;
            steps++;
            Time.FixedTime += GameTime.FixedDeltaTime;
            GameWorld.Lifecycle.RunFixedUpdates();
            Physics.StepScene(GameTime.FixedDeltaTime);
        }

        if (steps == 8)
        {
            fixedAccumulator = 0f;
        }

        Physics.Interpolate(fixedAccumulator / GameTime.FixedDeltaTime);

        Time.InFixedStep = false;
        Time.DeltaTime = frameDelta;
        if (steps > 0)
        {
            GameWorld.Tasks.FixedStepsDone();
        }
    }
}
