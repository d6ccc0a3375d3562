/*
 * Drives a running game from parsed commands and collects the lines that fail. Run takes the
 * commands in order and gives each to Execute, which picks a handler by record type and passes the
 * types it has no case for to Expect. A handler returns null when its line held, or a message that
 * Run records as a failure. Game time moves only in Frame, which writes the held axes, runs the
 * host for one frame, then records speeds. Handlers such as SetKey and MovePointer only change
 * input state, so a later command has to run the frames that follow.
 */
using System.Globalization;
using Trailhaul.Desktop.Hosting;
using Trailhaul.Platform;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Scripting;

/// <summary>
/// Runs checked script commands against a game host, one frame of 1/60 s at a time. A failed line is
/// reported and the script goes on, so one run shows every failure; only the game quitting, a crash of
/// a frame, or an outside stop ends it early.
/// </summary>
public sealed partial class ScriptExecutor
{
    /// <summary>
    /// As a float this is slightly more than 1/60 (about 0.0166666675). Dividing 4 s by it gives
    /// about 239.9999875, which the ceiling in FramesFor brings up to exactly 240.
    /// </summary>
    public const float FrameSeconds = 1f / 60f;

    private readonly IGameHost host;
    private readonly TextWriter output;
    private readonly TextWriter? verbose;
    private readonly CancellationToken stop;
    private readonly SceneQuery query;
    /// <summary>
    /// Indexed by the DriveAxis value, which works because the enum counts up from 0 without gaps.
    /// Null means the script has not set that axis, so ApplyHeldAxes leaves the control alone; a
    /// held 0 is still written before every frame.
    /// </summary>
    private readonly float?[] heldAxes = new float?[Enum.GetValues<DriveAxis>().Length];
    private SpeedProbe speeds = new([]);
    /// <summary>
    /// The log count at the last expect log, so each such check reads only newer lines. Run does
    /// not reset it.
    /// </summary>
    private long logCursor;
    /// <summary>
    /// Set by Frame before it rethrows, so that the exception filter in Run can tell a crash of the
    /// game from a failure of the runner itself.
    /// </summary>
    private bool frameCrashed;

    /// <param name="output">Failures, dumps and the summary.</param>
    /// <param name="verbose">Notes on each line (which button was used, which match was chosen); null for none.</param>
    public ScriptExecutor(IGameHost host, TextWriter output, TextWriter? verbose = null, CancellationToken stop = default)
    {
        this.host = host;
        this.output = output;
        this.verbose = verbose;
        this.stop = stop;
        query = new SceneQuery(host.Engine);
    }

    private Engine Engine => host.Engine;

    /// <summary>
    /// Fills one outcome line by line and writes each failure as it happens, then the summary,
    /// which also follows an early end. A script with errors throws before any frame runs.
    /// </summary>
    public ScriptOutcome Run(ParsedScript script)
    {
        if (!script.IsValid)
        {
            throw new ArgumentException("The script has errors; check it before running it.", nameof(script));
        }

        var outcome = new ScriptOutcome();
        var commands = script.Commands;
        // Built before the first command because a speed comes from frames already run: the probe
        // must know every name from the first frame, not from the line that asks.
        speeds = new SpeedProbe(commands.OfType<ExpectSpeedCommand>().Select(c => c.Name));
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            // Checked before each command, so a quit during the last command fails nothing: no
            // line is left unrun.
            if (StopReason() is { } reason)
            {
                // When the game has quit and a stop is also requested, the quit wins, matching the
                // order in StopReason.
                outcome.GameQuit = host.ShouldClose;
                outcome.Interrupted = !outcome.GameQuit;
                // Includes the current command, which has not run either. With five commands and a
                // stop at i = 3, two lines are listed and the failure is booked on the first of
                // them.
                var rest = commands.Skip(i).ToList();
                Fail(outcome, command, $"{reason} before this line; {rest.Count} line(s) not run (lines {string.Join(", ", rest.Select(c => c.Line))})");
                break;
            }

            verbose?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"script: line {command.Line}: {LogText.Escape(command.Source)}"));
            // Counted before execution, so a line that fails or crashes still counts as run.
            outcome.CommandsRun++;
            string? failure;
            // An exception from outside the host's frame costs only this line. One from a frame
            // skips the filtered catch and ends the run, since the game may be left half way
            // through its update.
            try
            {
                failure = Execute(command);
            }
            catch (Exception e) when (!frameCrashed)
            {
                failure = $"the script runner could not run this line: {e.GetType().Name}: {e.Message}";
            }
            catch (Exception e)
            {
                Fail(outcome, command, $"the game crashed during a frame: {e}");
                break;
            }

            if (failure != null)
            {
                Fail(outcome, command, failure);
            }
        }

        // A stop adds a failure without adding to CommandsRun. If the game quits before the last
        // of four commands and the others held, this reads 3 run, 1 failed.
        var summary = outcome.Failures.Count == 0
            ? $"Script passed: {outcome.CommandsRun} line(s) run, every expectation held."
            : $"Script failed: {outcome.CommandsRun} line(s) run, {outcome.Failures.Count} failed (line {string.Join(", ", outcome.Failures.Select(f => f.Line))}).";
        output.WriteLine(summary);
        return outcome;
    }

    /// <summary>
    /// Null means carry on. RunFrames asks this before each frame too, so a long wait ends
    /// promptly.
    /// </summary>
    private string? StopReason() =>
        host.ShouldClose ? "the game quit" : stop.IsCancellationRequested ? "the run was interrupted" : null;

    /// <summary>
    /// A command type with no case here or in Expect makes Expect throw, which Run reports as a
    /// failure of that line. A new type therefore needs a case in one of the two switches.
    /// </summary>
    private string? Execute(ScriptCommand command) => command switch
    {
        WaitCommand w => RunFrames(FramesFor(w.Seconds)),
        FramesCommand f => RunFrames(f.Count),
        ClickCommand c => Click(c),
        KeyCommand k => PressKey(k),
        HoldCommand h => Hold(h),
        KeyStateCommand k => SetKey(k),
        PointerCommand p => MovePointer(p),
        AxisCommand a => SetAxis(a),
        PadCommand p => SetPad(p),
        SetPrefCommand s => SetPref(s),
        CallCommand c => Call(c),
        ScreenshotCommand s => Screenshot(s),
        DumpCommand d => Dump(d),
        _ => Expect(command),
    };

    /// <summary>Whole frames covering <paramref name="seconds"/>: 4 s is exactly 240 frames, 0.01 s is one.</summary>
    public static int FramesFor(double seconds) => (int)Math.Ceiling((seconds / FrameSeconds) - 1e-6);

    /// <summary>Runs frames; stops early, without failing the line, when the game quits or the run is stopped.</summary>
    private string? RunFrames(int count)
    {
        // A count of zero runs no frame. An early end still returns null, because Run reports the
        // stop itself when it reaches the next command.
        for (var i = 0; i < count && StopReason() == null; i++)
        {
            Frame();
        }

        return null;
    }

    /// <summary>
    /// The order matters: the axes must be in place before the game reads them, and the speed
    /// sample must see the positions the frame produced. A crashed frame records no sample.
    /// </summary>
    private void Frame()
    {
        ApplyHeldAxes();
        try
        {
            host.RunFrame(FrameSeconds);
        }
        catch
        {
            // Must be set before the rethrow, because Run's filter reads it while looking for a
            // handler. The bare throw keeps the stack trace that Run prints.
            frameCrashed = true;
            throw;
        }

        speeds.Record(query, Engine.Time.Time);
    }

    /// <summary>
    /// Does what a finger would: the button must be on the screen and reachable at its centre, and
    /// the tap must really raise its click. The checks come before the tap, so a line they reject
    /// runs no frame.
    /// </summary>
    private string? Click(ClickCommand command)
    {
        // Rectangles may be out of date after earlier commands; both the centre and the hit test
        // below depend on them.
        Engine.Ui.Layout();
        var button = FindButton(command.Name, out var problem);
        if (button == null)
        {
            return problem;
        }

        if (button.Object.Rect is not { } rect)
        {
            return $"button {SceneQuery.Describe(button.Object)} has no UI rectangle to click";
        }

        var centre = rect.ScreenRect.Center;
        var at = FormattableString.Invariant($"({centre.X:0.#}, {centre.Y:0.#})");
        // The right and bottom edges are outside: on a screen 1280 wide, a centre at X = 1280 is
        // off and 1279.5 is on.
        if (centre.X < 0 || centre.Y < 0 || centre.X >= Engine.Screen.Width || centre.Y >= Engine.Screen.Height)
        {
            return $"button {SceneQuery.Describe(button.Object)} is off the {Engine.Screen.Width}x{Engine.Screen.Height} screen: its centre is at {at}";
        }

        var hitGraphic = Engine.Ui.HitTest(centre);
        var hit = UiSystem.ButtonOf(hitGraphic);
        // Buttons are compared, not graphics, because the hit test returns whichever graphic is
        // reached, and that only has to belong to the wanted button.
        if (hit != button)
        {
            var cover = hit != null
                ? $"button {SceneQuery.Describe(hit.Object)}{(hit.CanClick ? "" : " (not interactable)")}"
                : hitGraphic != null ? $"{hitGraphic.GetType().Name} {SceneQuery.Describe(hitGraphic.Object)}" : "nothing";
            return $"expected the pointer at {at} to reach button {SceneQuery.Describe(button.Object)}, found it reaches {cover}";
        }

        Verbose($"clicking {SceneQuery.Describe(button.Object)} at {at}");
        var clicked = false;
        // Uses |= so that another button's click in the same frame cannot clear a match already
        // seen. The handler is removed in the finally block, so a crashed frame leaves no
        // subscription behind.
        void Watch(Button b) => clicked |= b == button;
        Engine.Ui.Clicked += Watch;
        try
        {
            Engine.Input.Tap(centre);
            Frame();
        }
        finally
        {
            Engine.Ui.Clicked -= Watch;
        }

        return clicked ? null : $"the tap at {at} did not click {SceneQuery.Describe(button.Object)} (the layout changed during the frame)";
    }

    /// <summary>
    /// The clickable button with that object name; failing that, a button wired to the operation of that
    /// name ("Type.Operation" ending in ".NAME", or the whole label).
    /// </summary>
    private Button? FindButton(string name, out string problem)
    {
        // An exact object name takes precedence. Once any object has it, operations are not tried,
        // even when none of those objects holds a clickable button.
        var named = query.AllObjects().Where(o => o.Name == name).ToList();
        if (named.Count > 0)
        {
            var buttons = named.Select(o => o.GetComponent<Button>()).OfType<Button>().ToList();
            // Clickable buttons are preferred. Null means that no object of this name has a
            // Button, and an unclickable result is kept only to explain why in the message.
            var chosen = query.Pick(buttons, name, b => b.CanClick);
            if (chosen is { CanClick: true })
            {
                Verbose($"button by object name: {SceneQuery.Describe(chosen.Object)}");
                VerboseNote();
                problem = "";
                return chosen;
            }

            problem = chosen == null
                ? $"expected a button named \"{name}\", found {SceneQuery.Describe(named[0])} with no Button"
                : $"expected button \"{name}\" to be clickable, found {WhyNotClickable(chosen)}";
            return null;
        }

        // No object has the name, so it is taken as an operation and matched against the labels of
        // each button's persistent listeners.
        var wired = query.AllObjects()
            .Select(o => o.GetComponent<Button>())
            .OfType<Button>()
            .Where(b => WiredLabel(b, name) != null)
            .ToList();
        var byOperation = query.Pick(wired, name, b => b.CanClick);
        if (byOperation == null)
        {
            problem = $"expected a button named \"{name}\" or wired to an operation \"{name}\", found none";
            return null;
        }

        if (!byOperation.CanClick)
        {
            problem = $"expected the button wired to {WiredLabel(byOperation, name)} to be clickable, found {WhyNotClickable(byOperation)}";
            return null;
        }

        Verbose($"no object is named \"{name}\"; using button {SceneQuery.Describe(byOperation.Object)}, wired to {WiredLabel(byOperation, name)}");
        VerboseNote();
        problem = "";
        return byOperation;
    }

    /// <summary>
    /// Returns the first matching label, or null. The dot is part of the suffix, so "Start" matches
    /// "Menu.Start" but not "Menu.QuickStart"; the full "Menu.Start" matches by equality.
    /// </summary>
    private static string? WiredLabel(Button button, string operation)
    {
        for (var i = 0; i < button.OnClick.PersistentCount; i++)
        {
            var label = button.OnClick.GetPersistentLabel(i);
            if (label == operation || label.EndsWith("." + operation, StringComparison.Ordinal))
            {
                return label;
            }
        }

        return null;
    }

    /// <summary>
    /// Only meaningful when CanClick is false: the last case is what remains after the first two
    /// are ruled out.
    /// </summary>
    private static string WhyNotClickable(Button b) =>
        !b.Object.ActiveInHierarchy ? $"{SceneQuery.Describe(b.Object)} inactive"
        : !b.Enabled ? $"its Button on {SceneQuery.Describe(b.Object)} disabled"
        : $"{SceneQuery.Describe(b.Object)} not interactable";

    private string? PressKey(KeyCommand command)
    {
        Engine.Input.PressOnce(command.Key);
        Frame();
        return null;
    }

    /// <summary>Holds the key down over the frames of the time given, then lets it go (the release shows on the next frame).</summary>
    private string? Hold(HoldCommand command)
    {
        // Half a second gives 30 frames with the key down. Zero seconds runs none, so the key goes
        // down and up between two frames.
        Engine.Input.SetKey(command.Key, true);
        RunFrames(FramesFor(command.Seconds));
        // Reached after an early stop as well, since RunFrames returns normally then.
        Engine.Input.SetKey(command.Key, false);
        return null;
    }

    private string? SetKey(KeyStateCommand command)
    {
        Engine.Input.SetKey(command.Key, command.Down);
        return null;
    }

    /// <summary>
    /// Works in three steps: find the pointer's present state, refuse an action that does not fit
    /// it, then settle the position and send it. A refused action changes no input.
    /// </summary>
    private string? MovePointer(PointerCommand command)
    {
        var input = Engine.Input;
        // The fallback position for a pointer that is not in the list; the loop replaces it when
        // the id is found.
        var current = input.PointerPosition;
        var held = false;
        for (var i = 0; i < input.PointerCount; i++)
        {
            if (input.GetPointer(i) is { } p && p.Id == command.Id)
            {
                current = p.Position;
                held = p.Held;
            }
        }

        // The first matching case decides, so a finger already down is reported as such even when
        // all pointers are in use. Pointer 0 is exempt from the limit and may move while up.
        var problem = command.Action switch
        {
            PointerAction.Down when held => "found it already down",
            PointerAction.Down when command.Id != 0 && input.PointerCount == InputState.MaxPointers => $"found all {InputState.MaxPointers} pointers down",
            PointerAction.Move when !held && command.Id != 0 => "found it is not down (only the mouse, pointer 0, moves while up)",
            PointerAction.Up when !held => "found it is not down",
            _ => null,
        };
        if (problem != null)
        {
            var verb = command.Action switch { PointerAction.Down => "go down", PointerAction.Move => "move", _ => "lift" };
            return $"expected pointer {command.Id} to {verb}, {problem}";
        }

        // A named target overrides a given point, and a given point overrides the current
        // position. Lifting with neither lifts the pointer where it is.
        var at = command.At ?? current;
        if (command.Target is { } name)
        {
            Engine.Ui.Layout();
            var obj = query.Find(name);
            VerboseNote();
            if (obj?.Rect is not { } rect)
            {
                return obj == null
                    ? $"expected an object named \"{name}\" to put pointer {command.Id} on, found none"
                    : $"expected a UI rectangle on {SceneQuery.Describe(obj)} to put pointer {command.Id} on, found none";
            }

            at = rect.ScreenRect.Center;
        }

        switch (command.Action)
        {
            case PointerAction.Down:
                input.PointerDown(command.Id, at);
                break;
            case PointerAction.Move:
                input.PointerMove(command.Id, at);
                break;
            default:
                input.PointerUp(command.Id, at);
                break;
        }

        return null;
    }

    /// <summary>The on-screen controls hear from the script as from a finger: the value is given again before every frame.</summary>
    private string? SetAxis(AxisCommand command)
    {
        // Nothing reaches the control until the next Frame, which calls ApplyHeldAxes.
        heldAxes[(int)command.Axis] = command.Value;
        return null;
    }

    private void ApplyHeldAxes()
    {
        var screen = Engine.Input.OnScreen;
        for (var i = 0; i < heldAxes.Length; i++)
        {
            if (heldAxes[i] is not { } value)
            {
                continue;
            }

            switch ((DriveAxis)i)
            {
                case DriveAxis.Steer:
                    screen.Steer = value;
                    break;
                case DriveAxis.Throttle:
                    screen.Throttle = value;
                    break;
                case DriveAxis.Brake:
                    screen.Brake = value;
                    break;
                // Handbrake is the only value left here. A new DriveAxis would also land in this
                // branch unless it gets a case of its own.
                default:
                    screen.Handbrake = value;
                    break;
            }
        }
    }

    /// <summary>
    /// A button wins if both are set. The value is split at 0.5, so 1 presses and 0 releases.
    /// Unlike the on-screen axes, it is written once and not repeated per frame.
    /// </summary>
    private string? SetPad(PadCommand command)
    {
        var pad = Engine.Input.Gamepad;
        if (command.Button is { } button)
        {
            pad.SetButton(button, command.Value >= 0.5f);
        }
        else if (command.Axis is { } axis)
        {
            pad.SetAxis(axis, command.Value);
        }

        return null;
    }

    private string? SetPref(SetPrefCommand command)
    {
        // The stored type follows IntValue, and ExpectPref later compares integers and strings
        // differently.
        if (command.IntValue is { } number)
        {
            Engine.Prefs.SetInt(command.Key, number);
        }
        else
        {
            Engine.Prefs.SetString(command.Key, command.Text);
        }

        return null;
    }

    /// <summary>
    /// Runs the operation on one behaviour at most: the first candidate whose parameters accept the
    /// arguments. Its result or failure is final, and later candidates are not tried after it.
    /// </summary>
    private string? Call(CallCommand command)
    {
        var candidates = CallTargets(command.Target);
        if (candidates.Count == 0)
        {
            return $"expected an object or behaviour type named \"{command.Target}\", found none";
        }

        var offering = candidates.Where(b => OperationCall.Operations(b, command.Operation).Any()).ToList();
        if (offering.Count > 1)
        {
            Verbose($"{offering.Count} behaviours match \"{command.Target}\" with {command.Operation}; trying them in order, active ones first: " +
                string.Join(", ", offering.Select(SceneQuery.Describe)));
        }

        var problems = new List<string>();
        foreach (var behaviour in offering)
        {
            var methods = OperationCall.Operations(behaviour, command.Operation).ToList();

            var bound = OperationCall.Bind(methods, command.Arguments, out var problem);
            if (bound is not { } call)
            {
                // A mismatch only moves on to the next candidate; the reasons are reported
                // together if none binds. Distinct then drops repeats from several behaviours of
                // the same type.
                problems.Add(problem);
                continue;
            }

            Verbose($"calling {OperationCall.Signature(call.Method)} on {SceneQuery.Describe(behaviour)}");
            var failure = OperationCall.Invoke(behaviour, call.Method, call.Arguments, out var result);
            if (failure == null && call.Method.ReturnType != typeof(void))
            {
                Verbose($"it returned {result ?? "null"}");
            }

            return failure;
        }

        if (problems.Count > 0)
        {
            return $"expected arguments for {command.Target}.{command.Operation}, found {string.Join("; ", problems.Distinct())}";
        }

        // Reached only when no candidate offers the operation, since each one that does either
        // returns above or adds a problem.
        var types = string.Join(", ", candidates.Select(b => b.GetType().Name).Distinct());
        return $"expected a public operation {command.Operation} on \"{command.Target}\", found none on {types}";
    }

    /// <summary>Behaviours on objects named <paramref name="target"/> or of that type: active ones first, then inactive ones.</summary>
    private List<Behaviour> CallTargets(string target)
    {
        // Listed once because it is searched twice, by object name and by type.
        var objects = query.AllObjects().ToList();
        var named = objects.Where(o => o.Name == target).SelectMany(Behaviours);
        var typed = objects.SelectMany(Behaviours).Where(b => b.GetType().Name == target || b.GetType().FullName == target);
        // A behaviour can match by both its object's name and its type; Distinct keeps it from
        // being tried twice.
        var all = named.Concat(typed).Distinct().ToList();
        // Keeps the found order inside each group: inactive A, active B, inactive C becomes B, A,
        // C.
        return all.Where(b => b.Object.ActiveInHierarchy).Concat(all.Where(b => !b.Object.ActiveInHierarchy)).ToList();
    }

    private static IEnumerable<Behaviour> Behaviours(SceneObject obj) => obj.Components.OfType<Behaviour>().Where(b => b.IsAlive);

    private string? Screenshot(ScreenshotCommand command)
    {
        if (!host.CanScreenshot)
        {
            return "expected a window to take a screenshot of, found a headless run (run without --headless to take screenshots)";
        }

        // A relative path is resolved against the process's working directory, and messages show
        // the full result.
        var path = Path.GetFullPath(command.Path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The listed exceptions become a message with the path. Others go on to Run, which
            // fails the line as well but with a general message.
            host.SaveScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            return $"could not save the screenshot to {path}: {e.Message}";
        }

        Verbose($"screenshot saved to {path}");
        return null;
    }

    /// <summary>
    /// Writes at once, so failures appear in the output in script order, between the dumps.
    /// </summary>
    private void Fail(ScriptOutcome outcome, ScriptCommand command, string message)
    {
        var failure = new ScriptFailure(command.Line, command.Source, message);
        outcome.Failures.Add(failure);
        output.WriteLine(failure);
    }

    private void Verbose(string text) => verbose?.WriteLine($"script:   {text}");

    /// <summary>
    /// Called after a lookup through the query to print what it noted about the choice; a null note
    /// prints nothing.
    /// </summary>
    private void VerboseNote()
    {
        if (query.Note is { } note)
        {
            Verbose(note);
        }
    }
}
