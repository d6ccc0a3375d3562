/*
 * Checks how script lines act on a running game and how their failures are reported. The click and
 * call tests run whole scripts through ScriptedGame and look for exact messages in its output,
 * while the conversion tests ask OperationCall.TryConvert directly. The last test runs
 * ScriptExecutor on a tiny engine whose only object can quit, to see how a script ends early. A
 * failed line does not stop a script, so one run can report several failures; a quit or an
 * interruption does.
 */
using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Scripting;
using Trailhaul.Platform;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Desktop.Tests.Scripting;

/// <summary>Clicks, calls and the end of a run, against the real game headless.</summary>
public class ScriptCommandTests
{
    /// <summary>
    /// Each case breaks a click in its own way. In the first, the opening click brings up the
    /// loading window, which then covers the button, so the second click lands on the window's
    /// image.
    /// </summary>
    [Theory]
    [InlineData("click TestDrive\nclick TestDrive",
        "expected the pointer at (236, 336) to reach button 'Canvas/MenuButtons/TestDrive', found it reaches Image 'LoadingCanvas/LoadingWindow'")]
    [InlineData("click LoadButton", "expected button \"LoadButton\" to be clickable, found 'LoadingCanvas/LoadingWindow/LoadButton' inactive")]
    [InlineData("click Title", "expected a button named \"Title\", found 'Canvas/Title' with no Button")]
    [InlineData("click Jump", "expected a button named \"Jump\" or wired to an operation \"Jump\", found none")]
    [InlineData("click LoadLevel", "expected a button named \"LoadLevel\" or wired to an operation \"LoadLevel\", found none")]
    public void AClickThatCannotReachItsButtonFailsAndSaysWhy(string clicks, string message)
    {
        using var game = new ScriptedGame();
        // Setting the preference and waiting 4.1 seconds brings the game to the main menu before
        // the clicks. The closing expect still runs after a failed click and must pass, which is
        // why a single FAIL line is required.
        var result = game.Run($"set pref PrivacyPannel 1\nwait 4.1\n{clicks}\nexpect scene \"Main Menu\"");

        Assert.Equal(1, result.ExitCode);
        Assert.Contains(message, result.Output, StringComparison.Ordinal);
        Assert.Contains("Script failed: ", result.Output, StringComparison.Ordinal);
        Assert.Single(result.Output.Split('\n'), l => l.StartsWith("FAIL", StringComparison.Ordinal));
    }

    [Fact]
    public void CallsReachBehavioursByObjectOrTypeNameAndConvertTheirArguments()
    {
        using var game = new ScriptedGame();
        var result = game.Run("""
            frames 1
            call Canvas.Acceptbtn
            expect timescale 1
            expect active PrivacyPannel false
            wait 4.1
            call LoadingManager.LoadLevel FirstScene "Main Menu"
            wait 1.3
            call LoadingManager.SwitchScene
            frames 1
            expect scene FirstScene
            call LoadingManager.NoSuchThing
            call Nobody.SwitchScene
            call LoadingManager.LoadLevel FirstScene
            call LoadButton.Interactable
            """, verbose: true);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("failed (line 11, 12, 13, 14)", result.Output, StringComparison.Ordinal);
        Assert.Contains("expected a public operation NoSuchThing on \"LoadingManager\", found none on LoadingManager", result.Output, StringComparison.Ordinal);
        Assert.Contains("expected an object or behaviour type named \"Nobody\", found none", result.Output, StringComparison.Ordinal);
        Assert.Contains("LoadingManager.LoadLevel(string, string) takes 2 argument(s), not 1", result.Output, StringComparison.Ordinal);
        Assert.Contains("expected a public operation Interactable on \"LoadButton\", found none on Image, Button", result.Output, StringComparison.Ordinal);
        // The trace of calls made is read from the error stream, apart from the results in the
        // output.
        Assert.Contains("calling SplashControler.Acceptbtn() on SplashControler on 'Canvas'", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Enum names match in any letter case, and an enum also takes the number of a defined member.
    /// A nullable type converts like the type inside it.
    /// </summary>
    [Theory]
    [InlineData("42", typeof(int), 42)]
    [InlineData("-3", typeof(int), -3)]
    [InlineData("0.5", typeof(float), 0.5f)]
    [InlineData("2.25", typeof(double), 2.25)]
    [InlineData("True", typeof(bool), true)]
    [InlineData("0", typeof(bool), false)]
    [InlineData("Main Menu", typeof(string), "Main Menu")]
    [InlineData("Escape", typeof(Key), Key.Escape)]
    [InlineData("f11", typeof(Key), Key.F11)]
    [InlineData("1", typeof(Key), Key.Escape)]
    [InlineData("7", typeof(int?), 7)]
    public void ArgumentsConvertToTheParameterType(string word, Type type, object expected)
    {
        Assert.True(OperationCall.TryConvert(word, type, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Values are refused, not bent to fit: 4.5 is not cut to 4, NaN is no usable float, and 999
    /// names no defined key. Engine has no conversion from a word.
    /// </summary>
    [Theory]
    [InlineData("4.5", typeof(int))]
    [InlineData("many", typeof(float))]
    [InlineData("NaN", typeof(float))]
    [InlineData("yes", typeof(bool))]
    [InlineData("Esc", typeof(Key))]
    [InlineData("999", typeof(Key))]
    [InlineData("x", typeof(Engine))]
    public void ArgumentsThatDoNotFitAreRefused(string word, Type type) =>
        Assert.False(OperationCall.TryConvert(word, type, out _));

    [Theory]
    [InlineData(false, "the game quit before this line; 3 line(s) not run (lines 2, 3, 4)")]
    [InlineData(true, "the run was interrupted before this line; 4 line(s) not run (lines 1, 2, 3, 4)")]
    public void AGameThatQuitsOrARunThatIsStoppedEndsTheScriptAsAFailure(bool interrupt, string message)
    {
        using var host = new HeadlessHost(QuittingGame());
        using var stop = new CancellationTokenSource();
        if (interrupt)
        {
            stop.Cancel();
        }

        var output = new StringWriter();
        var script = ScriptParser.Parse(["call Quitter.Quit", "wait 10", "expect scene Yard", "frames 1"]);
        var outcome = new ScriptExecutor(host, output, stop: stop.Token).Run(script);

        Assert.Equal(1, outcome.ExitCode);
        Assert.Equal((!interrupt, interrupt), (outcome.GameQuit, outcome.Interrupted));
        Assert.Contains(message, output.ToString(), StringComparison.Ordinal);

        // The wait stopped at the quit instead of running its 600 frames.
        Assert.True(host.Engine.Time.FrameCount <= 1, $"{host.Engine.Time.FrameCount} frames ran");
    }

    private static Engine QuittingGame()
    {
        var engine = new Engine();
        engine.Scenes.Register("Yard", e => e.CreateObject("Quitter").AddComponent<Quitter>());
        engine.Scenes.LoadScene("Yard");
        // This step runs before the script, and the limit of one frame in the test leaves room for
        // it.
        engine.Step(1f / 60f);
        return engine;
    }

    private sealed class Quitter : Behaviour
    {
        /// <summary>
        /// Public because script calls look for public operations; the script reaches it as
        /// Quitter.Quit.
        /// </summary>
        public void Quit() => Engine.Device.Quit();
    }
}
