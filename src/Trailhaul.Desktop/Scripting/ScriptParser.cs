/*
 * Turns the lines of a script into typed commands, or into a list of the lines that are wrong,
 * without running anything. Parse takes each line through ScriptTokenizer.Split and gives the
 * words to ParseCommand, which chooses by the first word and leaves the longer forms to Expect,
 * Pointer, Axis, Pad and Call. The small helpers below them check word counts, numbers, ranges and
 * keywords, and reject a line by throwing ScriptSyntaxException, which Parse catches and records
 * as a ScriptError. No state is kept between lines or calls. ScriptRunner.Run looks at IsValid
 * before it starts the game, so one bad line keeps the whole script from running.
 */
using System.Globalization;
using System.Numerics;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Desktop.Scripting;

/// <summary>A line the parser rejected.</summary>
public sealed record ScriptError(int Line, string Source, string Message)
{
    // The line comes from a file anyone can write; its control characters must not reach the terminal raw.
    public override string ToString() => $"line {Line}: {LogText.Escape(Message)}\n    {LogText.Escape(Source)}";
}

/// <summary>The checked commands of a script, or every line that is wrong with it.</summary>
public sealed class ParsedScript(IReadOnlyList<ScriptCommand> commands, IReadOnlyList<ScriptError> errors)
{
    /// <summary>
    /// In script order. Blank, comment and rejected lines leave no entry, so an index here is not a
    /// line number; use the command's Line for that.
    /// </summary>
    public IReadOnlyList<ScriptCommand> Commands { get; } = commands;

    /// <summary>
    /// In script order, with at most one entry per line, because the first fault found ends the
    /// parsing of that line.
    /// </summary>
    public IReadOnlyList<ScriptError> Errors { get; } = errors;

    /// <summary>
    /// A script with nothing but blank lines and comments is valid too: it has no errors and no
    /// commands.
    /// </summary>
    public bool IsValid => Errors.Count == 0;
}

/// <summary>
/// Turns script text into commands, checking every line before anything runs, so a typo on the last
/// line does not waste a long run. Blank lines and lines starting with # are skipped. Command words and
/// keywords are case-insensitive; names, keys and texts are not.
/// </summary>
public static class ScriptParser
{
    /// <summary>The longest single wait, so a slip of the keyboard cannot keep a run busy for weeks.</summary>
    public const double MaximumWaitSeconds = 24 * 60 * 60;

    /// <summary>
    /// The same one-day limit counted at 60 frames a second: 86,400 s * 60 = 5,184,000 frames,
    /// which fits an int.
    /// </summary>
    public const int MaximumFrames = (int)(MaximumWaitSeconds * 60);

    /// <summary>
    /// Written by hand and not tied to the parser. A new command or expectation needs a line here,
    /// a case in ParseCommand or Expect, and a mention in the "unknown ..." message of that switch.
    /// </summary>
    public static readonly IReadOnlyList<string> Usage =
    [
        "wait SECONDS",
        "frames N",
        "click NAME",
        "key NAME",
        "hold KEY SECONDS",
        "down KEY",
        "up KEY",
        "pointer ID down|move|up [NAME | X Y]",
        "axis steer|throttle|brake|handbrake VALUE",
        "pad BUTTON|AXIS VALUE",
        "set pref KEY VALUE",
        "call TARGET.OPERATION [ARGS...]",
        "expect scene NAME",
        "expect pref KEY VALUE",
        "expect text NAME VALUE",
        "expect active NAME true|false",
        "expect interactable NAME true|false",
        "expect fill NAME VALUE",
        "expect timescale VALUE",
        "expect volume VALUE",
        "expect near NAME X Y Z RADIUS",
        "expect speed NAME above|below KMH",
        "expect log TEXT",
        "expect file NAME exists|missing",
        "dump prefs|tree|log|physics",
        "screenshot FILE",
    ];

    public static ParsedScript Parse(IReadOnlyList<string> lines)
    {
        // Both lists fill side by side, so after an error the later lines are still checked and
        // reported in the same pass.
        var commands = new List<ScriptCommand>();
        var errors = new List<ScriptError>();
        for (var i = 0; i < lines.Count; i++)
        {
            // Trimmed before the # test, so an indented comment is skipped as well. The columns in
            // the tokenizer's messages count from the start of this trimmed text.
            var source = lines[i].Trim();
            if (source.Length == 0 || source.StartsWith('#'))
            {
                continue;
            }

            var lineNumber = i + 1;
            // The trimmed line is not empty, so a successful split gives at least one word and
            // ParseCommand may read t[0] unchecked.
            var tokens = ScriptTokenizer.Split(source, out var tokenError);
            if (tokens == null)
            {
                errors.Add(new ScriptError(lineNumber, source, tokenError!));
                continue;
            }

            try
            {
                // The line number and source are stamped on here, in one place, so the branches
                // that build commands need not know them.
                commands.Add(ParseCommand(tokens) with { Line = lineNumber, Source = source });
            }
            catch (ScriptSyntaxException e)
            {
                errors.Add(new ScriptError(lineNumber, source, e.Message));
            }
        }

        return new ParsedScript(commands, errors);
    }

    private static ScriptCommand ParseCommand(List<ScriptToken> t)
    {
        var word = t[0].Quoted ? "" : t[0].Text.ToLowerInvariant();
        switch (word)
        {
            case "wait":
                Arity(t, 2, "wait SECONDS");
                var seconds = Number(t[1], "SECONDS");
                // Number has already refused NaN and infinity, so these two comparisons cover the
                // rest. Both ends are allowed.
                if (seconds < 0 || seconds > MaximumWaitSeconds)
                {
                    throw new ScriptSyntaxException($"SECONDS must be from 0 to {MaximumWaitSeconds}, not {t[1].Text}");
                }

                return new WaitCommand(seconds);
            case "frames":
                Arity(t, 2, "frames N");
                // NumberStyles.None takes digits only, so a sign, a space or a decimal point fails
                // and no lower bound needs testing. A number too big for an int, such as
                // 3000000000, fails the parse and gets the same message.
                if (!int.TryParse(t[1].Text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames > MaximumFrames)
                {
                    throw new ScriptSyntaxException($"N must be a whole number from 0 to {MaximumFrames}, not \"{t[1].Text}\"");
                }

                return new FramesCommand(frames);
            case "click":
                Arity(t, 2, "click NAME");
                return new ClickCommand(t[1].Text);
            case "key":
                Arity(t, 2, "key NAME");
                return new KeyCommand(KeyName(t[1].Text));
            case "hold":
                Arity(t, 3, "hold KEY SECONDS");
                var key = KeyName(t[1].Text);
                var held = Number(t[2], "SECONDS");
                if (held < 0 || held > MaximumWaitSeconds)
                {
                    throw new ScriptSyntaxException($"SECONDS must be from 0 to {MaximumWaitSeconds}, not {t[2].Text}");
                }

                return new HoldCommand(key, held);
            case "down":
            case "up":
                Arity(t, 2, $"{word} KEY");
                // The word was lower-cased above, so an exact comparison is enough to tell down
                // from up.
                return new KeyStateCommand(KeyName(t[1].Text), word == "down");
            case "pointer":
                return Pointer(t);
            case "axis":
                return Axis(t);
            case "pad":
                return Pad(t);
            case "set":
                // Checked before Arity, so that a line such as "set volume 1" gets the usage of
                // set pref instead of a complaint about its word count.
                if (t.Count < 2 || !Is(t[1], "pref"))
                {
                    throw new ScriptSyntaxException("usage: set pref KEY VALUE");
                }

                Arity(t, 4, "set pref KEY VALUE", 2);
                // The value travels both as text and, when it is an unquoted whole number, as an
                // integer: 5 gives "5" and 5, while a quoted 5 gives "5" and null.
                return new SetPrefCommand(t[2].Text, t[3].Text, IntegerOrNull(t[3]));
            case "call":
                return Call(t);
            case "expect":
                return Expect(t);
            case "dump":
                Arity(t, 2, "dump prefs|tree|log|physics");
                return new DumpCommand(OneOf(t[1], "dump prefs|tree|log|physics", ("prefs", DumpKind.Prefs), ("tree", DumpKind.Tree), ("log", DumpKind.Log), ("physics", DumpKind.Physics)));
            case "screenshot":
                Arity(t, 2, "screenshot FILE");
                // Only a quoted empty word can get here with no text; the tokenizer makes no empty
                // unquoted words.
                if (t[1].Text.Length == 0)
                {
                    throw new ScriptSyntaxException("FILE is empty");
                }

                return new ScreenshotCommand(t[1].Text);
            default:
                throw new ScriptSyntaxException(
                    $"unknown command \"{t[0].Text}\"; the commands are wait, frames, click, key, hold, down, up, pointer, axis, pad, set pref, call, expect, dump and screenshot");
        }
    }

    private static ScriptCommand Expect(List<ScriptToken> t)
    {
        if (t.Count < 2)
        {
            throw new ScriptSyntaxException("usage: expect scene|pref|text|active|interactable|fill|timescale|volume|near|speed|log|file ...");
        }

        // As in ParseCommand, a quoted word cannot name an expectation and falls through to the
        // default branch.
        var what = t[1].Quoted ? "" : t[1].Text.ToLowerInvariant();
        switch (what)
        {
            case "scene":
                Arity(t, 3, "expect scene NAME", 2);
                return new ExpectSceneCommand(t[2].Text);
            case "pref":
                Arity(t, 4, "expect pref KEY VALUE", 2);
                return new ExpectPrefCommand(t[2].Text, t[3].Text, IntegerOrNull(t[3]));
            case "text":
                Arity(t, 4, "expect text NAME VALUE", 2);
                return new ExpectTextCommand(t[2].Text, t[3].Text);
            case "active":
                Arity(t, 4, "expect active NAME true|false", 2);
                return new ExpectFlagCommand(ObjectFlag.Active, t[2].Text, Bool(t[3], "expect active NAME true|false"));
            case "interactable":
                Arity(t, 4, "expect interactable NAME true|false", 2);
                return new ExpectFlagCommand(ObjectFlag.Interactable, t[2].Text, Bool(t[3], "expect interactable NAME true|false"));
            case "fill":
                Arity(t, 4, "expect fill NAME VALUE", 2);
                return new ExpectFillCommand(t[2].Text, (float)Number(t[3], "VALUE"));
            case "timescale":
                Arity(t, 3, "expect timescale VALUE", 2);
                return new ExpectValueCommand(EngineValue.TimeScale, (float)Number(t[2], "VALUE"));
            case "volume":
                Arity(t, 3, "expect volume VALUE", 2);
                return new ExpectValueCommand(EngineValue.Volume, (float)Number(t[2], "VALUE"));
            case "near":
                Arity(t, 7, "expect near NAME X Y Z RADIUS", 2);
                var point = new Vector3((float)Number(t[3], "X"), (float)Number(t[4], "Y"), (float)Number(t[5], "Z"));
                var radius = Number(t[6], "RADIUS");
                // Zero is allowed; only a negative radius is refused.
                if (radius < 0)
                {
                    throw new ScriptSyntaxException($"RADIUS must not be negative, not {t[6].Text}");
                }

                return new ExpectNearCommand(t[2].Text, point, (float)radius);
            case "speed":
                Arity(t, 5, "expect speed NAME above|below KMH", 2);
                var above = OneOf(t[3], "expect speed NAME above|below KMH", ("above", true), ("below", false));
                var kmh = Number(t[4], "KMH");
                if (kmh < 0)
                {
                    throw new ScriptSyntaxException($"KMH must not be negative, not {t[4].Text}");
                }

                return new ExpectSpeedCommand(t[2].Text, above, (float)kmh);
            case "log":
                Arity(t, 3, "expect log TEXT", 2);
                if (t[2].Text.Length == 0)
                {
                    throw new ScriptSyntaxException("TEXT is empty; every line would match");
                }

                return new ExpectLogCommand(t[2].Text);
            case "file":
                Arity(t, 4, "expect file NAME exists|missing", 2);
                var exists = OneOf(t[3], "expect file NAME exists|missing", ("exists", true), ("missing", false));
                // The name is checked as a path inside the data folder while parsing, so a bad one
                // is reported before the game starts.
                return new ExpectFileCommand(DataRelativePath(t[2].Text), exists);
            default:
                throw new ScriptSyntaxException(
                    $"unknown expectation \"{t[1].Text}\"; expect takes scene, pref, text, active, interactable, fill, timescale, volume, near, speed, log or file");
        }
    }

    /// <summary>The highest pointer id a script may use; the ids are names, not counts.</summary>
    public const int MaximumPointerId = 99;

    /// <summary>
    /// The word count decides what the pointer aims at: "pointer 1 down Gas" has four words and
    /// takes an object name, "pointer 1 move 200 40" has five and takes the point (200, 40). A lone
    /// number in fourth place is therefore a name, not a coordinate.
    /// </summary>
    private static PointerCommand Pointer(List<ScriptToken> t)
    {
        const string usage = "pointer ID down|move|up [NAME | X Y]";
        if (t.Count < 3)
        {
            throw new ScriptSyntaxException($"usage: {usage}");
        }

        if (!int.TryParse(t[1].Text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id > MaximumPointerId)
        {
            throw new ScriptSyntaxException($"ID must be a whole number from 0 to {MaximumPointerId}, not \"{t[1].Text}\"");
        }

        var action = OneOf(t[2], usage, ("down", PointerAction.Down), ("move", PointerAction.Move), ("up", PointerAction.Up));
        switch (t.Count)
        {
            // Only up may leave out its target. A down or move with three words fails this guard
            // and reaches the default branch.
            case 3 when action == PointerAction.Up:
                return new PointerCommand(id, action, null, null);
            case 4:
                return new PointerCommand(id, action, t[3].Text, null);
            case 5:
                return new PointerCommand(id, action, null, new Vector2((float)Number(t[3], "X"), (float)Number(t[4], "Y")));
            default:
                var hint = t.Count > 5 ? " (put names with spaces in double quotes)" : "";
                throw new ScriptSyntaxException($"pointer {t[2].Text} takes an object NAME or a screen point X Y{(action == PointerAction.Up ? ", or nothing" : "")}{hint}; usage: {usage}");
        }
    }

    private static AxisCommand Axis(List<ScriptToken> t)
    {
        const string usage = "axis steer|throttle|brake|handbrake VALUE";
        Arity(t, 3, usage);
        var axis = OneOf(t[1], usage, ("steer", DriveAxis.Steer), ("throttle", DriveAxis.Throttle), ("brake", DriveAxis.Brake), ("handbrake", DriveAxis.Handbrake));
        // Steering runs both ways from its centre, -1 to 1; the other axes start at 0.
        var low = axis == DriveAxis.Steer ? -1 : 0;
        return new AxisCommand(axis, InRange(t[2], low, 1));
    }

    private static PadCommand Pad(List<ScriptToken> t)
    {
        Arity(t, 3, "pad BUTTON|AXIS VALUE");
        var name = t[1].Text;
        // Enum.TryParse also accepts a member's number in place of its name, so text that starts
        // with a digit or a sign is kept away from it.
        var numeric = name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] is '-' or '+');
        // Buttons are tried before axes, so a name found in both enums would be read as a button.
        // IsDefined refuses a comma-separated list whose combined value matches no member.
        if (!numeric && Enum.TryParse<GamepadButton>(name, ignoreCase: true, out var button) && Enum.IsDefined(button))
        {
            var value = InRange(t[2], 0, 1);
            // InRange has let through 0 to 1, so this is where a value in between, such as 0.5, is
            // refused for a button.
            if (value is not (0f or 1f))
            {
                throw new ScriptSyntaxException($"a button's VALUE is 1 (down) or 0 (up), not {t[2].Text}");
            }

            // A PadCommand made here carries either a button or an axis, with the other one null.
            return new PadCommand(button, null, value);
        }

        if (!numeric && Enum.TryParse<GamepadAxis>(name, ignoreCase: true, out var axis) && Enum.IsDefined(axis))
        {
            // A trigger goes from 0 to 1, any other axis from -1 to 1.
            return new PadCommand(null, axis, InRange(t[2], GamepadState.IsTrigger(axis) ? 0 : -1, 1));
        }

        throw new ScriptSyntaxException(
            $"unknown gamepad button or axis \"{name}\"; the buttons are {string.Join(", ", Enum.GetNames<GamepadButton>())} and the axes {string.Join(", ", Enum.GetNames<GamepadAxis>())}");
    }

    /// <summary>
    /// Both bounds are inclusive and are compared as double, before the narrowing: 1.00000001 is
    /// refused against a high of 1, although as a float it would round to exactly 1.
    /// </summary>
    private static float InRange(ScriptToken token, int low, int high)
    {
        var value = Number(token, "VALUE");
        if (value < low || value > high)
        {
            throw new ScriptSyntaxException($"VALUE must be from {low} to {high}, not {token.Text}");
        }

        return (float)value;
    }

    /// <summary>
    /// Has no Arity check because the number of arguments is open; with none, the command gets an
    /// empty array.
    /// </summary>
    private static CallCommand Call(List<ScriptToken> t)
    {
        if (t.Count < 2)
        {
            throw new ScriptSyntaxException("usage: call TARGET.OPERATION [ARGS...]");
        }

        var spec = t[1].Text;
        // Split at the last dot, so the target may hold dots itself: "A.B.Honk" gives the target
        // "A.B" and the operation "Honk".
        var dot = spec.LastIndexOf('.');
        // A missing dot gives -1 and a leading one 0, so the first test covers both a missing and
        // an empty target; the second catches an empty operation.
        if (dot <= 0 || dot == spec.Length - 1)
        {
            throw new ScriptSyntaxException($"\"{spec}\" is not TARGET.OPERATION; usage: call TARGET.OPERATION [ARGS...]");
        }

        var operation = spec[(dot + 1)..];
        if (!IsIdentifier(operation))
        {
            throw new ScriptSyntaxException($"\"{operation}\" is not an operation name");
        }

        // The arguments go on as plain text and lose their Quoted flag, so 5 and a quoted 5 look
        // the same to the call.
        return new CallCommand(spec[..dot], operation, t.Skip(2).Select(a => a.Text).ToArray());
    }

    /// <summary>A file name inside the data folder: no absolute paths, drive letters or ".." steps out of it.</summary>
    private static string DataRelativePath(string name)
    {
        if (name.Length == 0)
        {
            throw new ScriptSyntaxException("NAME is empty");
        }

        // IsPathRooted answers by the rules of the platform it runs on. The extra tests for a
        // leading slash or backslash and for a colon make a script with such a name fail on every
        // platform. The emptiness check above has to come first, since name[0] is read here.
        if (Path.IsPathRooted(name) || name[0] is '/' or '\\' || name.Contains(':', StringComparison.Ordinal))
        {
            throw new ScriptSyntaxException($"\"{name}\" must be a path inside the data folder, not an absolute one");
        }

        // Compares whole parts, split at both kinds of slash: "logs/../a.txt" is refused, while
        // "a..b.txt" passes.
        if (name.Split('/', '\\').Any(part => part == ".."))
        {
            throw new ScriptSyntaxException($"\"{name}\" may not leave the data folder with \"..\"");
        }

        // Returned as written; it is not joined to the data folder here.
        return name;
    }

    /// <summary>
    /// Case is ignored, so "escape" and "Escape" give the same key. A leading digit or sign is
    /// refused for the same reason as in Pad.
    /// </summary>
    private static Key KeyName(string name)
    {
        var numeric = name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] is '-' or '+');
        // None is a defined member of the enum, so it needs a test of its own to be refused as a
        // key.
        if (!numeric && Enum.TryParse<Key>(name, ignoreCase: true, out var key) && Enum.IsDefined(key) && key != Key.None)
        {
            return key;
        }

        var known = string.Join(", ", Enum.GetNames<Key>().Where(n => n != nameof(Key.None)));
        throw new ScriptSyntaxException($"unknown key \"{name}\"; the keys are: {known}");
    }

    /// <summary>An unquoted whole number is an integer value; a quoted one stays text.</summary>
    private static int? IntegerOrNull(ScriptToken token) =>
        !token.Quoted && int.TryParse(token.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// Reads with the invariant culture, so the decimal sign is a point on every machine and "1,5"
    /// is refused. A sign and an exponent are allowed, and quotes make no difference. The IsFinite
    /// test refuses "NaN" and numbers too large for a double.
    /// </summary>
    private static double Number(ScriptToken token, string what)
    {
        if (double.TryParse(token.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v))
        {
            return v;
        }

        throw new ScriptSyntaxException($"{what} must be a number, not \"{token.Text}\"");
    }

    private static bool Bool(ScriptToken token, string usage) => OneOf(token, usage, ("true", true), ("false", false));

    /// <summary>
    /// Matches through Is, so case is ignored and a quoted word fits no choice. The words offered
    /// in the message come from the same list, so the two cannot drift apart.
    /// </summary>
    private static T OneOf<T>(ScriptToken token, string usage, params (string Word, T Value)[] choices)
    {
        foreach (var (w, value) in choices)
        {
            if (Is(token, w))
            {
                return value;
            }
        }

        throw new ScriptSyntaxException($"\"{token.Text}\" is not one of {string.Join(", ", choices.Select(c => c.Word))}; usage: {usage}");
    }

    /// <summary>
    /// Quotes turn a keyword into ordinary text, so a quoted "pref" does not count as the keyword
    /// pref.
    /// </summary>
    private static bool Is(ScriptToken token, string word) => !token.Quoted && string.Equals(token.Text, word, StringComparison.OrdinalIgnoreCase);

    /// <summary>Checks the word count; the first <paramref name="keywords"/> words name the command ("expect scene").</summary>
    private static void Arity(List<ScriptToken> t, int count, string usage, int keywords = 1)
    {
        // Callers run this before they index into the words, so a short line ends in a message and
        // not in an index error.
        if (t.Count != count)
        {
            var hint = t.Count > count ? " (put names or texts with spaces in double quotes)" : "";
            var command = string.Join(' ', t.Take(keywords).Select(w => w.Text));
            // Counts leave out the words that name the command. "click Start Button" reports 1
            // word expected after "click" and 2 found, with the hint about quotes.
            throw new ScriptSyntaxException($"expected {count - keywords} word(s) after \"{command}\", found {t.Count - keywords}{hint}; usage: {usage}");
        }
    }

    /// <summary>
    /// The length test comes first because s[0] would throw on an empty string. Letters and digits
    /// are judged by Unicode, not only ASCII.
    /// </summary>
    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>
    /// The one exception Parse catches. A new check has to throw this type, or its error would
    /// escape Parse and end the whole parse instead of rejecting one line.
    /// </summary>
    private sealed class ScriptSyntaxException(string message) : Exception(message);
}
