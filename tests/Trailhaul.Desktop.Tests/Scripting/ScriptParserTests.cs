/*
 * Pins down the script language and the way a run starts. The theories feed single lines to
 * ScriptParser and compare either the resulting command or the error text. The runner tests then
 * show that a script which cannot be parsed or read exits with 2 before the game factory is
 * called. The last tests cover time: how seconds become whole frames, and that a headless engine
 * advances by exactly those frames.
 */
using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Scripting;
using Trailhaul.Platform.Input;

namespace Trailhaul.Desktop.Tests.Scripting;

public class ScriptParserTests
{
    /// <summary>
    /// Pairs a line with the command it must become; Line and Source keep their defaults here
    /// because the test resets them before comparing. For set pref and expect pref the last value
    /// is the integer reading, filled in only for an unquoted whole number that fits an int: 350
    /// gives both "350" and 350, while "12" in quotes and 99999999999, which is above 2147483647,
    /// stay text with null. Mixed case in commands, keys and axes shows that these words ignore
    /// case, while object names are kept as typed.
    /// </summary>
    public static TheoryData<string, ScriptCommand> GoodLines => new()
    {
        { "wait 4", new WaitCommand(4) },
        { "  WAIT 0.25  ", new WaitCommand(0.25) },
        { "frames 0", new FramesCommand(0) },
        { "click \"Main Menu\"", new ClickCommand("Main Menu") },
        { "click SwitchScene", new ClickCommand("SwitchScene") },
        { "key escape", new KeyCommand(Key.Escape) },
        { "hold W 1.5", new HoldCommand(Key.W, 1.5) },
        { "HOLD space 0", new HoldCommand(Key.Space, 0) },
        { "down c", new KeyStateCommand(Key.C, true) },
        { "up Left", new KeyStateCommand(Key.Left, false) },
        { "pointer 1 down Gas", new PointerCommand(1, PointerAction.Down, "Gas", null) },
        { "pointer 0 MOVE 12.5 300", new PointerCommand(0, PointerAction.Move, null, new System.Numerics.Vector2(12.5f, 300f)) },
        { "pointer 2 up", new PointerCommand(2, PointerAction.Up, null, null) },
        { "pointer 2 up \"Steering Wheel\"", new PointerCommand(2, PointerAction.Up, "Steering Wheel", null) },
        { "axis steer -1", new AxisCommand(DriveAxis.Steer, -1f) },
        { "axis THROTTLE 0.75", new AxisCommand(DriveAxis.Throttle, 0.75f) },
        { "axis brake 0", new AxisCommand(DriveAxis.Brake, 0f) },
        { "axis handbrake 1", new AxisCommand(DriveAxis.Handbrake, 1f) },
        { "pad a 1", new PadCommand(GamepadButton.A, null, 1f) },
        { "pad Start 0", new PadCommand(GamepadButton.Start, null, 0f) },
        { "pad dpadleft 1", new PadCommand(GamepadButton.DpadLeft, null, 1f) },
        { "pad RightTrigger 0.5", new PadCommand(null, GamepadAxis.RightTrigger, 0.5f) },
        { "pad leftx -0.25", new PadCommand(null, GamepadAxis.LeftX, -0.25f) },
        { "expect near Truck 1 -2.5 300 0.5", new ExpectNearCommand("Truck", new System.Numerics.Vector3(1f, -2.5f, 300f), 0.5f) },
        { "expect near \"Truck 2\" 0 0 0 0", new ExpectNearCommand("Truck 2", System.Numerics.Vector3.Zero, 0f) },
        { "expect speed Truck above 30", new ExpectSpeedCommand("Truck", true, 30f) },
        { "expect speed Truck BELOW 0.5", new ExpectSpeedCommand("Truck", false, 0.5f) },
        { "set pref TotalEarning 350", new SetPrefCommand("TotalEarning", "350", 350) },
        { "set pref Debt -5", new SetPrefCommand("Debt", "-5", -5) },
        { "set pref Level \"12\"", new SetPrefCommand("Level", "12", null) },
        { "set pref GameOver LevelComplete", new SetPrefCommand("GameOver", "LevelComplete", null) },
        { "set pref Big 99999999999", new SetPrefCommand("Big", "99999999999", null) },
        { "expect scene \"Main Menu\"", new ExpectSceneCommand("Main Menu") },
        { "expect pref GameOver \"\"", new ExpectPrefCommand("GameOver", "", null) },
        { "expect pref Time 0", new ExpectPrefCommand("Time", "0", 0) },
        { "expect text Label \"say \\\"hi\\\" now\"", new ExpectTextCommand("Label", "say \"hi\" now") },
        { "expect active PrivacyPannel FALSE", new ExpectFlagCommand(ObjectFlag.Active, "PrivacyPannel", false) },
        { "expect interactable LoadButton true", new ExpectFlagCommand(ObjectFlag.Interactable, "LoadButton", true) },
        { "expect fill loadingBar 0.5", new ExpectFillCommand("loadingBar", 0.5f) },
        { "expect timescale 0.001", new ExpectValueCommand(EngineValue.TimeScale, 0.001f) },
        { "expect volume 1", new ExpectValueCommand(EngineValue.Volume, 1f) },
        { "expect log \"Scene loaded: Main Menu\"", new ExpectLogCommand("Scene loaded: Main Menu") },
        { "expect file promo/cache.json exists", new ExpectFileCommand("promo/cache.json", true) },
        { "expect file ./prefs.json missing", new ExpectFileCommand("./prefs.json", false) },
        { "dump TREE", new DumpCommand(DumpKind.Tree) },
        { "dump physics", new DumpCommand(DumpKind.Physics) },
        { "screenshot \"C:\\shots\\menu 1.png\"", new ScreenshotCommand("C:\\shots\\menu 1.png") },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void GoodLinesBecomeTheirCommands(string line, ScriptCommand expected)
    {
        var script = ScriptParser.Parse(["# a comment", "", line]);

        Assert.Empty(script.Errors);
        var command = Assert.Single(script.Commands);
        Assert.Equal(3, command.Line);
        // Source is the line without its outer spaces and with its case kept; failure reports
        // repeat a line in this form.
        Assert.Equal(line.Trim(), command.Source);
        // Record equality covers Line and Source too, so both are set back to the defaults the
        // expected commands carry.
        Assert.Equal(expected, command with { Line = 0, Source = "" });
    }

    /// <summary>
    /// The split is at the last dot: Trailhaul.Game.Core.LoadingManager.SwitchScene gives the
    /// operation SwitchScene and leaves the other dots in the target. Quotes around the first word
    /// let a target contain spaces.
    /// </summary>
    [Theory]
    [InlineData("call AdManager.ShowSequence 1", "AdManager", "ShowSequence", new[] { "1" })]
    [InlineData("call \"Loading Canvas.LoadLevel\" FirstScene \"Main Menu\"", "Loading Canvas", "LoadLevel", new[] { "FirstScene", "Main Menu" })]
    [InlineData("call Trailhaul.Game.Core.LoadingManager.SwitchScene", "Trailhaul.Game.Core.LoadingManager", "SwitchScene", new string[0])]
    public void CallSplitsTargetOperationAndArguments(string line, string target, string operation, string[] arguments)
    {
        // Calls are checked member by member because a record's default equality compares an array
        // or list by reference, so two equal argument lists would not match.
        var call = Assert.IsType<CallCommand>(Assert.Single(ScriptParser.Parse([line]).Commands));
        Assert.Equal((target, operation), (call.Target, call.Operation));
        Assert.Equal(arguments, call.Arguments);
    }

    /// <summary>
    /// Each message is a fragment that the error must contain, so wording around it may change
    /// freely. The rows also fix the limits: steer and stick axes run from -1 to 1, pedals and
    /// triggers from 0 to 1, a pad button takes only 0 or 1, and pointer IDs end at 99. Key and pad
    /// names given as digits are refused, so "key 1" is an unknown key and not an enum value.
    /// Columns count from 1, which puts the open quote of click "Main Menu at column 7.
    /// </summary>
    [Theory]
    [InlineData("fly away", "unknown command \"fly\"")]
    [InlineData("wait", "usage: wait SECONDS")]
    [InlineData("wait -1", "SECONDS must be from 0")]
    [InlineData("wait soon", "SECONDS must be a number")]
    [InlineData("wait NaN", "SECONDS must be a number")]
    [InlineData("frames 1.5", "N must be a whole number")]
    [InlineData("click Main Menu", "put names or texts with spaces in double quotes")]
    [InlineData("key Esc", "unknown key \"Esc\"")]
    [InlineData("key 1", "unknown key \"1\"")]
    [InlineData("key None", "unknown key \"None\"")]
    [InlineData("set TotalEarning 5", "usage: set pref KEY VALUE")]
    [InlineData("hold W", "usage: hold KEY SECONDS")]
    [InlineData("hold Throttle 2", "unknown key \"Throttle\"")]
    [InlineData("hold W -1", "SECONDS must be from 0")]
    [InlineData("hold W 1e9", "SECONDS must be from 0")]
    [InlineData("hold W long", "SECONDS must be a number")]
    [InlineData("down", "usage: down KEY")]
    [InlineData("up W S", "usage: up KEY")]
    [InlineData("down Gas", "unknown key \"Gas\"")]
    [InlineData("pointer 1", "usage: pointer ID down|move|up [NAME | X Y]")]
    [InlineData("pointer -1 down Gas", "ID must be a whole number from 0 to 99")]
    [InlineData("pointer 100 down Gas", "ID must be a whole number from 0 to 99")]
    [InlineData("pointer one down Gas", "ID must be a whole number")]
    [InlineData("pointer 1 press Gas", "\"press\" is not one of down, move, up")]
    [InlineData("pointer 1 down", "pointer down takes an object NAME or a screen point X Y;")]
    [InlineData("pointer 1 move 10 far", "Y must be a number")]
    [InlineData("pointer 1 down Gas Pedal Now", "(put names with spaces in double quotes)")]
    [InlineData("axis steer", "usage: axis steer|throttle|brake|handbrake VALUE")]
    [InlineData("axis clutch 1", "\"clutch\" is not one of steer, throttle, brake, handbrake")]
    [InlineData("axis steer -1.5", "VALUE must be from -1 to 1")]
    [InlineData("axis throttle -0.1", "VALUE must be from 0 to 1")]
    [InlineData("axis brake NaN", "VALUE must be a number")]
    [InlineData("pad a", "usage: pad BUTTON|AXIS VALUE")]
    [InlineData("pad z 1", "unknown gamepad button or axis \"z\"")]
    [InlineData("pad 3 1", "unknown gamepad button or axis \"3\"")]
    [InlineData("pad a 0.5", "a button's VALUE is 1 (down) or 0 (up)")]
    [InlineData("pad b 2", "VALUE must be from 0 to 1")]
    [InlineData("pad lefttrigger -1", "VALUE must be from 0 to 1")]
    [InlineData("pad lefty -2", "VALUE must be from -1 to 1")]
    [InlineData("expect near Truck 1 2 3", "usage: expect near NAME X Y Z RADIUS")]
    [InlineData("expect near Truck 1 two 3 4", "Y must be a number")]
    [InlineData("expect near Truck 1 2 3 -4", "RADIUS must not be negative")]
    [InlineData("expect speed Truck 30", "usage: expect speed NAME above|below KMH")]
    [InlineData("expect speed Truck over 30", "\"over\" is not one of above, below")]
    [InlineData("expect speed Truck above fast", "KMH must be a number")]
    [InlineData("expect speed Truck below -5", "KMH must not be negative")]
    [InlineData("call Nothing", "is not TARGET.OPERATION")]
    [InlineData("call Target.", "is not TARGET.OPERATION")]
    [InlineData("call Target.Do-It", "is not an operation name")]
    [InlineData("expect", "usage: expect scene|pref")]
    [InlineData("expect weather sunny", "unknown expectation \"weather\"")]
    [InlineData("expect active Panel yes", "\"yes\" is not one of true, false")]
    [InlineData("expect fill loadingBar full", "VALUE must be a number")]
    [InlineData("expect log \"\"", "TEXT is empty")]
    [InlineData("expect file /etc/passwd exists", "not an absolute one")]
    [InlineData("expect file C:\\Windows\\win.ini exists", "not an absolute one")]
    [InlineData("expect file ../outside.txt exists", "may not leave the data folder")]
    [InlineData("expect file cache\\..\\..\\x missing", "may not leave the data folder")]
    [InlineData("expect file prefs.json there", "\"there\" is not one of exists, missing")]
    [InlineData("dump everything", "is not one of prefs, tree, log, physics")]
    [InlineData("click \"Main Menu", "the quote at column 7 is not closed")]
    [InlineData("click \"Main\"Menu", "must be followed by a space")]
    [InlineData("click Main\"Menu\"", "quote the whole word")]
    public void BadLinesSayWhatIsWrong(string line, string message)
    {
        var script = ScriptParser.Parse([line]);

        // A bad line must leave no half-built command behind, and must give one error, not a chain
        // of them.
        Assert.Empty(script.Commands);
        var error = Assert.Single(script.Errors);
        Assert.Equal(1, error.Line);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnInvalidLineAnywhereStopsTheRunBeforeTheGameStartsWithExitCodeTwo()
    {
        string[] lines = ["# walk", "wait 1", "", "click Acceptbtn", "expect scene", "wait 1", "jump 3"];
        var output = new StringWriter();
        var error = new StringWriter();
        var started = false;

        // The factory is the only way for the runner to get a game. The flag records a call even
        // if the runner were to catch the exception.
        var exit = ScriptRunner.Run(lines, "walk.txt", () =>
        {
            started = true;
            throw new InvalidOperationException("the game must not start");
        }, output, error);

        // Exit code 2 means the script never ran, as opposed to 1 for a run with failed lines and
        // 0 for a pass.
        Assert.Equal(2, exit);
        Assert.False(started);
        var report = error.ToString();
        Assert.Contains("walk.txt, line 5: expected 1 word(s) after \"expect scene\", found 0", report, StringComparison.Ordinal);
        Assert.Contains("walk.txt, line 7: unknown command \"jump\"", report, StringComparison.Ordinal);
        Assert.DoesNotContain("line 2", report, StringComparison.Ordinal);
        // Parse errors go to the error writer alone, so the normal output stays empty.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void AScriptThatCannotBeReadExitsWithTwo()
    {
        var error = new StringWriter();
        // The folder name is a new GUID, so neither the folder nor the script in it exists.
        var missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "walk.txt");

        // The factory throws, so starting the game would not pass unnoticed here either.
        var exit = ScriptRunner.RunFile(missing, () => throw new InvalidOperationException(), TextWriter.Null, error);

        Assert.Equal(2, exit);
        Assert.Contains($"Cannot read the script {missing}", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Frames are a sixtieth of a second and the count is rounded up, so a wait is not cut short:
    /// 0.01 s is 0.6 of a frame and becomes 1, while 2.5 s is exactly 150. The row for 1/60 guards
    /// against a rounding error turning one frame into two, and zero seconds runs no frame.
    /// </summary>
    [Theory]
    [InlineData(4.0, 240)]
    [InlineData(1.0 / 60.0, 1)]
    [InlineData(0.01, 1)]
    [InlineData(0.0, 0)]
    [InlineData(2.5, 150)]
    public void WaitsRunWholeFramesCoveringTheTime(double seconds, int frames) =>
        Assert.Equal(frames, ScriptExecutor.FramesFor(seconds));

    [Fact]
    public void AHeadlessWaitAdvancesRealTimeByExactlyItsFrames()
    {
        // The game is declared before the host, so the host is disposed first and the data folder
        // is deleted only after the engine has been shut down.
        using var game = new ScriptedGame();
        using var host = new HeadlessHost(GameBoot.CreateEngine(game.Options, hasWindow: false));
        var outcome = new ScriptExecutor(host, TextWriter.Null).Run(ScriptParser.Parse(["wait 4"]));

        Assert.Equal(0, outcome.ExitCode);
        // Equality with 240 also shows that neither creating the engine nor the executor adds
        // frames of its own.
        Assert.Equal(240, host.Engine.Time.FrameCount);
        // Real time is the right clock to check: on a new data folder the first launch opens the
        // privacy panel, which sets the time scale to 0, and waits must still advance. The value
        // is compared to three decimals because 240 steps of 1/60 add up with rounding.
        Assert.Equal(4.0, host.Engine.Time.RealTime, 3);
        // Without a window there is nothing to capture, and a screenshot command in such a run is
        // reported as a failed line.
        Assert.False(host.CanScreenshot);
    }
}
