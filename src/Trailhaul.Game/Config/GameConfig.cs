using System.Text.Json;
using System.Text.Json.Nodes;
using Trailhaul.Game.Ads;
using Trailhaul.Game.Menus;
using Trailhaul.Game.Promotion;
using Trailhaul.Platform.Config;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Config;

/// <summary>
/// The values a maker changes without rebuilding: addresses, ids, ad settings, feeds. The defaults are
/// the embedded Config/*.jsonc files, merged in name order; the user's override file goes over them.
/// Every setting is bound once, when the configuration is made, and handed to the engine and the game
/// as these typed values; each default lives only in its .jsonc file.
/// </summary>
public sealed class GameConfig
{
    private const string ResourcePrefix = "Trailhaul.Game.Config.";

    private GameConfig(ConfigDocument document, GameLog log)
    {
        Document = document;
        PackageId = document.String("packageId");
        PrivacyPolicyUrl = document.String("privacyPolicyUrl");
        SceneLoadSeconds = (float)document.Number("scenes.loadSeconds", 0, 30);
        DailyRewardAmounts = document.Read("dailyReward.amounts", $"{DailyRewardCalendar.Days} whole amounts of at least 1", ParseAmounts, Array.Empty<int>());
        Ads = AdConfiguration.Read(document, log);
        Promotion = PromotionSettings.From(document);
        Vehicles = VehicleConfig.Read(document);
    }

    /// <summary>The merged document, for a part of the game that binds settings of its own at start.</summary>
    public ConfigDocument Document { get; }

    /// <summary>The app's own package id, as its store page knows it.</summary>
    public string PackageId { get; }

    public string PrivacyPolicyUrl { get; }

    /// <summary>Seconds the loading screen takes to prepare the next scene.</summary>
    public float SceneLoadSeconds { get; }

    /// <summary>What the daily reward calendar pays on days 1 to 7.</summary>
    public IReadOnlyList<int> DailyRewardAmounts { get; }

    public AdConfiguration Ads { get; }

    public PromotionSettings Promotion { get; }

    /// <summary>The four trucks' settings and garage ratings (vehicles.jsonc).</summary>
    public VehicleConfig Vehicles { get; }

    /// <summary>The defaults with <paramref name="overridePath"/> over them (when it exists).</summary>
    public static GameConfig Load(string? overridePath, GameLog log) =>
        new(ConfigDocument.Load(EmbeddedDefaults(), overridePath, log), log);

    /// <summary>The defaults with the given JSON text over them (tests, scripted runs).</summary>
    public static GameConfig FromOverrideText(string json, GameLog log) =>
        new(ConfigDocument.WithOverride(EmbeddedDefaults(), json, "override", log), log);

    /// <summary>The defaults alone.</summary>
    public static GameConfig Defaults(GameLog log) => new(ConfigDocument.FromJson(EmbeddedDefaults(), log), log);

    /// <summary>All embedded default files merged into one JSON object text.</summary>
    public static string EmbeddedDefaults()
    {
        var assembly = typeof(GameConfig).Assembly;
        var names = assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(".jsonc", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        var merged = new JsonObject();
        var options = new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        foreach (var name in names)
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            if (JsonNode.Parse(reader.ReadToEnd(), documentOptions: options) is JsonObject part)
            {
                foreach (var (key, value) in part.ToArray())
                {
                    part.Remove(key);
                    merged[key] = value;
                }
            }
        }

        return merged.ToJsonString();
    }

    private static int[]? ParseAmounts(JsonNode node)
    {
        if (node is not JsonArray list || list.Count != DailyRewardCalendar.Days)
        {
            return null;
        }

        var amounts = new int[DailyRewardCalendar.Days];
        for (var i = 0; i < DailyRewardCalendar.Days; i++)
        {
            if (ConfigDocument.AsLong(list[i]) is not { } amount || amount < 1 || amount > int.MaxValue)
            {
                return null;
            }

            amounts[i] = (int)amount;
        }

        return amounts;
    }
}
