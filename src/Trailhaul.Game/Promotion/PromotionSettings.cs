using System.Text.Json.Nodes;
using Trailhaul.Game.Config;
using Trailhaul.Platform;
using Trailhaul.Platform.Config;
using Trailhaul.Platform.Logging;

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

    public TimeSpan HttpTimeout { get; init; }

    public long DescriptorMaxBytes { get; init; }

    public long MediaMaxBytes { get; init; }

    /// <summary>The most the promotion cache may hold on disk, all files together.</summary>
    public long CacheMaxBytes { get; init; } = long.MaxValue;

    /// <summary>The most apps taken from one descriptor; the descriptor's <c>AppsCount</c> never exceeds it.</summary>
    public int MaxItems { get; init; } = int.MaxValue;

    public string StorePage { get; init; } = "";

    /// <summary>The account table, one row per <see cref="Store"/> member; rows can be re-pointed at a local feed.</summary>
    public AccountRow[] Accounts { get; init; } = [.. Enumerable.Repeat(new AccountRow("", "", ""), AccountCount)];

    /// <summary>The scene's choice of account, as an int so a value outside the table can be configured.</summary>
    public int Store { get; init; }

    public string ConfigFileUrl { get; init; } = "";

    public string AccountName { get; init; } = "";

    public string PlayAccountUrl { get; init; } = "";

    public bool BundledFeedEnabled { get; init; }

    public string BundledFeedFolder { get; init; } = "";

    public string BundledFeedDescriptor { get; init; } = "";

    public int BundledFeedPort { get; init; }

    /// <summary>The settings the game handed this engine at start; a bare engine (a test) gets the built-in ones.</summary>
    public static PromotionSettings Of(Engine engine)
    {
        if (engine.Instances.Get<PromotionSettings>() is { } known)
        {
            return known;
        }

        engine.Instances.Set(BuiltIn.Value);
        return BuiltIn.Value;
    }

    public static PromotionSettings From(ConfigDocument doc)
    {
        const string accountsPath = $"{Root}.accounts";
        var accounts = doc.Read(accountsPath, $"a list of {AccountCount} accounts, each with a name, a developer page and a descriptor address", ParseAccounts, Array.Empty<AccountRow>());
        return new PromotionSettings
        {
            HttpTimeout = TimeSpan.FromSeconds(doc.Number($"{Root}.http.timeoutSeconds", 1, 600)),
            DescriptorMaxBytes = doc.Long($"{Root}.http.descriptorMaxBytes", 1, int.MaxValue),
            MediaMaxBytes = doc.Long($"{Root}.http.mediaMaxBytes", 1, int.MaxValue),
            CacheMaxBytes = doc.Long($"{Root}.cache.maxTotalBytes", 1),
            MaxItems = doc.Int($"{Root}.cache.maxItems", 0, 100_000),
            StorePage = doc.String($"{Root}.storePage"),
            Accounts = accounts,
            Store = doc.Int($"{Root}.crossPromotion.store"),
            ConfigFileUrl = doc.String($"{Root}.crossPromotion.configFileUrl"),
            AccountName = doc.String($"{Root}.crossPromotion.accountName"),
            PlayAccountUrl = doc.String($"{Root}.crossPromotion.playAccountUrl"),
            BundledFeedEnabled = doc.Bool($"{Root}.bundledFeed.enabled"),
            BundledFeedFolder = doc.String($"{Root}.bundledFeed.folder"),
            BundledFeedDescriptor = doc.String($"{Root}.bundledFeed.descriptor"),
            BundledFeedPort = doc.Int($"{Root}.bundledFeed.preferredPort", 0, 65535),
        };
    }

    /// <summary>The row of an account, or null when <paramref name="store"/> is outside the table.</summary>
    public AccountRow? Row(int store) => store >= 0 && store < Accounts.Length ? Accounts[store] : null;

    // Bound once per process: the embedded defaults never change while it runs.
    private static readonly Lazy<PromotionSettings> BuiltIn = new(() => GameConfig.Defaults(new GameLog()).Promotion);

    private static AccountRow[]? ParseAccounts(JsonNode node)
    {
        if (node is not JsonArray rows || rows.Count != AccountCount)
        {
            return null;
        }

        var accounts = new AccountRow[AccountCount];
        for (var i = 0; i < AccountCount; i++)
        {
            if (rows[i] is not JsonObject row || Text(row, "name") is not { } name || Text(row, "developerPage") is not { } page
                || Text(row, "descriptorUrl") is not { } url)
            {
                return null;
            }

            accounts[i] = new AccountRow(name, page, url);
        }

        return accounts;
    }

    private static string? Text(JsonObject row, string key) =>
        row[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
