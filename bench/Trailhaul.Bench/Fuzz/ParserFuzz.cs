/*
 * Feeds hostile bytes to three parsers and reports the first input each handles wrongly. `Targets`
 * pairs each parser with fixtures, splice words and a check; `Run` plays the fixtures in order,
 * then takes edited ones from `Mutate` until time or cases run out. A check signals a fault by
 * throwing, through `Expect` or out of the parser itself, and `Run` turns that into a
 * `ParserFuzzFailure`. One `Random` built from the seed drives the edits, so reordering draws or
 * resizing a fixture, word or byte list changes what an old seed yields. `RunCommand` runs the
 * targets in turn and removes the scratch folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Trailhaul.Desktop.Scripting;
using Trailhaul.Game.Config;
using Trailhaul.Game.Promotion;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Prefs;

namespace Trailhaul.Fuzzing;

/// <summary>
/// A parser under fuzzing: the hostile inputs it must survive (each tried as it is first), words worth
/// splicing into mutations, and a check that throws when an input is handled wrongly.
/// </summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Fixtures, IReadOnlyList<byte[]> Words, Action<byte[]> Check);

/// <summary>The input a check failed on, with what it takes to see it again.</summary>
public sealed record ParserFuzzFailure(string Target, int Seed, int Case, byte[] Input, Exception Error)
{
    /// <summary>
    /// Base64 keeps unprintable bytes intact. An input over 4,096 bytes is cut in the text only:
    /// the length shown is the real one, `Input` holds it whole, and the seed and case lead back to
    /// it.
    /// </summary>
    public override string ToString() =>
        $"{Target} failed at case {Case} of seed {Seed} (repeat: the fuzz bench with this seed): {Error.GetType().Name}: {Error.Message}\n" +
        $"input ({Input.Length} bytes, base64): {Convert.ToBase64String(Input.Length > 4096 ? Input[..4096] : Input)}\n{Error.StackTrace}";
}

/// <summary>
/// `Cases` counts the failing input too, while the failure's `Case` is an index from 0: a fault on
/// the very first fixture gives `Cases` 1 and `Case` 0. A null `Failure` means that each case tried
/// passed.
/// </summary>
public sealed record ParserFuzzReport(string Target, int Seed, int Cases, TimeSpan Elapsed, ParserFuzzFailure? Failure);

/// <summary>
/// Mutation fuzzing of the parsers that read what a player, an editor or another program wrote: the
/// preferences file, the configuration override and scripts. Deterministic for a seed: the same seed
/// tries the same inputs in the same order, so a failure seen once can be seen again.
/// </summary>
public static class ParserFuzz
{
    /// <summary>
    /// Caps mutated inputs only; fixtures tried as they are do not pass through it.
    /// </summary>
    private const int MaxInputBytes = 64 * 1024;

    /// <summary>
    /// The preferences check deletes the files directly inside `scratchDirectory` before each case,
    /// so pass a folder that holds nothing else.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> Targets(string scratchDirectory) =>
        [PreferencesTarget(scratchDirectory), ConfigurationTarget(), ScriptTarget()];

    /// <summary>Every fixture, then mutations of them until <paramref name="budget"/> or <paramref name="maxCases"/> runs out.</summary>
    public static ParserFuzzReport Run(FuzzTarget target, int seed, TimeSpan budget, int maxCases = int.MaxValue)
    {
        // Only `Mutate` draws from this, never the fixture pass or the clock, so a longer budget
        // extends the same sequence instead of changing it.
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        var cases = 0;
        // Fixtures are exempt from the budget but not from `maxCases`, so a zero budget still
        // tries each of them once. Time is looked at between cases only; a slow check runs to its
        // end.
        while (cases < maxCases && (cases < target.Fixtures.Count || clock.Elapsed < budget))
        {
            // Kept outside the `try`, so an error in the mutator itself surfaces as such and is
            // not reported as a parser fault.
            var input = cases < target.Fixtures.Count ? target.Fixtures[cases] : Mutate(target, random);
            try
            {
                target.Check(input);
            }
            catch (Exception e)
            {
                // The first failure ends the run; parser exceptions and broken expectations arrive
                // here alike.
                return new ParserFuzzReport(target.Name, seed, cases + 1, clock.Elapsed, new ParserFuzzFailure(target.Name, seed, cases, input, e));
            }

            cases++;
        }

        return new ParserFuzzReport(target.Name, seed, cases, clock.Elapsed, null);
    }

    /// <summary>One to eight edits of a fixture: bit flips, telling bytes, spliced words, cuts, repeats, crossings.</summary>
    public static byte[] Mutate(FuzzTarget target, Random random)
    {
        // The list is a copy, so edits leave the shared fixture as it was for later cases. The
        // target needs at least one fixture and one word, or the indexing here and in the splice
        // throws.
        var bytes = new List<byte>(target.Fixtures[random.Next(target.Fixtures.Count)]);
        var edits = 1 + random.Next(8);
        for (var e = 0; e < edits; e++)
        {
            // An insertion point from 0 to `Count` inclusive, so bytes can also be added after the
            // last one.
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count + 1);
            // Draws 0 to 6, with 6 going to `default`. A guarded case also lands there when the
            // list is empty, and then does nothing, so an empty input can grow only through cases
            // 1, 2 and 5.
            switch (random.Next(7))
            {
                case 0 when bytes.Count > 0:
                    var i = random.Next(bytes.Count);
                    // Flips exactly one bit: 0x22 with bit 0 flipped becomes 0x23.
                    bytes[i] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes.Insert(at, Telling[random.Next(Telling.Length)]);
                    break;
                case 2:
                    bytes.InsertRange(at, target.Words[random.Next(target.Words.Count)]);
                    break;
                case 3 when bytes.Count > 0:
                    var start = random.Next(bytes.Count);
                    // Clipped to what is left: with 10 bytes, a start of 7 and a draw of 16, only
                    // 3 go.
                    bytes.RemoveRange(start, Math.Min(bytes.Count - start, 1 + random.Next(16)));
                    break;
                case 4 when bytes.Count > 0:
                    var from = random.Next(bytes.Count);
                    var length = Math.Min(bytes.Count - from, 1 + random.Next(64));
                    // `GetRange` copies, so the piece stays the same while its repeats are
                    // inserted into the list it came from. At most 39 repeats of 64 bytes add
                    // 2,496 bytes in one edit.
                    var piece = bytes.GetRange(from, length);
                    for (var r = random.Next(1, 40); r > 0; r--)
                    {
                        bytes.InsertRange(at, piece);
                    }

                    break;
                case 5:
                    // Crossing: the bytes before `at` stay, and the rest is replaced by the tail
                    // of a fixture, possibly the same one, from `cut` on.
                    var other = target.Fixtures[random.Next(target.Fixtures.Count)];
                    var cut = other.Length == 0 ? 0 : random.Next(other.Length);
                    bytes.RemoveRange(at, bytes.Count - at);
                    bytes.AddRange(other.AsSpan(cut).ToArray());
                    break;
                default:
                    if (bytes.Count > 0)
                    {
                        // `at` may lie one past the end, where there is nothing to remove, so the
                        // last byte goes instead.
                        bytes.RemoveRange(at == bytes.Count ? at - 1 : at, 1);
                    }

                    break;
            }

            // Trimmed after each edit, not once at the end, so that repeats of repeats cannot pile
            // up across the eight edits.
            if (bytes.Count > MaxInputBytes)
            {
                bytes.RemoveRange(MaxInputBytes, bytes.Count - MaxInputBytes);
            }
        }

        return [.. bytes];
    }

    private static readonly byte[] Telling = [0, 0xFF, 0xFE, 0xEF, 0xBB, 0xBF, 0xC0, 0x80, 0x1B, 0x07, (byte)'\n', (byte)'\r', (byte)'\t',
        (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'/', (byte)'*', (byte)'-', (byte)'9', (byte)' '];

    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[][] Words(params string[] words) => [.. words.Select(B)];

    /// <summary>
    /// Any bytes in prefs.json: the store opens without throwing; it either keeps what it read (and a
    /// save and reload give the same values back) or sets the file aside with one error line and starts empty.
    /// </summary>
    private static FuzzTarget PreferencesTarget(string scratch)
    {
        byte[][] fixtures =
        [
            B("""{"version":1,"ints":{"TotalEarning":1500,"UnlockedLevel":4},"strings":{"GameOver":"LevelComplete"}}"""),
            [0xEF, 0xBB, 0xBF, .. B("""{"version":1,"ints":{"TotalEarning":1500},"strings":{}}""")],
            B("""{"ints":{"a":2147483648,"b":-2147483649,"c":1.5,"d":"7","e":null,"f":1e400}}"""),
            B("""{"strings":{"a":1,"b":true,"c":{},"d":"\u0000\u001b]0;x\u0007"}}"""),
            B("""{"ints":[],"strings":"x"}"""),
            B("""{"ints":{"a":1,"a":2},"strings":{"a":"x"}}"""),
            B(new string('[', 5000) + new string(']', 5000)),
            [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("""{"ints":{}}""")],
            B("""{"ints":{"\ud800":1}}"""),
            B("[]"),
            B("null"),
            [],
            [0xC0, 0x80, 0x22],
        ];
        return new FuzzTarget("preferences", fixtures, Words("\"ints\"", "\"strings\"", "{\"", "\":", "2147483647", "-2147483648", "\\u0000", "\\ud800", "\"version\":", "1e9999"), input =>
        {
            // Each case starts from an empty folder; otherwise a file saved or set aside by the
            // case before could decide this one's result.
            Directory.CreateDirectory(scratch);
            foreach (var file in Directory.GetFiles(scratch))
            {
                File.Delete(file);
            }

            var path = Path.Combine(scratch, Preferences.FileName);
            File.WriteAllBytes(path, input);
            var log = new GameLog();
            var prefs = new Preferences(scratch, log);
            var errors = log.Since(0).Where(e => e.Level == LogLevel.Error).ToList();
            // An error line selects the damaged-file outcome, which must then hold in full: one
            // line, no keys, and no file at the old path. There is nothing to save and reload
            // after that.
            if (errors.Count > 0)
            {
                Expect(errors.Count == 1, $"{errors.Count} error lines for one damaged file");
                Expect(prefs.Count == 0, "a damaged file left keys behind");
                Expect(!File.Exists(path), "a damaged file was not set aside");
                return;
            }

            // Taken before the marker is set, so it holds just what came from the input. Kind and
            // text are both kept, so the number 7 turning into the string "7" counts as a change.
            var before = prefs.Keys.ToDictionary(k => k, k => (prefs.IsInt(k), prefs.Describe(k)), StringComparer.Ordinal);
            prefs.SetInt("FuzzMarker", 1);
            prefs.Commit();
            var again = new Preferences(scratch, log);
            // The log is shared with the first open, which had no errors to get this far, so an
            // error now comes from the save or the second open. Warnings are allowed.
            Expect(log.Since(0).All(e => e.Level < LogLevel.Error), "a file the store wrote itself did not read back");
            foreach (var (key, value) in before)
            {
                Expect(again.HasKey(key) && (again.IsInt(key), again.Describe(key)) == value, $"key {key} changed over a save");
            }
        });
    }

    /// <summary>Any text as config.jsonc: every setting binds without throwing, within its documented range.</summary>
    private static FuzzTarget ConfigurationTarget()
    {
        // Mostly well-formed JSON with values of the wrong type or size, since those get past the
        // syntax and reach the binding of settings.
        byte[][] fixtures =
        [
            B("""{ "promotion": { "http": { "descriptorMaxBytes": -5 } } }"""),
            B("""// comment\n{ "promotion": { "cache": { "maxTotalBytes": 1e400, "maxItems": 1.5 }, }, /* x */ }"""),
            B("""{ "promotion": 5, "ads": [], "scenes": { "loadSeconds": "fast" } }"""),
            B("""{ "promotion": { "accounts": [ { "name": 1 } ], "bundledFeed": { "preferredPort": 70000 } } }"""),
            B("""{ "a": 1, "a": 2, "promotion": { "http": { "timeoutSeconds": 0.0000001 } } }"""),
            B("""{ "ads": { "sequences": [[], [null], ["Nope"]] }, "dailyReward": { "amounts": [1, 2, -3] } }"""),
            B(new string('{', 3000)),
            B("""{ "packageId": "\u001b]0;owned\u0007", "privacyPolicyUrl": null }"""),
            B("[]"),
            [],
            [0xEF, 0xBB, 0xBF, .. B("{}")],
        ];
        return new FuzzTarget("configuration", fixtures, Words("\"promotion\"", "\"http\"", "\"cache\"", "\"ads\"", "{ \"", "\": ", "-1", "null", "1e309", "9223372036854775808", "//", "/*", "*/"), input =>
        {
            // Invalid UTF-8 becomes U+FFFD here instead of throwing, and a leading byte order mark
            // stays in the text as U+FEFF, so the parser has to cope with both.
            var text = Encoding.UTF8.GetString(input);
            var config = GameConfig.FromOverrideText(text, new GameLog());
            var promotion = config.Promotion;
            // The ranges hold whatever the text asked for: a `timeoutSeconds` of 0.0000001 must
            // still come out as at least 1 s, and a `preferredPort` of 70000 as at most 65535.
            Expect(promotion.HttpTimeout >= TimeSpan.FromSeconds(1) && promotion.HttpTimeout <= TimeSpan.FromSeconds(600), $"timeout {promotion.HttpTimeout}");
            Expect(promotion.DescriptorMaxBytes is >= 1 and <= int.MaxValue, $"descriptorMaxBytes {promotion.DescriptorMaxBytes}");
            Expect(promotion.CacheMaxBytes >= 1, $"cache cap {promotion.CacheMaxBytes}");
            Expect(promotion.MaxItems is >= 0 and <= 100_000, $"item cap {promotion.MaxItems}");
            Expect(promotion.BundledFeedPort is >= 0 and <= 65535, $"port {promotion.BundledFeedPort}");
            Expect(promotion.Accounts.Length == PromotionSettings.AccountCount, $"{promotion.Accounts.Length} accounts");
            Expect(config.SceneLoadSeconds is >= 0 and <= 30, $"load seconds {config.SceneLoadSeconds}");
        });
    }

    /// <summary>Any bytes as a script: the parser never throws, and nothing it reports carries a control character.</summary>
    private static FuzzTarget ScriptTarget()
    {
        byte[][] fixtures =
        [
            B("frames 2\nexpect scene \"Main Menu\"\nclick Playbtn\nwait 0.5\nset pref TotalEarning 1500\nexpect pref TotalEarning 1500"),
            B("click \u001b]0;owned\u0007\u001b[2J extra"),
            B("wait 1e309\nwait -1\nwait NaN\nframes 99999999999\nframes -3"),
            B("expect text \"unterminated\nexpect \"\" \"\"\nset pref \"\" \"\""),
            B("call A.B(\"x\", 1e400)\ncall .\ncall X.\nexpect log \"\u0000\""),
            B("\r\n\r\r\n\t \u0085\u2028key Escape"),
            B(new string('x', 60000)),
            [0xFF, 0xFE, 0x00, 0x1B],
            [],
        ];
        return new FuzzTarget("script", fixtures, Words("frames ", "wait ", "click ", "key ", "set pref ", "call ", "expect ", "dump ", "screenshot ", "\"", "\n", "\\", "2147483648", "-0"), input =>
        {
            // "\r\n" comes first so that it counts as one break: "\r\n\r\r\n" holds three breaks,
            // not five.
            var lines = Encoding.UTF8.GetString(input).Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
            var script = ScriptParser.Parse(lines);
            foreach (var error in script.Errors)
            {
                // An error's own text may break its line with a newline and four spaces, so that
                // pair is taken out first. A control character left after that, a bare newline
                // included, fails the check.
                var shown = error.ToString().Replace("\n    ", " ", StringComparison.Ordinal);
                Expect(!shown.Any(char.IsControl), "an error quotes a control character: " + LogText.Escape(shown));
            }

            Expect(script.IsValid == (script.Errors.Count == 0), "validity disagrees with the errors");
        });
    }

    /// <summary>
    /// Throws so that `Run` records a broken rule just like a parser crash. The message is built on
    /// each call, even when the rule holds, so it must not itself be able to throw.
    /// </summary>
    private static void Expect(bool holds, string what)
    {
        if (!holds)
        {
            throw new InvalidOperationException(what);
        }
    }

    /// <summary>The bench command: <c>fuzz [SECONDS] [SEED]</c>, each parser for that long; exits 1 on the first failure.</summary>
    public static int RunCommand(string[] args, TextWriter output)
    {
        // Zero or a negative number is accepted and tries the fixtures alone.
        var seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 60;
        // The default seed is fixed, so runs without one repeat the same inputs; each target
        // starts afresh from it.
        var seed = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 20261224;
        // A new name for each run keeps the check's file deletion away from other runs and other
        // files.
        var scratch = Path.Combine(Path.GetTempPath(), "trailhaul-fuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var target in Targets(scratch))
            {
                var report = Run(target, seed, TimeSpan.FromSeconds(seconds));
                // The floor of 0.001 s keeps the rate finite when a run ends almost at once.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{report.Target,-14} seed {report.Seed}: {report.Cases,9} cases in {report.Elapsed.TotalSeconds,6:0.0} s ({report.Cases / Math.Max(0.001, report.Elapsed.TotalSeconds),8:0} a second)"));
                if (report.Failure != null)
                {
                    output.WriteLine(report.Failure.ToString());
                    return 1;
                }
            }

            return 0;
        }
        finally
        {
            // Only the preferences check creates the folder, so it may not exist if the run
            // stopped before that.
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
    }
}
