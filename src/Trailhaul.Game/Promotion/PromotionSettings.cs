using System.Text.Json.Nodes;
using Trailhaul.Game.Config;
using Trailhaul.Platform;
using Trailhaul.Platform.Config;

namespace Trailhaul.Game.Promotion;

/// <summary>One promoting account: its display name, its developer page and the address of its descriptor.</summary>
public sealed record AccountRow(string Name, string DeveloperPage, string DescriptorUrl);

/// <summary>
/// The promotion values a maker changes without rebuilding, read once from the configuration: download
/// caps and time-out, the store-page address, the account table and the bundled feed.
/// </summary>
public sealed record PromotionSettings
{
    public const int AccountCount = 10;

    private const string Root = "promotion";

    public TimeSpan HttpTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public long DescriptorMaxBytes { get; init; } = 1024 * 1024;

    public long MediaMaxBytes { get; init; } = 64L * 1024 * 1024;

    public string StorePage { get; init; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>The account table, one row per <see cref="Store"/> member; rows can be re-pointed at a local feed.</summary>
    public AccountRow[] Accounts { get; init; } = [.. Enumerable.Repeat(new AccountRow("", "", ""), AccountCount)];

    /// <summary>The scene's choice of account, as an int so a value outside the table can be configured.</summary>
    public int Store { get; init; }

    public string ConfigFileUrl { get; init; } = "";

    public string AccountName { get; init; } = "";

    public string PlayAccountUrl { get; init; } = "";

    public bool BundledFeedEnabled { get; init; } = true;

    public string BundledFeedFolder { get; init; } = "promo-sample";

    public string BundledFeedDescriptor { get; init; } = "GeneralCrossPromotion.json";

    public int BundledFeedPort { get; init; }

    /// <summary>The settings in use by this engine: those registered at install, else the configuration's, else the defaults.</summary>
    public static PromotionSettings Of(Engine engine)
    {
        if (engine.Instances.Get<PromotionSettings>() is { } known)
        {
            return known;
        }

        var config = engine.Instances.Get<GameConfig>() ?? GameConfig.Defaults(engine.Log);
        var settings = From(config.Document);
        engine.Instances.Set(settings);
        return settings;
    }

    public static PromotionSettings From(ConfigDocument doc)
    {
        var rows = doc.GetArray($"{Root}.accounts");
        if (rows.Count != AccountCount)
        {
            doc.Bad($"{Root}.accounts", doc.Node($"{Root}.accounts"), $"a list of {AccountCount} accounts", "the rows given, empty ones after them");
        }

        var accounts = new AccountRow[AccountCount];
        for (var i = 0; i < AccountCount; i++)
        {
            accounts[i] = i < rows.Count && rows[i] is JsonObject row
                ? new AccountRow(Text(row, "name"), Text(row, "developerPage"), Text(row, "descriptorUrl"))
                : new AccountRow("", "", "");
        }

        return new PromotionSettings
        {
            HttpTimeout = TimeSpan.FromSeconds(Math.Clamp(doc.GetDouble($"{Root}.http.timeoutSeconds", 30), 1, 600)),
            DescriptorMaxBytes = Math.Max(1, doc.GetInt($"{Root}.http.descriptorMaxBytes", 1024 * 1024)),
            MediaMaxBytes = Math.Max(1, (long)doc.GetDouble($"{Root}.http.mediaMaxBytes", 64.0 * 1024 * 1024)),
            StorePage = doc.GetString($"{Root}.storePage", "https://play.google.com/store/apps/details?id="),
            Accounts = accounts,
            Store = doc.GetInt($"{Root}.crossPromotion.store", 0),
            ConfigFileUrl = doc.GetString($"{Root}.crossPromotion.configFileUrl", ""),
            AccountName = doc.GetString($"{Root}.crossPromotion.accountName", ""),
            PlayAccountUrl = doc.GetString($"{Root}.crossPromotion.playAccountUrl", ""),
            BundledFeedEnabled = doc.GetBool($"{Root}.bundledFeed.enabled", true),
            BundledFeedFolder = doc.GetString($"{Root}.bundledFeed.folder", "promo-sample"),
            BundledFeedDescriptor = doc.GetString($"{Root}.bundledFeed.descriptor", "GeneralCrossPromotion.json"),
            BundledFeedPort = Math.Clamp(doc.GetInt($"{Root}.bundledFeed.preferredPort", 0), 0, 65535),
        };
    }

    /// <summary>The row of an account, or null when <paramref name="store"/> is outside the table.</summary>
    public AccountRow? Row(int store) => store >= 0 && store < Accounts.Length ? Accounts[store] : null;

    private static string Text(JsonObject row, string key) =>
        row[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
