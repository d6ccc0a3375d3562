using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Config;

/// <summary>
/// The game's configuration: JSON with comments and trailing commas allowed. Built from embedded defaults
/// with an optional override file merged over them, object by object. Reads name their key with a
/// dotted path ("ads.banner.size"); a missing or mistyped value logs one line and gives the fallback.
/// </summary>
public sealed class ConfigDocument
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly JsonObject root;
    private readonly GameLog log;

    private ConfigDocument(JsonObject root, GameLog log)
    {
        this.root = root;
        this.log = log;
    }

    /// <summary>Where the override came from, or null when only the defaults are in use.</summary>
    public string? OverrideSource { get; private init; }

    /// <summary>The defaults, with the override file merged over them when it exists and can be read.</summary>
    public static ConfigDocument Load(string defaultsJson, string? overridePath, GameLog log)
    {
        if (overridePath == null || !File.Exists(overridePath))
        {
            return WithOverride(defaultsJson, null, overridePath ?? "", log);
        }

        string text;
        try
        {
            text = File.ReadAllText(overridePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Configuration file {overridePath} could not be read ({e.Message}); using the defaults.");
            return WithOverride(defaultsJson, null, overridePath, log);
        }

        return WithOverride(defaultsJson, text, overridePath, log);
    }

    /// <summary>The defaults with <paramref name="overrideJson"/> merged over them; <paramref name="source"/> names it in log lines.</summary>
    public static ConfigDocument WithOverride(string defaultsJson, string? overrideJson, string source, GameLog log)
    {
        var root = Parse(defaultsJson) as JsonObject
            ?? throw new InvalidOperationException("The built-in configuration is not a JSON object.");
        if (overrideJson == null)
        {
            return new ConfigDocument(root, log);
        }

        // The override is merged into a copy, so one that fails half way (a repeated key shows only while
        // merging) leaves the defaults whole.
        try
        {
            if (Parse(overrideJson) is JsonObject overrides)
            {
                var merged = (JsonObject)root.DeepClone();
                Merge(merged, overrides, "", source, log);
                log.Info($"Configuration: using {source} over the defaults.");
                return new ConfigDocument(merged, log) { OverrideSource = source };
            }

            log.Error($"Configuration file {source} is not a JSON object; using the defaults.");
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            log.Error($"Configuration file {source} could not be read ({e.Message}); using the defaults.");
        }

        return new ConfigDocument(root, log);
    }

    public static ConfigDocument FromJson(string json, GameLog log) => WithOverride(json, null, "", log);

    public JsonNode? Node(string path)
    {
        JsonNode? node = root;
        foreach (var part in path.Split('.'))
        {
            node = node is JsonObject obj && obj.TryGetPropertyValue(part, out var child) ? child : null;
            if (node == null)
            {
                return null;
            }
        }

        return node;
    }

    public bool Has(string path) => Node(path) != null;

    public string GetString(string path, string fallback)
    {
        var node = Node(path);
        if (node == null)
        {
            return fallback;
        }

        if (node is JsonValue v && v.TryGetValue<string>(out var s))
        {
            return s;
        }

        return Bad(path, node, "a string", fallback);
    }

    public int GetInt(string path, int fallback)
    {
        var node = Node(path);
        if (node == null)
        {
            return fallback;
        }

        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i))
        {
            return i;
        }

        return Bad(path, node, "a whole number", fallback);
    }

    public double GetDouble(string path, double fallback)
    {
        var node = Node(path);
        if (node == null)
        {
            return fallback;
        }

        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d))
        {
            return d;
        }

        return Bad(path, node, "a number", fallback);
    }

    public bool GetBool(string path, bool fallback)
    {
        var node = Node(path);
        if (node == null)
        {
            return fallback;
        }

        if (node is JsonValue v && v.TryGetValue<bool>(out var b))
        {
            return b;
        }

        return Bad(path, node, "true or false", fallback);
    }

    /// <summary>The elements of an array, or an empty list (with a log line when the value is not an array).</summary>
    public IReadOnlyList<JsonNode?> GetArray(string path)
    {
        var node = Node(path);
        if (node == null)
        {
            return [];
        }

        if (node is JsonArray a)
        {
            return [.. a];
        }

        return Bad<IReadOnlyList<JsonNode?>>(path, node, "a list", []);
    }

    /// <summary>Logs a value that is present but of the wrong kind, naming it, and returns the fallback.</summary>
    public T Bad<T>(string path, JsonNode? node, string expected, T fallback)
    {
        log.Error(string.Create(CultureInfo.InvariantCulture, $"Configuration value {path} = {node?.ToJsonString() ?? "null"} is not {expected}; using {Describe(fallback)}."));
        return fallback;
    }

    public string ToJson() => root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    private static string Describe<T>(T value) => value switch
    {
        null => "nothing",
        string s => $"\"{s}\"",
        bool b => b ? "true" : "false",
        IReadOnlyList<JsonNode?> list => list.Count == 0 ? "nothing" : "the default",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "the default",
    };

    private static JsonNode? Parse(string json) => JsonNode.Parse(json, documentOptions: ReadOptions);

    private static void Merge(JsonObject target, JsonObject overrides, string prefix, string source, GameLog log)
    {
        foreach (var (key, value) in overrides.ToArray())
        {
            var path = prefix + key;
            if (target[key] is JsonObject existing)
            {
                if (value is JsonObject child)
                {
                    Merge(existing, child, path + ".", source, log);
                }
                else
                {
                    // A plain value where the defaults have a section would hide every value in it.
                    log.Error($"Configuration value {path} = {value?.ToJsonString() ?? "null"} in {source} is not a section; keeping the defaults there.");
                }
            }
            else
            {
                target[key] = value?.DeepClone();
            }
        }
    }
}
