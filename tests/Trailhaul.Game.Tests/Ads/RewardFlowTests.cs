/*
 * Plays the ad and reward features through the complete game, from boot to the main menu, by
 * pressing buttons by name. Launch starts an AdGame on the data folder of the test, so a second
 * launch in the same test finds the preferences the first one left. AdGame boots the engine, waits
 * for the menu and forwards clicks, frames and video handling to an AdWorldView. Each game is
 * disposed before the folder is deleted.
 */
using Trailhaul.Game.Ads;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Platform;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Tests.Ads;

/// <summary>The whole game, online, on a data folder that survives a restart.</summary>
public sealed class RewardFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID keeps tests out of each
    /// other's saves while launches within one test share the folder.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "trailhaul-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void ADoublingSkippedOnceStaysPendingAcrossARestartAndIsPaidByTheNextCompletedVideo()
    {
        // The block ends the first game before the second starts, so the later values come from
        // the saved data and not from an engine still in memory.
        using (var game = Launch())
        {
            game.Engine.Prefs.SetInt(PrefKeys.TotalEarning, 1000);
            game.Click("DailyReward");
            game.Click("DailyRewardClaim");
            // The first amount in the override is 250, so 1000 becomes 1250; DailyEarn keeps the
            // 250 that the doubling pays later.
            Assert.Equal((1250, 250), (game.Engine.Prefs.GetInt(PrefKeys.TotalEarning), game.Engine.Prefs.GetInt(PrefKeys.DailyEarn)));

            game.Click("DailyRewardDouble");
            Assert.Equal(1, game.Engine.Prefs.GetInt(PrefKeys.DoubleDailyReward));
            game.Frames();
            Assert.True(game.IsShown("AdRing"));
            game.SkipVideo();
            // Skipping pays nothing and leaves the flag at 1, which is what the second launch has
            // to find.
            Assert.Equal((1250, 1), (game.Engine.Prefs.GetInt(PrefKeys.TotalEarning), game.Engine.Prefs.GetInt(PrefKeys.DoubleDailyReward)));
        }

        using (var game = Launch())
        {
            Assert.Equal(1, game.Engine.Prefs.GetInt(PrefKeys.DoubleDailyReward));

            // Restarting a level asks for sequence 1 as well; its first kind is the primary network's video.
            AdManager.Instance!.ShowSequence(1);
            game.Frames();
            game.WatchVideo();
            // The completed video adds the stored 250 to 1250 and clears the flag, so the same
            // doubling cannot be paid twice.
            Assert.Equal((1500, 0), (game.Engine.Prefs.GetInt(PrefKeys.TotalEarning), game.Engine.Prefs.GetInt(PrefKeys.DoubleDailyReward)));
        }
    }

    [Fact]
    public void TheSplashAdManagerSurvivesIntoTheMenuWhereTheBannerShowsAndPlayRunsTheNavigationSequence()
    {
        using var game = Launch();
        var manager = AdManager.Instance!;
        Assert.Equal(AdSetup.ObjectName, manager.Object.Name);
        Assert.True(game.IsShown("AdBanner"));

        var mark = game.Mark;
        game.Click("MainMenuPlay");
        // The first Play after launch chooses no ad; the interstitial comes on the second Play,
        // after a return to the menu.
        Assert.Empty(game.KindsSince(mark));
        game.Engine.Scenes.LoadScene(SceneNames.MainMenu);
        game.Frames(2);
        Assert.Same(manager, AdManager.Instance);

        // The mark is taken again so that kinds logged while the menu reloaded are not counted as
        // the result of this press.
        mark = game.Mark;
        game.Click("MainMenuPlay");
        Assert.Equal(["ADMOBINTERSTITIAL"], game.KindsSince(mark));
    }

    public void Dispose()
    {
        // The folder may be missing if a launch failed before writing anything, and
        // Directory.Delete would then throw and hide the real failure.
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    private AdGame Launch() => new(dataDirectory);

    private sealed class AdGame : IDisposable
    {
        private readonly AdWorldView view;

        public AdGame(string dataDirectory)
        {
            var config = GameConfig.FromOverrideText("""{ "dailyReward": { "amounts": [250, 300, 350, 400, 450, 500, 550] } }""", Log);
            Engine = new Engine(TrailhaulGame.BootOptions(config, new EngineOptions { Paths = GamePaths.Under(dataDirectory), Log = Log, RandomSeed = 1 }));
            view = new AdWorldView(Engine, Log);
            TrailhaulGame.Install(Engine, config);
            // Has to be stored before Start so that the boot sequence already sees it.
            Engine.Prefs.SetInt(PrefKeys.PrivacyPannel, 1);
            TrailhaulGame.Start(Engine);
            // At 1/60 s a frame, 600 frames give the boot ten seconds to reach the menu; the
            // assertion after the loop then fails instead of letting the test run on in the wrong
            // scene.
            for (var i = 0; i < 600 && Engine.Scenes.ActiveScene != SceneNames.MainMenu; i++)
            {
                Frames();
            }

            Assert.Equal(SceneNames.MainMenu, Engine.Scenes.ActiveScene);
            Frames(2);
        }

        public GameLog Log { get; } = new();

        public Engine Engine { get; }

        public long Mark => Log.Count;

        public void Frames(int count = 1) => Engine.RunFrames(count, AdWorld.Frame);

        public bool IsShown(string name) => view.IsShown(name);

        public void Click(string name) => view.Click(name);

        public void SkipVideo() => view.SkipVideo();

        public void WatchVideo() => view.WatchVideo();

        public List<string> KindsSince(long mark) => view.KindsSince(mark);

        public void Dispose() => Engine.Dispose();
    }
}
