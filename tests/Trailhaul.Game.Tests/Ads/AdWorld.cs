using Trailhaul.Game.Ads;
using Trailhaul.Game.Config;
using Trailhaul.Platform;
using Trailhaul.Platform.Ads;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Ads;

/// <summary>
/// A headless engine holding one ad manager over the sample networks. Frames are 1/60 s.
/// </summary>
internal sealed class AdWorld : AdWorldView, IDisposable
{
    private AdWorld(Engine engine, GameLog log, AdSimulationSettings settings, Action<AdManager>? configure, float scale)
        : base(engine, log)
    {
        Engine.Screen.DeviceScale = scale;
        Engine.AdSettings = settings;
        Manager = Engine.CreateObject("AdManager").AddComponent<AdManager>();
        Manager.BannerID = "unit-banner";
        Manager.InterstitialID = "unit-interstitial";
        Manager.RewardedID = "unit-rewarded";
        Manager.VideoAdsID = "game-1";
        Manager.adSequences = GameConfig.Defaults(new GameLog()).Ads.FreshSequences();
        configure?.Invoke(Manager);
        Frames();
    }

    public AdManager Manager { get; }

    public static AdWorld Create(Action<AdManager>? configure = null, AdSimulationSettings? settings = null, bool online = true,
        int width = 1280, int height = 720, float scale = 1f)
    {
        var log = new GameLog();
        var engine = new Engine(new EngineOptions { Log = log, Offline = !online, ScreenWidth = width, ScreenHeight = height });
        return new AdWorld(engine, log, settings ?? Defaults, configure, scale);
    }

    /// <summary>Settings where every unit fills (or fails) at once, so tests need not wait for loads.</summary>
    public static AdSimulationSettings Instant(AdFill fill = AdFill.Always)
    {
        var defaults = Defaults;
        var unit = defaults.Interstitial with { LoadSeconds = 0f, Fill = fill };
        return defaults with { Banner = unit, Interstitial = unit, RewardedVideo = unit, VideoNetwork = unit };
    }

    /// <summary>The sample networks as the game's built-in configuration sets them up.</summary>
    public static AdSimulationSettings Defaults => GameConfig.Defaults(new GameLog()).Ads.Simulation;

    public static AdSequence Sequence(AdNetwork failOver, bool skipFirst, params AdNetwork[] kinds) => new(kinds, failOver, skipFirst);

    public void Dispose() => Engine.Dispose();
}

/// <summary>What a test does to an engine with ads: frames, log reading, finding and pressing controls.</summary>
internal class AdWorldView(Engine engine, GameLog log)
{
    public const float Frame = 1f / 60f;

    public Engine Engine { get; } = engine;

    public GameLog Log { get; } = log;

    public long Mark => Log.Count;

    public void Frames(int count = 1) => Engine.RunFrames(count, Frame);

    public void Seconds(double seconds) => Engine.RunFor(seconds, Frame);

    public List<string> LinesSince(long mark) => Log.Since(mark).Select(e => e.Message).ToList();

    public int CountSince(long mark, string line) => LinesSince(mark).Count(l => l == line);

    /// <summary>The ad kinds the sequences chose since <paramref name="mark"/>, as the log names them.</summary>
    public List<string> KindsSince(long mark) =>
        LinesSince(mark).Where(l => Enum.GetNames<AdNetwork>().Contains(l)).ToList();

    public SceneObject? Find(string name)
    {
        foreach (var world in new[] { Engine.GameWorld, Engine.Overlay })
        {
            foreach (var obj in world.AllObjects())
            {
                if (obj.Name == name && obj.ActiveInHierarchy)
                {
                    return obj;
                }
            }
        }

        return null;
    }

    public bool IsShown(string name) => Find(name) != null;

    /// <summary>Presses a button the way the mouse does: a tap at its centre, then one frame.</summary>
    public void Click(string name)
    {
        Engine.Ui.Layout();
        var obj = Find(name) ?? throw new InvalidOperationException($"No active object '{name}'.");
        var button = obj.GetComponent<Button>()!;
        Assert.True(button.CanClick, $"'{name}' cannot be clicked now.");
        var centre = obj.Rect!.ScreenRect.Center;
        Assert.Same(button, UiSystem.ButtonOf(Engine.Ui.HitTest(centre)));
        Engine.Input.Tap(centre);
        Frames();
    }

    /// <summary>Watches the full-screen video on screen to its end and closes it.</summary>
    public void WatchVideo()
    {
        Seconds(10.1);
        Click("AdClose");
        Frames(2);
    }

    /// <summary>Skips the full-screen video on screen once the skip control shows.</summary>
    public void SkipVideo()
    {
        Seconds(5.1);
        Click("AdSkip");
        Frames(2);
    }
}
