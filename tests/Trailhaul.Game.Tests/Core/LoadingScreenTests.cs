/*
 * Follows a scene change through the loading screen: the bar fills, the load button appears, and
 * the new scene opens on the tap. The tests click a menu button, move the clock and then read
 * LoadingManager.instance, its operation and the window's objects. Most launch with a load time of
 * 1.0 s, so a wait of 1.1 s is enough to reach the button. Others cover a build with no minimum
 * time, an ad over the screen, a cancelled load, an unknown scene and stopped time.
 */
using Trailhaul.Game.Core;
using Trailhaul.Game.Tests.Support;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Core;

public class LoadingScreenTests
{
    /// <summary>A game on the menu, past the splash, with the loading screen's timing known.</summary>
    private static GameHarness OnMainMenu()
    {
        // The load time is fixed here because the waits of 0.5, 0.6 and 1.1 s in the tests are
        // measured against it. The splash is passed by accepting the panel.
        var game = GameHarness.Launch("""{ "scenes": { "loadSeconds": 1.0 } }""");
        game.Frames(2);
        game.Click("Acceptbtn");
        game.RunUntilScene(SceneNames.MainMenu);
        game.Frames(2);
        return game;
    }

    [Fact]
    public void TheBarFollowsTheLoadAndTheButtonWaitsForTheTap()
    {
        using var game = OnMainMenu();
        game.Click("TestDrive");
        var manager = LoadingManager.instance!;
        Assert.True(game.IsActive(LoadingScreenBuilderNames.Window));
        Assert.Equal(SceneNames.FirstScene, manager.loadingSceneName);
        Assert.Equal(SceneNames.MainMenu, manager.unloadSceneName);

        // Half the preparation time: progress 0.45, the bar half full, no button yet.
        game.Seconds(0.5);
        Assert.InRange(manager.operation!.Progress, 0.43f, 0.47f);
        // The bar shows progress as a share of 0.9, the point at which a load is ready: 0.45 / 0.9
        // = 0.5.
        Assert.InRange(game.Get("loadingBar").GetComponent<Image>()!.FillAmount, 0.48f, 0.52f);
        Assert.False(game.IsActive("LoadButton"));

        // Ready: the bar is full, the button shows, and the scene holds until the tap.
        game.Seconds(0.6);
        // Progress stops at 0.9 while the load is held; the last part comes with the tap.
        Assert.Equal(0.9f, manager.operation.Progress);
        Assert.Equal(1f, game.Get("loadingBar").GetComponent<Image>()!.FillAmount);
        Assert.True(game.IsActive("LoadButton"));
        game.Seconds(3);
        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);

        game.Click("LoadButton");
        game.Frames(1);
        Assert.Equal(SceneNames.FirstScene, game.ActiveScene);
        Assert.True(manager.operation.IsDone);
        // The manager kept from the menu still reports its finished operation, but the new scene
        // has an instance of its own. Code that outlives a scene change must read the static field
        // again.
        Assert.NotSame(manager, LoadingManager.instance);
        Assert.False(game.IsActive(LoadingScreenBuilderNames.Window));
    }

    [Fact]
    public void WithNoMinimumTimeTheBarFollowsTheStepsOfTheBuildAndTheNewSceneWaitsForTheTap()
    {
        using var game = GameHarness.Launch("""{ "scenes": { "loadSeconds": 0 } }""");
        game.Frames(2);
        game.Click("Acceptbtn");
        game.RunUntilScene(SceneNames.MainMenu);
        game.Frames(2);
        // With a budget of 0 each frame does one build step, which makes the steps countable. It
        // has to be set before the click that starts the load.
        game.Engine.Scenes.BuildBudgetSeconds = 0f;
        game.Click("TestDrive");
        var manager = LoadingManager.instance!;
        var bar = game.Get("loadingBar").GetComponent<Image>()!;

        // One step a frame: the bar fills step by step and the button waits for the last one.
        var fills = new List<float>();
        // The limit of 20 frames makes a load that never becomes ready fail in the checks below
        // and not hang the run.
        while (!game.IsActive("LoadButton") && fills.Count < 20)
        {
            game.Frames(1);
            fills.Add(bar.FillAmount);
        }

        Assert.Equal(Trailhaul.Game.Scenes.TestScenes.Steps, manager.operation!.StepsDone);
        // One fill was recorded per frame, so equal counts prove one step a frame.
        Assert.Equal(manager.operation.StepsDone, fills.Count);
        // A list equal to its own sorted copy never went backwards; repeated values are allowed,
        // so the next check asks for at least four different ones.
        Assert.Equal(fills.Order(), fills);
        Assert.True(fills.Distinct().Count() >= 4);
        Assert.Equal(1f, fills[^1]);

        // Built but held back: the yard's card is not in the world and the menu runs on until the tap.
        Assert.Null(game.Find("SceneCard"));
        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);
        game.Click("LoadButton");
        game.Frames(1);
        Assert.Equal(SceneNames.FirstScene, game.ActiveScene);
        Assert.True(game.IsActive("SceneCard"));
    }

    [Fact]
    public void TheTestScenesGoBackAndForthThroughTheLoadingScreen()
    {
        using var game = OnMainMenu();
        // The order matters: each button belongs to the scene that the step before it opened.
        foreach (var (button, target) in new[]
                 {
                     ("TestDrive", SceneNames.FirstScene),
                     ("LoadSecondScene", SceneNames.SecondScene),
                     ("LoadFirstScene", SceneNames.FirstScene),
                 })
        {
            game.Click(button);
            game.Frames();
            // An ad may or may not come up on a given change, so the result is ignored. It is
            // closed before the wait because an open ad would hold the load.
            game.DismissAd();
            game.Seconds(1.1);
            game.Click("LoadButton");
            game.Frames(1);
            Assert.Equal(target, game.ActiveScene);
        }
    }

    [Fact]
    public void AnAdOverTheLoadingScreenHoldsTheLoadUntilItCloses()
    {
        using var game = OnMainMenu();

        // The first navigation ad of a run is skipped; the second falls over to a video, which is ready.
        game.Click("TestDrive");
        game.Frames();
        Assert.False(game.IsActive("AdOverlay"));
        // Completes the first load, since the second navigation starts from a button in
        // FirstScene.
        game.Seconds(1.1);
        game.Click("LoadButton");
        game.Frames();
        game.Click("LoadSecondScene");
        game.Frames();
        Assert.True(game.IsActive("AdOverlay"));

        // While the ad is up the game is suspended: the loading screen does not advance.
        var progress = LoadingManager.instance!.operation!.Progress;
        game.Seconds(2);
        Assert.Equal(progress, LoadingManager.instance!.operation!.Progress);
        Assert.Equal(SceneNames.FirstScene, game.ActiveScene);

        // Here the result is checked: the ad must still have been open after the two seconds. The
        // full 1.1 s that follow then let the load finish.
        Assert.True(game.DismissAd());
        game.Seconds(1.1);
        Assert.True(game.IsActive("LoadButton"));
        game.Click("LoadButton");
        game.Frames();
        Assert.Equal(SceneNames.SecondScene, game.ActiveScene);
    }

    [Fact]
    public void CancellingReturnsToAFreshCopyOfTheSceneBeingLeft()
    {
        using var game = OnMainMenu();
        game.Click("TestDrive");
        game.Seconds(1.1);
        // The old title is kept so that a rebuilt menu can be told from one left standing: the old
        // object must be destroyed and another found under the same name.
        var oldTitle = game.Get("Title");
        // The load is ready but not tapped at this point, so the cancel has a finished, waiting
        // scene to drop.
        LoadingManager.instance!.CancelOperation();
        game.Frames(2);

        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);
        Assert.True(oldTitle.IsDestroyed);
        Assert.NotSame(oldTitle, game.Get("Title"));
        Assert.False(game.IsActive(LoadingScreenBuilderNames.Window));

        // The dropped load never takes over later.
        game.Seconds(3);
        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndThePlayerStaysWhereTheyAre()
    {
        using var game = OnMainMenu();
        LoadingManager.instance!.LoadLevel("No Such Scene", SceneNames.MainMenu);
        game.Frames(3);

        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);
        Assert.True(game.Log.Contains("Scene 'No Such Scene' couldn't be loaded"));
        Assert.False(game.IsActive(LoadingScreenBuilderNames.Window));
        // A normal load afterwards shows that the failed one left the manager able to work.
        game.Click("TestDrive");
        game.Seconds(1.1);
        Assert.True(game.IsActive("LoadButton"));
    }

    [Fact]
    public void TheLoadingScreenKeepsFillingWhileTimeIsStopped()
    {
        using var game = OnMainMenu();
        // The load still becomes ready within 1.1 s at scale 0, so its timing must not depend on
        // scaled game time.
        game.Engine.Time.TimeScale = 0f;
        game.Click("TestDrive");
        game.Seconds(1.1);
        game.Click("LoadButton");
        game.Frames(1);
        Assert.Equal(SceneNames.FirstScene, game.ActiveScene);
    }
}

/// <summary>
/// Keeps the window's object name in one place for these tests; it must match the name the scene
/// gives that object, because IsActive looks it up by text.
/// </summary>
internal static class LoadingScreenBuilderNames
{
    public const string Window = "LoadingWindow";
}
