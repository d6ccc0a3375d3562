using Trailhaul.Platform.Config;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests;

public class ConfigTests
{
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

        Assert.Equal("banner-1", config.GetString("ads.banner.id", ""));
        Assert.Equal(50, config.GetInt("ads.banner.size", 0));
        Assert.True(config.GetBool("ads.banner.enabled", false));
        Assert.Equal(1.2, config.GetDouble("scenes.loadSeconds", 0));
        Assert.Equal(2, config.GetArray("ads.sequences").Count);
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

        Assert.Equal(90, config.GetInt("ads.banner.size", 0));
        Assert.Equal("banner-1", config.GetString("ads.banner.id", ""));
        Assert.True(config.GetBool("ads.banner.enabled", false));
        Assert.Single(config.GetArray("ads.sequences"));
        Assert.Equal("new", config.GetString("extra", ""));
        Assert.Equal("https://example.com/app", config.GetString("store", ""));
        Assert.Equal("user.jsonc", config.OverrideSource);
        Assert.True(log.Contains("Configuration: using user.jsonc over the defaults."));
    }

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

        Assert.Equal("https://example.com/app", config.GetString("store", ""));
        Assert.Equal(50, config.GetInt("ads.banner.size", 0));
        Assert.Null(config.OverrideSource);
        Assert.True(log.Contains($"Configuration file user.jsonc {line}"), string.Join("\n", log.Since(0).Select(l => l.Message)));
    }

    [Fact]
    public void AnOverrideThatPutsAValueWhereASectionBelongsKeepsTheSectionAndSaysSo()
    {
        var log = new GameLog();

        var config = ConfigDocument.WithOverride(Defaults, """{ "ads": 5, "scenes": { "loadSeconds": 2 } }""", "user.jsonc", log);

        Assert.Equal("banner-1", config.GetString("ads.banner.id", ""));
        Assert.Equal(2.0, config.GetDouble("scenes.loadSeconds", 0));
        Assert.True(log.Contains("Configuration value ads = 5 in user.jsonc is not a section; keeping the defaults there."));
    }

    [Theory]
    [InlineData("int", "\"fifty\"", "Configuration value v = \"fifty\" is not a whole number; using 7.")]
    [InlineData("int", "2.5", "Configuration value v = 2.5 is not a whole number; using 7.")]
    [InlineData("int", "3000000000", "Configuration value v = 3000000000 is not a whole number; using 7.")]
    [InlineData("string", "12", "Configuration value v = 12 is not a string; using \"fallback\".")]
    [InlineData("bool", "\"yes\"", "Configuration value v = \"yes\" is not true or false; using false.")]
    [InlineData("double", "{}", "Configuration value v = {} is not a number; using 0.5.")]
    [InlineData("array", "3", "Configuration value v = 3 is not a list; using nothing.")]
    public void AWronglyTypedValueIsNamedInTheLogAndTheFallbackUsed(string kind, string value, string line)
    {
        var log = new GameLog();
        var config = ConfigDocument.FromJson($$"""{ "v": {{value}} }""", log);

        object result = kind switch
        {
            "int" => config.GetInt("v", 7),
            "string" => config.GetString("v", "fallback"),
            "bool" => config.GetBool("v", false),
            "double" => config.GetDouble("v", 0.5),
            _ => config.GetArray("v").Count,
        };

        Assert.Equal(kind switch { "int" => 7, "string" => "fallback", "bool" => false, "double" => 0.5, _ => (object)0 }, result);
        Assert.Equal([line], log.Since(0).Select(l => l.Message));
    }

    [Fact]
    public void AMissingValueGivesTheFallbackQuietly()
    {
        var log = new GameLog();
        var config = ConfigDocument.FromJson(Defaults, log);

        Assert.Equal(3, config.GetInt("ads.banner.missing", 3));
        Assert.Equal("x", config.GetString("nowhere.at.all", "x"));
        Assert.Equal("x", config.GetString("store.deeper", "x"));
        Assert.Equal(0, log.Count);
    }

    [Fact]
    public void AnOverrideFileIsReadFromDiskAndAnUnreadableOneFallsBack()
    {
        using var dir = new TempDirectory();
        var log = new GameLog();
        var file = dir.File("config.jsonc");
        File.WriteAllText(file, "{ \"store\": \"https://example.com/other\" }");

        Assert.Equal("https://example.com/other", ConfigDocument.Load(Defaults, file, log).GetString("store", ""));
        Assert.Equal("https://example.com/app", ConfigDocument.Load(Defaults, dir.File("absent.jsonc"), log).GetString("store", ""));
        Assert.DoesNotContain(log.Since(0), l => l.Level == LogLevel.Error);

        var folder = dir.File("folder.jsonc");
        Directory.CreateDirectory(folder);
        File.WriteAllText(dir.File("damaged.jsonc"), "{ nope");
        Assert.Equal(50, ConfigDocument.Load(Defaults, dir.File("damaged.jsonc"), log).GetInt("ads.banner.size", 0));
        Assert.True(log.Contains("damaged.jsonc could not be read"));
    }
}
