/*
 * Covers the splash scene from launch to menu: the privacy panel, the stopped clock behind it and
 * the wait after it is accepted. A first launch shows the panel and records that at once, so a
 * later launch on the same data folder skips it. The tests move time with Seconds and check just
 * before and just after the four-second mark.
 */
using Trailhaul.Game.Core;
using Trailhaul.Game.Tests.Support;
using Trailhaul.Platform.Prefs;

namespace Trailhaul.Game.Tests.Core;

public class SplashTests
{
    [Fact]
    public void FirstLaunchShowsThePanelWithTimeStoppedAndRemembersItAtOnce()
    {
        using var game = GameHarness.Launch();
        game.Frames(2);

        Assert.Equal(SceneNames.Splash, game.ActiveScene);
        Assert.True(game.IsActive("PrivacyPannel"));
        Assert.Equal(0f, game.Engine.Time.TimeScale);

        // Committed to disk at the end of the first frame, before any accept.
        var onDisk = new Preferences(game.DataDirectory, new Platform.Logging.GameLog());
        // A second Preferences opened on the same folder reads the stored file, so a value held
        // only in the running game's memory would not pass.
        Assert.Equal(1, onDisk.GetInt(PrefKeys.PrivacyPannel));

        // Time stays stopped and the menu never comes while the panel waits.
        game.Seconds(10);
        // Ten seconds is well past the four-second wait, so the wait can't have started before the
        // accept.
        Assert.Equal(SceneNames.Splash, game.ActiveScene);
    }

    [Fact]
    public void AcceptingOpensTheMenuFourSecondsOfRealTimeLater()
    {
        using var game = GameHarness.Launch();
        game.Frames(2);
        game.Click("Acceptbtn");

        Assert.False(game.IsActive("PrivacyPannel"));
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        // 3.9 s is still the splash, and 3.9 + 0.2 = 4.1 s is the menu, which brackets the wait.
        game.Seconds(3.9);
        Assert.Equal(SceneNames.Splash, game.ActiveScene);
        game.Seconds(0.2);
        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);
    }

    [Fact]
    public void TheSplashWaitIgnoresTheTimeScale()
    {
        using var game = GameHarness.Launch();
        game.Frames(2);
        game.Click("Acceptbtn");
        // Set after the click, because accepting puts the scale back to 1.
        game.Engine.Time.TimeScale = 0f;
        game.Seconds(4.1);
        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);
    }

    [Fact]
    public void ASecondLaunchSkipsThePanel()
    {
        // Both launches share this folder, so the test creates and deletes it itself. The first
        // game is disposed before the second starts, and the second at the end of the try block,
        // before the folder is deleted.
        var data = GameHarness.NewDataFolder();
        try
        {
            using (var first = GameHarness.LaunchOn(data))
            {
                first.Frames(2);
            }

            using var second = GameHarness.LaunchOn(data);
            second.Frames(2);
            Assert.False(second.IsActive("PrivacyPannel"));
            Assert.Equal(1f, second.Engine.Time.TimeScale);
            second.Seconds(3.9);
            Assert.Equal(SceneNames.Splash, second.ActiveScene);
            second.Seconds(0.2);
            Assert.Equal(SceneNames.MainMenu, second.ActiveScene);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Of these addresses just the https one may open; script, file and empty addresses must leave
    /// neither an opened link nor a log line.
    /// </summary>
    [Theory]
    [InlineData("https://trailhaul.example.com/privacy", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void ThePolicyButtonOpensOnlyWebAddresses(string address, bool opened)
    {
        // With two dollar signs a single brace is plain JSON and a double one inserts the address.
        using var game = GameHarness.Launch($$"""{ "privacyPolicyUrl": "{{address}}" }""");
        game.Frames(2);
        game.Click("VisitWeb");

        Assert.Equal(opened ? [address] : [], game.Engine.Device.OpenedLinks);
        // Reading the policy is not accepting it, so the panel stays up.
        Assert.True(game.IsActive("PrivacyPannel"));
        Assert.Equal(opened, game.Log.Contains("Opening link: "));
    }
}
