/*
 * Compares the state of the engine with what a script line expects, and prints dumps of that
 * state. Expect gets the commands that Execute has no case for and returns null when the
 * expectation holds, or a message with both values. Each check looks once and runs no frame, so a
 * script has to wait before expecting a later change. Two checks rest on earlier activity: the
 * speed check on samples that Frame recorded, and the log check on the cursor left by the previous
 * one.
 */
using System.Globalization;
using System.Text;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Scripting;

/// <summary>The expectations and dumps of the script runner: each says what it expected and what it found.</summary>
public sealed partial class ScriptExecutor
{
    /// <summary>
    /// ExpectFill adds ValueTolerance to this, so a difference of 0.01 is not lost to float
    /// rounding: for an expected 0.5, 0.51 passes and 0.512 fails.
    /// </summary>
    public const float FillTolerance = 0.01f;

    /// <summary>Time scales and volumes are set to exact values; this only absorbs float rounding.</summary>
    public const float ValueTolerance = 1e-4f;

    private string? Expect(ScriptCommand command) => command switch
    {
        ExpectSceneCommand e => Engine.Scenes.ActiveScene == e.Scene
            ? null
            : $"expected scene \"{e.Scene}\", found \"{Engine.Scenes.ActiveScene}\"",
        ExpectPrefCommand e => ExpectPref(e),
        ExpectTextCommand e => ExpectText(e),
        ExpectFlagCommand e => ExpectFlag(e),
        ExpectFillCommand e => ExpectFill(e),
        ExpectValueCommand e => ExpectValue(e),
        ExpectNearCommand e => ExpectNear(e),
        ExpectSpeedCommand e => ExpectSpeed(e),
        ExpectLogCommand e => ExpectLog(e),
        ExpectFileCommand e => ExpectFile(e),
        _ => throw new InvalidOperationException($"No handler for {command.GetType().Name}."),
    };

    /// <summary>
    /// The stored type decides the comparison: an integer by value, a string by its exact text, and
    /// an absent key by the default it would read as.
    /// </summary>
    private string? ExpectPref(ExpectPrefCommand e)
    {
        var prefs = Engine.Prefs;
        if (prefs.HasKey(e.Key))
        {
            if (prefs.IsInt(e.Key))
            {
                var stored = prefs.GetInt(e.Key);
                // Text that parses as an integer counts too, so "5" in quotes matches a stored 5.
                // Text that does not parse gives null, which equals no stored integer.
                var wanted = e.IntValue ?? (int.TryParse(e.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : (int?)null);
                return wanted == stored ? null : $"expected pref \"{e.Key}\" = {Quote(e.Text)}, found the integer {stored}";
            }

            var text = prefs.GetString(e.Key);
            return text == e.Text ? null : $"expected pref \"{e.Key}\" = {Quote(e.Text)}, found the string {Quote(text)}";
        }

        // An absent key reads as the default of the type the expected value is written in.
        var matches = e.IntValue is { } number ? number == 0 : e.Text.Length == 0;
        // For an absent key, a bare 0 and an empty text pass, while the quoted text "0" fails
        // because its length is 1.
        return matches ? null : $"expected pref \"{e.Key}\" = {Quote(e.Text)}, found no such key (it reads {(e.IntValue != null ? "0" : "\"\"")})";
    }

    private string? ExpectText(ExpectTextCommand e)
    {
        var obj = query.Find(e.Name);
        VerboseNote();
        if (obj == null)
        {
            return $"expected text {Quote(e.Text)} on \"{e.Name}\", found no object of that name";
        }

        if (SceneQuery.TextOf(obj) is not { } label)
        {
            return $"expected text {Quote(e.Text)} on {SceneQuery.Describe(obj)}, found no Text on it or on a child named \"Text\"";
        }

        // Compared exactly, including case and spaces. The label may sit on a child, so the
        // message describes the label's own object.
        return label.Value == e.Text ? null : $"expected text {Quote(e.Text)} on {SceneQuery.Describe(label.Object)}, found {Quote(label.Value)}";
    }

    /// <summary>
    /// A missing object satisfies "active false" but fails either "interactable" expectation,
    /// because there is no button to read.
    /// </summary>
    private string? ExpectFlag(ExpectFlagCommand e)
    {
        var obj = query.Find(e.Name);
        VerboseNote();
        var word = e.Flag == ObjectFlag.Active ? "active" : "interactable";
        if (e.Flag == ObjectFlag.Active)
        {
            // A missing object is as good as an inactive one: both are off the screen.
            var active = obj?.ActiveInHierarchy ?? false;
            return active == e.Expected ? null
                : $"expected \"{e.Name}\" {word} {Bool(e.Expected)}, found {Bool(active)}{(obj == null ? " (no object of that name)" : "")}";
        }

        if (obj == null)
        {
            return $"expected \"{e.Name}\" {word} {Bool(e.Expected)}, found no object of that name";
        }

        if (obj.GetComponent<Button>() is not { } button)
        {
            return $"expected \"{e.Name}\" {word} {Bool(e.Expected)}, found {SceneQuery.Describe(obj)} is not a button";
        }

        // Reads the button's own flag, not CanClick, so an inactive or disabled button can still
        // count as interactable.
        return button.Interactable == e.Expected ? null : $"expected \"{e.Name}\" {word} {Bool(e.Expected)}, found {Bool(button.Interactable)}";
    }

    private string? ExpectFill(ExpectFillCommand e)
    {
        var obj = query.Find(e.Name);
        VerboseNote();
        if (obj?.GetComponent<Image>() is not { } image)
        {
            return obj == null
                ? $"expected fill {Number(e.Expected)} on \"{e.Name}\", found no object of that name"
                : $"expected fill {Number(e.Expected)} on {SceneQuery.Describe(obj)}, found no Image on it";
        }

        return MathF.Abs(image.FillAmount - e.Expected) <= FillTolerance + ValueTolerance
            ? null
            : $"expected fill {Number(e.Expected)} (±{Number(FillTolerance)}) on {SceneQuery.Describe(obj)}, found {Number(image.FillAmount)}";
    }

    private string? ExpectValue(ExpectValueCommand e)
    {
        // Every value other than TimeScale reads the master volume, so a new EngineValue needs its
        // own case here.
        var (name, found) = e.Value == EngineValue.TimeScale
            ? ("time scale", Engine.Time.TimeScale)
            : ("master volume", Engine.Audio.MasterVolume);
        return MathF.Abs(found - e.Expected) <= ValueTolerance ? null : $"expected {name} {Number(e.Expected)}, found {Number(found)}";
    }

    private string? ExpectNear(ExpectNearCommand e)
    {
        var obj = query.Find(e.Name);
        VerboseNote();
        var wanted = $"({Number(e.Point.X)}, {Number(e.Point.Y)}, {Number(e.Point.Z)})";
        if (obj == null)
        {
            return $"expected \"{e.Name}\" within {Number(e.Radius)} of {wanted}, found no object of that name";
        }

        var at = obj.Transform.Position;
        var distance = System.Numerics.Vector3.Distance(at, e.Point);
        // The edge is inside: an object at (3, 0, 4) is 5 from the origin and passes with radius
        // 5.
        return distance <= e.Radius + ValueTolerance ? null
            : $"expected {SceneQuery.Describe(obj)} within {Number(e.Radius)} of {wanted}, found it at ({Number(at.X)}, {Number(at.Y)}, {Number(at.Z)}), {Number(distance)} away";
    }

    private string? ExpectSpeed(ExpectSpeedCommand e)
    {
        var word = e.Above ? "above" : "below";
        // Null means that the probe has no speed to give, with the reason in problem. The line
        // then fails for "above" and "below" alike.
        if (speeds.KilometresPerHour(e.Name, query, out var problem) is not { } kmh)
        {
            return $"expected the speed of \"{e.Name}\" {word} {Number(e.KilometresPerHour)} km/h, found {problem}";
        }

        // Both comparisons are strict, so a speed exactly at the limit fails either way.
        var holds = e.Above ? kmh > e.KilometresPerHour : kmh < e.KilometresPerHour;
        return holds ? null : $"expected the speed of \"{e.Name}\" {word} {Number(e.KilometresPerHour)} km/h, found {Number((float)kmh)} km/h";
    }

    private string? ExpectLog(ExpectLogCommand e)
    {
        // The cursor moves on whether or not the text is found, so each line is searched by one
        // check only. With the cursor at 7 and 12 lines logged, this searches the last 5 and the
        // next check starts at 12.
        var from = logCursor;
        logCursor = Engine.Log.Count;
        var lines = Engine.Log.Since(from);
        if (lines.Any(l => l.Message.Contains(e.Text, StringComparison.Ordinal)))
        {
            return null;
        }

        var last = lines.Count == 0 ? "no lines at all" : $"{lines.Count} line(s), the last: {Quote(lines[^1].Message)}";
        return $"expected a log line containing {Quote(e.Text)} since {(from == 0 ? "the start" : "the previous expect log")}, found {last}";
    }

    private string? ExpectFile(ExpectFileCommand e)
    {
        if (Engine.DataDirectory is not { } root)
        {
            return "expected a data folder to look in, found an engine without one";
        }

        // Both paths are made absolute first, so that ".." steps are resolved before they are
        // compared.
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, e.RelativePath));
        // The separator at the end of the prefix keeps a sibling out: with root /data/game,
        // /data/game2/x does not match. Trimming first avoids a double separator, and the root
        // itself passes by the second test.
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(rootFull) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != rootFull)
        {
            return $"\"{e.RelativePath}\" is outside the data folder {rootFull}";
        }

        // A folder counts as existing just as a file does.
        var exists = File.Exists(full) || Directory.Exists(full);
        return exists == e.Exists ? null
            : $"expected {full} {(e.Exists ? "to exist" : "to be missing")}, found it {(exists ? "exists" : "missing")}";
    }

    /// <summary>
    /// Builds the whole text before writing it in one go, and returns null because a dump has
    /// nothing to fail on.
    /// </summary>
    private string? Dump(DumpCommand command)
    {
        var text = new StringBuilder();
        switch (command.Kind)
        {
            case DumpKind.Prefs:
                var prefs = Engine.Prefs;
                text.AppendLine($"[prefs] {prefs.Count} key(s)");
                // Sorted by ordinal so that the order does not depend on the culture or on how the
                // store lists its keys.
                foreach (var key in prefs.Keys.Order(StringComparer.Ordinal))
                {
                    // Integers are printed bare and strings in quotes, so a stored 5 and a stored
                    // "5" can be told apart.
                    text.AppendLine(prefs.IsInt(key) ? $"  {key} = {prefs.Describe(key)}" : $"  {key} = {Quote(prefs.Describe(key) ?? "")}");
                }

                break;
            case DumpKind.Tree:
                text.Append(query.Tree());
                break;
            case DumpKind.Log:
                // Reads from the start and leaves logCursor alone, so a dump does not affect the
                // next expect log.
                var lines = Engine.Log.Since(0);
                text.AppendLine($"[log] {lines.Count} line(s)");
                foreach (var entry in lines)
                {
                    text.Append("  ").AppendLine(LogFileSink.Format(entry));
                }

                break;
            case DumpKind.Physics:
                text.Append("[physics] ").AppendLine(Engine.Physics.Describe());
                break;
        }

        output.Write(text.ToString());
        return null;
    }

    private static string Quote(string s) => "\"" + s.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    private static string Bool(bool b) => b ? "true" : "false";

    /// <summary>
    /// At most four decimals, with a dot in every culture: 0.5 gives "0.5" and 0.12346 gives
    /// "0.1235".
    /// </summary>
    private static string Number(float f) => f.ToString("0.####", CultureInfo.InvariantCulture);
}
