/*
 * Plays scripts through the real game and checks the exit code and the report text. Each test owns
 * one ScriptedGame, whose temporary data folder outlives a single run, so a second Run acts as a
 * second launch with the preferences the first one saved. Waits are chosen just before and just
 * after a change is due, which makes the game's timing part of what is tested. Several tests fail
 * lines on purpose and then compare the numbers and wording of those failures.
 */
namespace Trailhaul.Desktop.Tests.Scripting;

/// <summary>Scripts walking the real game, headless: the flows a player takes, and what a failed run reports.</summary>
public class ScriptedWalkTests
{
    /// <summary>
    /// The panel holds the time scale at 0, so ten seconds of waiting leave the splash where it
    /// was. Its time starts to count once Acceptbtn is clicked: after 3.9 s it is still there,
    /// after 4.1 s the menu is loaded. The preference is already 1 while the panel is open, so it
    /// records that the panel was shown, not that it was accepted.
    /// </summary>
    private const string FirstLaunch = """
        frames 2
        expect scene Splash
        expect active PrivacyPannel true
        expect timescale 0
        expect pref PrivacyPannel 1
        expect file prefs.json exists
        expect text Acceptbtn ACCEPT
        wait 10
        expect scene Splash
        click Acceptbtn
        expect active PrivacyPannel false
        expect timescale 1
        wait 3.9
        expect scene Splash
        wait 0.2
        expect scene "Main Menu"
        expect log "Scene loaded: Main Menu"
        """;

    [Fact]
    public void FirstLaunchShowsThePanelThenTheMenuAndASecondLaunchSkipsIt()
    {
        using var game = new ScriptedGame();

        var first = game.Run(FirstLaunch);
        Assert.True(first.ExitCode == 0, first.ToString());
        // The count includes all 17 lines of the script, the waits and clicks as well as the
        // expectations.
        Assert.Contains("Script passed: 17 line(s) run", first.Output, StringComparison.Ordinal);

        // The same data folder now holds the preference, so no panel stops time and the splash
        // runs its four seconds from the start of the launch.
        var second = game.Run("""
            frames 2
            expect active PrivacyPannel false
            expect timescale 1
            wait 3.9
            expect scene Splash
            wait 0.2
            expect scene "Main Menu"
            """);
        Assert.True(second.ExitCode == 0, second.ToString());
    }

    [Fact]
    public void TheTestScenesAreReachedThroughTheLoadingScreenAndLeftAgain()
    {
        using var game = new ScriptedGame();
        // Setting the preference before the first frame keeps the panel away, so 4.1 s reach the
        // menu. The loading bar is half full at 0.6 s and full by 1.3 s. Only then does the button
        // appear, and the scene changes on the click, not when loading ends. Loads started from
        // inside a test scene show an ad first, which is skipped after 5.1 s. Verbose output is
        // needed because the note about how SwitchScene was resolved goes to the error writer.
        var result = game.Run("""
            set pref PrivacyPannel 1
            wait 4.1
            expect scene "Main Menu"
            click TestDrive
            expect active LoadingWindow true
            expect active LoadButton false
            expect interactable LoadButton false
            wait 0.6
            expect fill loadingBar 0.5
            wait 0.7
            expect fill loadingBar 1
            expect active LoadButton true
            expect interactable LoadButton true
            expect scene "Main Menu"
            click SwitchScene
            frames 1
            expect scene FirstScene
            click LoadSecondScene
            expect active AdOverlay true
            wait 5.1
            click AdSkip
            expect active AdOverlay false
            wait 1.3
            click LoadButton
            frames 1
            expect scene SecondScene
            click LoadFirstScene
            expect active AdOverlay true
            wait 5.1
            click AdSkip
            wait 1.3
            click SwitchScene
            frames 1
            expect scene FirstScene
            key Escape
            frames 1
            expect scene "Main Menu"
            """, verbose: true);

        Assert.True(result.ExitCode == 0, result.ToString());

        // The loading button is found through the operation it is wired to, and the run says so.
        Assert.Contains("no object is named \"SwitchScene\"; using button 'LoadingCanvas/LoadingWindow/LoadButton', wired to LoadingManager.SwitchScene",
            result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void FailedExpectationsAreAllReportedWithWhatWasFoundAndExitOne()
    {
        using var game = new ScriptedGame();
        var result = game.Run("""
            frames 2
            expect scene "Main Menu"
            expect active PrivacyPannel false
            expect timescale 1
            expect pref PrivacyPannel 0
            expect text Acceptbtn OK
            expect fill SplashBar 0.5
            expect file prefs.json missing
            expect log "Scene loaded: Main Menu"
            expect active NoSuchThing false
            expect scene Splash
            """);

        Assert.Equal(1, result.ExitCode);
        // Each entry pairs the failed line, as written, with what was found. The file and log
        // entries stop early and leave the rest of the finding unchecked. The summary counts all
        // 11 lines as run, since a failure does not end the script.
        string[] reported =
        [
            "FAIL line 2: expect scene \"Main Menu\"\n    expected scene \"Main Menu\", found \"Splash\"",
            "FAIL line 3: expect active PrivacyPannel false\n    expected \"PrivacyPannel\" active false, found true",
            "FAIL line 4: expect timescale 1\n    expected time scale 1, found 0",
            "FAIL line 5: expect pref PrivacyPannel 0\n    expected pref \"PrivacyPannel\" = \"0\", found the integer 1",
            "FAIL line 6: expect text Acceptbtn OK\n    expected text \"OK\" on 'Canvas/PrivacyPannel/PrivacyCard/Acceptbtn/Text', found \"ACCEPT\"",
            "FAIL line 7: expect fill SplashBar 0.5\n    expected fill 0.5 (±0.01) on 'Canvas/SplashBackground/SplashBarTrack/SplashBar', found 0",
            "FAIL line 8: expect file prefs.json missing\n    expected ",
            "FAIL line 9: expect log \"Scene loaded: Main Menu\"\n    expected a log line containing \"Scene loaded: Main Menu\" since the start, found",
            "Script failed: 11 line(s) run, 8 failed (line 2, 3, 4, 5, 6, 7, 8, 9).",
        ];
        foreach (var text in reported)
        {
            Assert.Contains(text, result.Output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void PreferencesAreSetAndComparedAsTheirStoredType()
    {
        using var game = new ScriptedGame();
        var result = game.Run("""
            set pref TotalEarning 350
            set pref GameOver Crash
            set pref Quoted "12"
            frames 1
            expect pref TotalEarning 350
            expect pref TotalEarning "350"
            expect pref GameOver Crash
            expect pref Quoted 12
            expect pref Absent 0
            expect pref Absent ""
            expect pref TotalEarning 351
            expect pref Quoted 13
            expect pref Absent 5
            dump prefs
            """);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("failed (line 11, 12, 13)", result.Output, StringComparison.Ordinal);
        Assert.Contains("found the integer 350", result.Output, StringComparison.Ordinal);
        Assert.Contains("found the string \"12\"", result.Output, StringComparison.Ordinal);
        Assert.Contains("found no such key (it reads 0)", result.Output, StringComparison.Ordinal);
        // The dump shows the stored type, with strings in quotes and integers bare. It also shows
        // that the script went on after three failures.
        Assert.Contains("  TotalEarning = 350\n", result.Output, StringComparison.Ordinal);
        Assert.Contains("  Quoted = \"12\"\n", result.Output, StringComparison.Ordinal);

        // Committed by the frame that ran, so the next launch reads them.
        var again = game.Run("expect pref TotalEarning 350\nexpect pref Quoted \"12\"");
        Assert.True(again.ExitCode == 0, again.ToString());
    }

    [Fact]
    public void ExpectLogLooksOnlyAtLinesSinceThePreviousOne()
    {
        using var game = new ScriptedGame();
        var result = game.Run("""
            frames 1
            expect log "Scene loaded: Splash"
            expect log "Scene loaded: Splash"
            set pref PrivacyPannel 1
            call LoadingManager.LoadLevel FirstScene Splash
            call SplashControler.Acceptbtn
            wait 4.1
            expect log "Scene loaded: Main Menu"
            """);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("FAIL line 3: expect log \"Scene loaded: Splash\"\n    expected a log line containing \"Scene loaded: Splash\" since the previous expect log, found no lines at all",
            result.Output, StringComparison.Ordinal);
        Assert.Contains("FAIL line 5: call LoadingManager.LoadLevel FirstScene Splash\n    expected an object or behaviour type named \"LoadingManager\", found none",
            result.Output, StringComparison.Ordinal);
        Assert.Contains("failed (line 3, 5)", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void DumpsShowTheTreeThePrefsAndTheLog()
    {
        using var game = new ScriptedGame();
        // The screenshot comes last and must fail in a headless run, so exit code 1 is expected
        // although the dumps before it succeed.
        var result = game.Run("frames 1\ndump tree\ndump prefs\ndump log\nscreenshot shot.png");

        Assert.Equal(1, result.ExitCode);
        // Indentation shows depth, and the component types follow the object's name after two
        // spaces.
        Assert.Contains("[game] scene \"Splash\"\n  Canvas  Canvas, SplashControler, SplashProgress\n", result.Output, StringComparison.Ordinal);
        Assert.Contains("Acceptbtn  Image, Button\n", result.Output, StringComparison.Ordinal);
        Assert.Contains("Text  Text \"ACCEPT\"", result.Output, StringComparison.Ordinal);
        Assert.Contains("[overlay]\n  EngineOverlay  Canvas\n    Toast [inactive]", result.Output, StringComparison.Ordinal);
        // In a new data folder the one key after a single frame is the one the panel set itself.
        Assert.Contains("[prefs] 1 key(s)\n  PrivacyPannel = 1\n", result.Output, StringComparison.Ordinal);
        Assert.Contains("info  Scene loaded: Splash", result.Output, StringComparison.Ordinal);
        Assert.Contains("FAIL line 5: screenshot shot.png\n    expected a window to take a screenshot of, found a headless run", result.Output, StringComparison.Ordinal);
    }
}
