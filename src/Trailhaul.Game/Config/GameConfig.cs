using Trailhaul.Platform.Config;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Config;

/// <summary>
/// The values a maker changes without rebuilding: addresses, ids, ad settings, feeds. The defaults are
/// the embedded Config/*.jsonc files, merged in name order; the user's override file goes over them.
/// </summary>
public sealed class GameConfig
{
    private const string ResourcePrefix = "Trailhaul.Game.Config.";

    private GameConfig(ConfigDocument document)
    {
        Document = document;
    }

    public ConfigDocument Document { get; }

    public string PackageId => Document.GetString("packageId", "com.trailhaul.truckdriver");

    public string PrivacyPolicyUrl => Document.GetString("privacyPolicyUrl", "");

    public float SceneLoadSeconds => (float)Math.Clamp(Document.GetDouble("scenes.loadSeconds", 1.2), 0.0, 30.0);

    /// <summary>The defaults with <paramref name="overridePath"/> over them (when it exists).</summary>
    public static GameConfig Load(string? overridePath, GameLog log) =>
        new(ConfigDocument.Load(EmbeddedDefaults(), overridePath, log));

    /// <summary>The defaults with the given JSON text over them (tests, scripted runs).</summary>
    public static GameConfig FromOverrideText(string json, GameLog log) =>
        new(ConfigDocument.WithOverride(EmbeddedDefaults(), json, "override", log));

    /// <summary>The defaults alone.</summary>
    public static GameConfig Defaults(GameLog log) => new(ConfigDocument.FromJson(EmbeddedDefaults(), log));

    /// <summary>All embedded default files merged into one JSON object text.</summary>
    public static string EmbeddedDefaults()
    {
        var assembly = typeof(GameConfig).Assembly;
        var names = assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(".jsonc", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        var merged = new System.Text.Json.Nodes.JsonObject();
        var options = new System.Text.Json.JsonDocumentOptions
        {
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        foreach (var name in names)
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            if (System.Text.Json.Nodes.JsonNode.Parse(reader.ReadToEnd(), documentOptions: options) is System.Text.Json.Nodes.JsonObject part)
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
}
