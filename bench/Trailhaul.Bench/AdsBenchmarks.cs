using BenchmarkDotNet.Attributes;
using Trailhaul.Game;
using Trailhaul.Game.Ads;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Platform;
using Trailhaul.Platform.Ads;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Bench;

/// <summary>
/// The calls every screen makes to the ad manager. They run on menus and level changes, so after their
/// first call they must not allocate; the log lines they write are kept in the log's ring, as in the game.
/// </summary>
[MemoryDiagnoser]
public class AdsCallBenchmarks
{
    private Engine engine = null!;
    private AdManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Log = new GameLog(historySize: 256) });

        // No unit ever fills: every call walks its whole path, fail-over included, and nothing covers the game.
        var defaults = GameConfig.Defaults(new GameLog()).Ads.Simulation;
        var never = defaults.Interstitial with { Fill = AdFill.Never };
        engine.AdSettings = defaults with { Interstitial = never, RewardedVideo = never, VideoNetwork = never };
        manager = engine.CreateObject("AdManager").AddComponent<AdManager>();
        manager.adSequences = GameConfig.Defaults(new GameLog()).Ads.FreshSequences();
        manager.BannerID = "unit-banner";
        manager.InterstitialID = "unit-interstitial";
        manager.RewardedID = "unit-rewarded";
        manager.VideoAdsID = "game-1";
        engine.RunFor(1.5);

        // The first call of each, which may set things up.
        for (var i = 0; i < 4; i++)
        {
            AdManager.Instance!.ShowSequence(i % 2);
        }

        AdManager.Instance!.HideBanner();
        AdManager.Instance!.ShowBanner();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void ShowSequenceNavigation() => AdManager.Instance!.ShowSequence(0);

    [Benchmark]
    public void ShowSequenceReward() => AdManager.Instance!.ShowSequence(1);

    [Benchmark]
    public void ShowBannerWhileShown() => AdManager.Instance!.ShowBanner();

    /// <summary>A screen that hides the banner followed by one that shows it again.</summary>
    [Benchmark]
    public void HideThenShowBanner()
    {
        var ads = AdManager.Instance!;
        ads.HideBanner();
        ads.ShowBanner();
    }
}

/// <summary>What the banner adds to a frame of the real main menu.</summary>
[MemoryDiagnoser]
public class AdsBannerFrameBenchmarks
{
    private Engine engine = null!;

    [Params(false, true)]
    public bool BannerUp { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var log = new GameLog(historySize: 256) { MinimumLevel = LogLevel.Warning };
        var config = GameConfig.Defaults(log);
        engine = new Engine(TrailhaulGame.BootOptions(config, new EngineOptions { Log = log, RandomSeed = 1 }));
        TrailhaulGame.Install(engine, config);
        engine.Prefs.SetInt(PrefKeys.PrivacyPannel, 1);
        TrailhaulGame.Start(engine);
        engine.RunFor(6);
        if (engine.Scenes.ActiveScene != SceneNames.MainMenu)
        {
            throw new InvalidOperationException($"Expected the main menu, found '{engine.Scenes.ActiveScene}'.");
        }

        if (!BannerUp)
        {
            AdManager.Instance!.HideBanner();
        }

        engine.RunFor(1);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void MainMenuFrame() => engine.Step(1f / 60f);
}
