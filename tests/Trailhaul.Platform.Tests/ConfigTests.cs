/*
 * Checks how a configuration is built from defaults and an optional override, and how single
 * values are read from it. Problems show up at two moments: a damaged override is logged while the
 * document is built and dropped as a whole, while a value of the wrong type or range is logged
 * when it is read and replaced by its default. Tests about reading therefore note the log's count
 * after building and look only at later lines. Neither kind of problem throws.
 */
using Trailhaul.Platform.Config;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests;

public class ConfigTests
{
    /// <summary>
    /// The comments and trailing commas are part of the test data: strict JSON parsing would refuse
    /// this text, and with it the tests that build on it.
    /// </summary>
    private const string Defaults = """
        {
          // The maker's values.
          "ads": {
            "banner": { "id": "banner-1", "size": 50, /* inline */ "enabled": true, },
            "sequences": [[0, 1], [2]],
          },
          "scenes": { "loadSeconds": 1.2 },
          "store": "https://example.com/app",
        }
        """;

    [Fact]
    public void CommentsAndTrailingCommasAreAllowed()
    {
        var log = new GameLog();
        var config = ConfigDocument.FromJson(Defaults, log);

        Assert.Equal("banner-1", config.String("ads.banner.id"));
        Assert.Equal(50, config.Int("ads.banner.size"));
        Assert.True(config.Bool("ads.banner.enabled"));
        Assert.Equal(1.2, config.Number("scenes.loadSeconds"));
        Assert.Equal(2, config.Node("ads.sequences")!.AsArray().Count);
        Assert.Equal(0, log.Count);
    }

    [Fact]
    public void AnOverrideMergesOverTheDefaultsObjectByObject()
    {
        var log = new GameLog();
        var config = ConfigDocument.WithOverride(Defaults, """
            {
              "ads": { "banner": { "size": 90 }, "sequences": [[5]] }, // sizes only
              "extra": "new",
            }
            """, "user.jsonc", log);

        // Objects merge key by key, so size changes while id and enabled beside it stay.
        Assert.Equal(90, config.Int("ads.banner.size"));
        Assert.Equal("banner-1", config.String("ads.banner.id"));
        Assert.True(config.Bool("ads.banner.enabled"));
        // Arrays are replaced whole: the two default sequences give way to the single one, and are
        // not joined with it.
        Assert.Single(config.Node("ads.sequences")!.AsArray());
        Assert.Equal("new", config.Node("extra")!.GetValue<string>());
        Assert.Equal("https://example.com/app", config.String("store"));
        Assert.Equal("user.jsonc", config.OverrideSource);
        Assert.True(log.Contains("Configuration: using user.jsonc over the defaults."));
    }

    /// <summary>
    /// Two kinds of damage with different messages: text that does not parse, which includes empty
    /// text and a key given twice, and valid JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"ads\": ", "could not be read")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("null", "is not a JSON object")]
    [InlineData("", "could not be read")]
    [InlineData("{ \"store\": \"a\", \"store\": \"b\" }", "could not be read")]
    public void ADamagedOverrideIsLoggedAndTheDefaultsApply(string overrideJson, string line)
    {
        var log = new GameLog();

        var config = ConfigDocument.WithOverride(Defaults, overrideJson, "user.jsonc", log);

        Assert.Equal("https://example.com/app", config.String("store"));
        Assert.Equal(50, config.Int("ads.banner.size"));
        // Null says that nothing of the override was taken, so a caller can tell a refused
        // override from one in use.
        Assert.Null(config.OverrideSource);
        Assert.True(log.Contains($"Configuration file user.jsonc {line}"), string.Join("\n", log.Since(0).Select(l => l.Message)));
    }

    [Fact]
    public void AnOverrideThatPutsAValueWhereASectionBelongsKeepsTheSectionAndSaysSo()
    {
        var log = new GameLog();

        // One bad entry costs only itself: ads keeps its default section, while loadSeconds from
        // the same file still applies.
        var config = ConfigDocument.WithOverride(Defaults, """{ "ads": 5, "scenes": { "loadSeconds": 2 } }""", "user.jsonc", log);

        Assert.Equal("banner-1", config.String("ads.banner.id"));
        Assert.Equal(2.0, config.Number("scenes.loadSeconds"));
        Assert.True(log.Contains("Configuration value ads = 5 in user.jsonc is not a section; keeping the defaults there."));
    }

    /// <summary>
    /// Right has the value 1, so the case that gives side as the number 1 would quietly select it
    /// if numbers were accepted.
    /// </summary>
    private enum Side
    {
        Left,
        Right,
    }

    /// <summary>
    /// One key for each kind of read, with defaults inside the ranges that Read asks for, so that a
    /// fallback never causes a log line of its own.
    /// </summary>
    private const string Typed = """
        {
          "count": 7, "big": 1048576, "name": "fallback", "on": false, "share": 0.5, "side": "Left",
          "section": { "inner": 3 },
        }
        """;

    // Each read says what it accepts; a value it cannot use is named with the default that replaces it.
    [Theory]
    [InlineData("count", "\"fifty\"", "is not a whole number from 0 to 10; using the default 7.")]
    [InlineData("count", "2.5", "is not a whole number from 0 to 10; using the default 7.")]
    [InlineData("count", "3000000000", "is not a whole number from 0 to 10; using the default 7.")]
    [InlineData("count", "11", "is not a whole number from 0 to 10; using the default 7.")]
    [InlineData("count", "-1", "is not a whole number from 0 to 10; using the default 7.")]
    [InlineData("count", "null", "is not a whole number from 0 to 10; using the default 7.")]
    [InlineData("big", "-5", "is not a whole number of at least 1; using the default 1048576.")]
    [InlineData("name", "12", "is not a string; using the default \"fallback\".")]
    [InlineData("on", "\"yes\"", "is not true or false; using the default false.")]
    [InlineData("share", "{}", "is not a number from 0 to 1; using the default 0.5.")]
    [InlineData("share", "1.5", "is not a number from 0 to 1; using the default 0.5.")]
    [InlineData("side", "\"Up\"", "is not one of Left, Right; using the default \"Left\".")]
    [InlineData("side", "1", "is not one of Left, Right; using the default \"Left\".")]
    public void AValueOfTheWrongTypeOrOutOfRangeIsNamedInTheLogAndTheDefaultUsed(string key, string value, string problem)
    {
        var log = new GameLog();
        // With two dollar signs single braces are plain text, and value goes in as raw JSON:
        // quotes in a case make a string, none a number or null.
        var config = ConfigDocument.WithOverride(Typed, $$"""{ "{{key}}": {{value}} }""", "user.jsonc", log);
        // Building the document logs a line about the override; the mark leaves it out of the
        // comparison.
        var mark = log.Count;

        var result = Read(config, key);

        // The expected value comes from the same read without an override, so the cases need not
        // repeat the defaults.
        Assert.Equal(Read(ConfigDocument.FromJson(Typed, new GameLog()), key), result);
        // Exactly one line, which quotes the value as it stood in the file, even 3000000000, which
        // does not fit an int.
        Assert.Equal([$"Configuration value {key} = {value} {problem}"], log.Since(mark).Select(l => l.Message));
    }

    [Fact]
    public void UsableOverridesAndTheDefaultsThemselvesReadWithoutALogLine()
    {
        var log = new GameLog();
        // 10 and 0 are the ends of their ranges and count as inside. A choice is matched without
        // regard to case or to spaces around it.
        var config = ConfigDocument.WithOverride(Typed, """{ "count": 10, "side": " right ", "share": 0 }""", "user.jsonc", log);
        var mark = log.Count;

        Assert.Equal((10, Side.Right, 0.0), (config.Int("count", 0, 10), config.Choice<Side>("side"), config.Number("share", 0, 1)));
        Assert.Equal(("fallback", false, 1048576L), (config.String("name"), config.Bool("on"), config.Long("big", 1)));
        Assert.Equal(0, log.Count - mark);
    }

    [Fact]
    public void AKeyTheBuiltInDefaultsLackIsLoggedAsABugEvenWhenOverridden()
    {
        var log = new GameLog();
        var config = ConfigDocument.WithOverride(Typed, """{ "extra": 5 }""", "user.jsonc", log);
        var mark = log.Count;

        // With no default to fall back on, a read gives 0 or an empty string and reports the key;
        // it does not throw.
        Assert.Equal(0, config.Int("section.missing"));
        Assert.Equal("", config.String("nowhere.at.all"));
        // A value only the override has is used, but the missing default is still reported.
        Assert.Equal(5, config.Int("extra"));
        // Here the default exists but is a string, so it is as useless to Int as a missing one.
        Assert.Equal(0, config.Int("name"));

        var lines = log.Since(mark).Select(l => l.Message).ToList();
        // Four reads, four lines: the read of extra is among them although it returned the
        // override's 5.
        Assert.Equal(4, lines.Count(l => l.Contains("has no usable built-in default", StringComparison.Ordinal)));
        Assert.Contains("Configuration key section.missing has no usable built-in default (null); this is a bug in the game.", lines);
        Assert.Contains("Configuration key name has no usable built-in default (\"fallback\"); this is a bug in the game.", lines);
    }

    /// <summary>
    /// The ranges here must agree with the messages in the cases above, such as "from 0 to 10" for
    /// count. Any key not listed is read as side, so a new key needs its own arm.
    /// </summary>
    private static object Read(ConfigDocument config, string key) => key switch
    {
        "count" => config.Int("count", 0, 10),
        "big" => config.Long("big", 1),
        "name" => config.String("name"),
        "on" => config.Bool("on"),
        "share" => config.Number("share", 0, 1),
        _ => config.Choice<Side>("side"),
    };

    [Fact]
    public void AnOverrideFileIsReadFromDiskAndAnUnreadableOneFallsBack()
    {
        using var dir = new TempDirectory();
        var log = new GameLog();
        var file = dir.File("config.jsonc");
        File.WriteAllText(file, "{ \"store\": \"https://example.com/other\" }");

        Assert.Equal("https://example.com/other", ConfigDocument.Load(Defaults, file, log).String("store"));
        // An absent file is the normal case: the defaults apply and nothing is logged as an error.
        Assert.Equal("https://example.com/app", ConfigDocument.Load(Defaults, dir.File("absent.jsonc"), log).String("store"));
        // Has to come before the damaged file is loaded, since that writes to the same log.
        Assert.DoesNotContain(log.Since(0), l => l.Level == LogLevel.Error);

        var folder = dir.File("folder.jsonc");
        Directory.CreateDirectory(folder);
        File.WriteAllText(dir.File("damaged.jsonc"), "{ nope");
        Assert.Equal(50, ConfigDocument.Load(Defaults, dir.File("damaged.jsonc"), log).Int("ads.banner.size"));
        Assert.True(log.Contains("damaged.jsonc could not be read"));
    }
}
