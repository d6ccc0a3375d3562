/*
 * Covers the first menu as a player meets it: the cash label, the round trips to other scenes and
 * back, and the version label. Each test starts from OnMainMenu, acts through clicks, keys or
 * preferences, and runs frames before it reads the screen.
 */
using Trailhaul.Game.Core;
using Trailhaul.Game.Tests.Support;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Core;

public class FirstMenuTests
{
    /// <summary>
    /// Marks the privacy panel as seen before the first frame, so the splash passes without a
    /// click. The caller owns the returned game and must dispose it.
    /// </summary>
    private static GameHarness OnMainMenu()
    {
        var game = GameHarness.Launch();
        game.Engine.Prefs.SetInt(PrefKeys.PrivacyPannel, 1);
        game.RunUntilScene(SceneNames.MainMenu);
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// Null leaves the preference unset, which must read as zero. A negative total keeps its sign
    /// after the dollar, as in $-40.
    /// </summary>
    [Theory]
    [InlineData(null, "$0")]
    [InlineData(1250, "$1250")]
    [InlineData(-40, "$-40")]
    public void TheCashLabelShowsTotalEarningAndFollowsIt(int? cash, string shown)
    {
        using var game = OnMainMenu();
        if (cash is { } c)
        {
            game.Engine.Prefs.SetInt(PrefKeys.TotalEarning, c);
        }

        game.Frames();
        Assert.Equal(shown, game.Get("CashText").GetComponent<Text>()!.Value);
        game.Engine.Prefs.SetInt(PrefKeys.TotalEarning, 7);
        game.Frames();
        Assert.Equal("$7", game.Get("CashText").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void ThePauseButtonLoadsPauseAndItsButtonAndTheBackKeyReturn()
    {
        using var game = OnMainMenu();
        game.Click("MainMenuPlay");
        game.RunUntilScene(SceneNames.Pause, maxSeconds: 3);
        game.Frames(2);
        game.Click("MainMenu");
        game.RunUntilScene(SceneNames.MainMenu, maxSeconds: 1);

        game.Click("TestDrive");
        game.Frames();
        // The result is ignored, because this step need not find an ad to close.
        game.DismissAd();
        game.Seconds(1.5);
        game.Click("LoadButton");
        game.RunUntilScene(SceneNames.FirstScene, maxSeconds: 1);
        game.Frames(2);
        game.Engine.Input.PressOnce(Platform.Input.Key.Escape);
        game.Frames(2);
        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);
    }

    [Fact]
    public void TheMenuShowsTheBuildsVersionSmallInTheBottomLeftCorner()
    {
        using var game = OnMainMenu();
        var label = game.Get("VersionText");

        Assert.Equal($"v{Platform.GameVersion.Text}", label.GetComponent<Text>()!.Value);
        // The pattern is anchored at the start alone, so a suffix after the three numbers is
        // allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", Platform.GameVersion.Text);
        var rect = label.Rect!.ScreenRect;
        var screen = game.Engine.Screen;
        // Screen y grows downwards: the label must start in the left quarter and in the lowest
        // tenth.
        Assert.True(rect.X < screen.Width * 0.25f && rect.Y > screen.Height * 0.9f, $"version label at {rect} on {screen.Width}x{screen.Height}");
    }
}
