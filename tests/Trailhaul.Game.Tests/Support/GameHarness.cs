using Trailhaul.Game.Config;
using Trailhaul.Platform;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Support;

/// <summary>
/// The real game in a headless engine, in a temporary data folder that outlives the engine so a second
/// launch can be played on the same data. Frames are 1/60 s, as the script runner runs them.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly bool ownsFolder;

    private GameHarness(string dataDirectory, bool ownsFolder, string? configOverride)
    {
        DataDirectory = dataDirectory;
        this.ownsFolder = ownsFolder;
        Log = new GameLog();
        var config = configOverride == null ? GameConfig.Defaults(Log) : GameConfig.FromOverrideText(configOverride, Log);
        Engine = new Engine(TrailhaulGame.BootOptions(config, new EngineOptions
        {
            Paths = GamePaths.Under(dataDirectory),
            Log = Log,
            RandomSeed = 1,
            Offline = true,
        }));
        TrailhaulGame.Install(Engine, config);
        TrailhaulGame.Start(Engine);
    }

    public Engine Engine { get; }

    public GameLog Log { get; }

    public string DataDirectory { get; }

    /// <summary>Launches the game on a fresh data folder that is deleted when the harness is disposed.</summary>
    public static GameHarness Launch(string? configOverride = null) => new(NewDataFolder(), true, configOverride);

    /// <summary>Launches the game on an existing data folder, which the caller keeps.</summary>
    public static GameHarness LaunchOn(string dataDirectory, string? configOverride = null) => new(dataDirectory, false, configOverride);

    public static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "trailhaul-tests", Guid.NewGuid().ToString("N"));

    public string ActiveScene => Engine.Scenes.ActiveScene;

    public void Frames(int count = 1) => Engine.RunFrames(count, Frame);

    public void Seconds(double seconds) => Engine.RunFor(seconds, Frame);

    /// <summary>Runs frames until the scene is <paramref name="scene"/>, failing after <paramref name="maxSeconds"/>.</summary>
    public void RunUntilScene(string scene, double maxSeconds = 10)
    {
        for (var t = 0.0; t < maxSeconds; t += Frame)
        {
            if (ActiveScene == scene)
            {
                return;
            }

            Frames();
        }

        Assert.Fail($"Scene '{scene}' did not load within {maxSeconds} s; the scene is '{ActiveScene}'.");
    }

    /// <summary>The first object of that name, active ones first, in either world.</summary>
    public SceneObject? Find(string name)
    {
        SceneObject? inactive = null;
        foreach (var world in new[] { Engine.GameWorld, Engine.Overlay })
        {
            foreach (var obj in world.AllObjects())
            {
                if (obj.Name == name)
                {
                    if (obj.ActiveInHierarchy)
                    {
                        return obj;
                    }

                    inactive ??= obj;
                }
            }
        }

        return inactive;
    }

    public SceneObject Get(string name) => Find(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public bool IsActive(string name) => Find(name)?.ActiveInHierarchy ?? false;

    public T Behaviour<T>()
        where T : Behaviour
    {
        foreach (var obj in Engine.GameWorld.AllObjects())
        {
            if (obj.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");
    }

    /// <summary>Clicks a button the way the mouse does: a tap at the centre of its rectangle, then one frame.</summary>
    public void Click(string name)
    {
        Engine.Ui.Layout();
        var obj = Get(name);
        var button = obj.GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' is not a button.");
        Assert.True(button.CanClick, $"'{name}' is not clickable (active {obj.ActiveInHierarchy}, interactable {button.Interactable}).");
        var centre = obj.Rect!.ScreenRect.Center;
        Assert.Same(button, UiSystem.ButtonOf(Engine.Ui.HitTest(centre)));
        Engine.Input.Tap(centre);
        Frames();
    }

    /// <summary>
    /// Closes a full-screen ad the way a player would: skip or close as soon as the control shows.
    /// Returns whether an ad was up.
    /// </summary>
    public bool DismissAd(double maxSeconds = 20)
    {
        var shown = false;
        for (var t = 0.0; t < maxSeconds && IsActive("AdOverlay"); t += Frame)
        {
            shown = true;
            if (IsActive("AdClose"))
            {
                Click("AdClose");
            }
            else if (IsActive("AdSkip"))
            {
                Click("AdSkip");
            }
            else
            {
                Frames();
            }
        }

        Assert.False(IsActive("AdOverlay"), "The ad could not be closed.");
        return shown;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (ownsFolder && Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
