/*
 * Checks how GameConfig turns JSON into typed settings and what it does with values it can't
 * accept. Defaults must bind without a warning, and a bad override must give a single log line and
 * leave the default in force. The theory builds two configurations, one from the override text and
 * one from defaults, and compares the affected setting through the Setting helper. The cap test
 * goes through a launched game instead, which shows that the same rule reaches the settings the
 * engine hands out.
 */
using Trailhaul.Game.Config;
using Trailhaul.Game.Promotion;
using Trailhaul.Game.Tests.Support;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Tests.Config;

public class GameConfigTests
{
    // Every typed setting is read from the embedded defaults; one read of a key the .jsonc files lack
    // would log a line here, so a setting cannot quietly fall back to a value typed in code.
    [Fact]
    public void EverySettingBindsFromTheEmbeddedDefaultsWithoutALogLine()
    {
        var log = new GameLog();
        var config = GameConfig.Defaults(log);

        // Since(0) reads the log from its start, so a warning raised anywhere in the binding fails
        // the test.
        Assert.DoesNotContain(log.Since(0), e => e.Level >= LogLevel.Warning);
        var doc = config.Document;
        // The raw node of the document is compared with the typed property, so a property bound to
        // another key would show up as a different value.
        Assert.Equal(doc.DefaultNode("packageId")!.GetValue<string>(), config.PackageId);
        Assert.Equal(doc.DefaultNode("promotion.http.descriptorMaxBytes")!.GetValue<long>(), config.Promotion.DescriptorMaxBytes);
        Assert.Equal(doc.DefaultNode("ads.simulation.videoSeconds")!.GetValue<double>(), config.Ads.Simulation.VideoSeconds);
        // Counting just the accounts with a descriptor address means that an account with an empty
        // one fails here too.
        Assert.Equal(PromotionSettings.AccountCount, config.Promotion.Accounts.Count(a => a.DescriptorUrl.Length > 0));
        Assert.Equal(7, config.DailyRewardAmounts.Count);
    }

    // A negative cap once turned every promotion download off without a word.
    [Fact]
    public void ANegativeDescriptorCapIsNamedInTheLogAndTheDefaultCapIsUsed()
    {
        using var game = GameHarness.Launch("""{ "promotion": { "http": { "descriptorMaxBytes": -5 } } }""");

        var lines = game.Log.Since(0).Select(e => e.Message).Where(m => m.Contains("descriptorMaxBytes", StringComparison.Ordinal)).ToList();
        // The whole list is compared, so both the exact wording and the single occurrence are
        // checked. -5 lies below the lower bound of 1, and the default of 1048576 bytes is 1024 *
        // 1024.
        Assert.Equal(["Configuration value promotion.http.descriptorMaxBytes = -5 is not a whole number from 1 to 2147483647; using the default 1048576."], lines);
        Assert.Equal(1048576, PromotionSettings.Of(game.Engine).DescriptorMaxBytes);
    }

    /// <summary>
    /// Each row gives the override, the key and value as the log must print them, and the name
    /// Setting looks up. Values are printed as JSON: strings keep their quotes, so "soon" is logged
    /// quoted, and the array loses its spaces. The rows cover wrong types, null, numbers out of
    /// range, unknown names and an empty list.
    /// </summary>
    [Theory]
    [InlineData("""{ "packageId": 5 }""", "packageId = 5", "packageId")]
    [InlineData("""{ "privacyPolicyUrl": null }""", "privacyPolicyUrl = null", "privacyPolicyUrl")]
    [InlineData("""{ "scenes": { "loadSeconds": "soon" } }""", "scenes.loadSeconds = \"soon\"", "loadSeconds")]
    [InlineData("""{ "scenes": { "loadSeconds": 45 } }""", "scenes.loadSeconds = 45", "loadSeconds")]
    [InlineData("""{ "ads": { "banner": { "enabled": "yes" } } }""", "ads.banner.enabled = \"yes\"", "bannerEnabled")]
    [InlineData("""{ "ads": { "banner": { "size": 9 } } }""", "ads.banner.size = 9", "bannerSize")]
    [InlineData("""{ "ads": { "banner": { "position": "Left" } } }""", "ads.banner.position = \"Left\"", "bannerPosition")]
    [InlineData("""{ "ads": { "simulation": { "videoSeconds": -1 } } }""", "ads.simulation.videoSeconds = -1", "videoSeconds")]
    [InlineData("""{ "ads": { "simulation": { "seed": 1.5 } } }""", "ads.simulation.seed = 1.5", "seed")]
    [InlineData("""{ "ads": { "simulation": { "fill": 2 } } }""", "ads.simulation.fill = 2", "fill")]
    [InlineData("""{ "promotion": { "http": { "timeoutSeconds": 0 } } }""", "promotion.http.timeoutSeconds = 0", "timeout")]
    [InlineData("""{ "promotion": { "http": { "mediaMaxBytes": "64 MB" } } }""", "promotion.http.mediaMaxBytes = \"64 MB\"", "mediaMaxBytes")]
    [InlineData("""{ "promotion": { "bundledFeed": { "preferredPort": 70000 } } }""", "promotion.bundledFeed.preferredPort = 70000", "port")]
    [InlineData("""{ "promotion": { "accounts": [] } }""", "promotion.accounts = []", "accounts")]
    [InlineData("""{ "promotion": { "crossPromotion": { "store": "first" } } }""", "promotion.crossPromotion.store = \"first\"", "store")]
    [InlineData("""{ "dailyReward": { "amounts": [100, 200, 300, 400, 500, 600, 0] } }""", "dailyReward.amounts = [100,200,300,400,500,600,0]", "amounts")]
    public void AWrongTypeOrRangeGivesOneLineNamingKeyAndValueAndTheDefault(string json, string named, string setting)
    {
        var log = new GameLog();
        var config = GameConfig.FromOverrideText(json, log);
        // The defaults are built with a log of their own, so nothing they report can add to the
        // single line expected in the first log.
        var defaults = GameConfig.Defaults(new GameLog());

        var problems = log.Since(0).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        var line = Assert.Single(problems);
        // The line is checked at its start and for the fallback clause; the description of the
        // allowed range between them is left free.
        Assert.StartsWith($"Configuration value {named} is not ", line, StringComparison.Ordinal);
        Assert.Contains("; using the default ", line, StringComparison.Ordinal);
        Assert.Equal(Setting(defaults, setting), Setting(config, setting));
    }

    /// <summary>
    /// Maps a short name from the theory to a comparable value. One "fill" key is checked against
    /// both the banner and the interstitial, hence the tuple, and accounts are joined into text so
    /// that two lists compare by content. The last arm takes any name not listed, "amounts" among
    /// them, so a row for a new setting needs its own arm or it compares the daily rewards.
    /// </summary>
    private static object Setting(GameConfig c, string name) => name switch
    {
        "packageId" => c.PackageId,
        "privacyPolicyUrl" => c.PrivacyPolicyUrl,
        "loadSeconds" => c.SceneLoadSeconds,
        "bannerEnabled" => c.Ads.BannerEnabled,
        "bannerSize" => c.Ads.BannerSize,
        "bannerPosition" => c.Ads.BannerPosition,
        "videoSeconds" => c.Ads.Simulation.VideoSeconds,
        "seed" => c.Ads.Simulation.Seed,
        "fill" => (c.Ads.Simulation.Banner.Fill, c.Ads.Simulation.Interstitial.FillRate),
        "timeout" => c.Promotion.HttpTimeout,
        "mediaMaxBytes" => c.Promotion.MediaMaxBytes,
        "port" => c.Promotion.BundledFeedPort,
        "accounts" => string.Join("|", c.Promotion.Accounts.Select(a => a.Name + a.DescriptorUrl)),
        "store" => c.Promotion.Store,
        _ => string.Join(",", c.DailyRewardAmounts),
    };
}
