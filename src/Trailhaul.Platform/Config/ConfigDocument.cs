using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Config;

/// <summary>
/// The game's configuration: JSON with comments and trailing commas allowed. Built from embedded defaults
/// with an optional override file merged over them, object by object. Reads name their key with a
/// dotted path ("ads.banner.size") and take no fallback of their own: a value that is missing, of the
/// wrong type or out of range logs one line naming the key and the value, and the embedded default is
/// used. A key the embedded defaults lack is a bug, logged as such.
/// </summary>
public sealed class ConfigDocument
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>A configuration override is a few kilobytes; anything this big is not one, and is not read.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly JsonObject defaults;
    private readonly JsonObject root;
    private readonly GameLog log;

    private ConfigDocument(JsonObject defaults, JsonObject root, GameLog log)
    {
        this.defaults = defaults;
        this.root = root;
        this.log = log;
    }

    /// <summary>Where the override came from, or null when only the defaults are in use.</summary>
    public string? OverrideSource { get; private init; }

    /// <summary>The defaults, with the override file merged over them when it exists and can be read.</summary>
    public static ConfigDocument Load(string defaultsJson, string? overridePath, GameLog log)
    {
        if (overridePath != null && Directory.Exists(overridePath))
        {
            log.Error($"Configuration file {overridePath} is a folder, not a file; using the defaults.");
            return WithOverride(defaultsJson, null, overridePath, log);
        }

        if (overridePath == null || !File.Exists(overridePath))
        {
            return WithOverride(defaultsJson, null, overridePath ?? "", log);
        }

        string text;
        try
        {
            text = BoundedFile.ReadAllText(overridePath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Configuration file {overridePath} could not be read ({e.Message}); using the defaults.");
            return WithOverride(defaultsJson, null, overridePath, log);
        }

        return WithOverride(defaultsJson, text, overridePath, log);
    }

    /// <summary>The defaults with <paramref name="overrideJson"/> merged over them; <paramref name="source"/> names it in log lines.</summary>
    public static ConfigDocument WithOverride(string defaultsJson, string? overrideJson, string source, GameLog log)
    {
        var defaults = Parse(defaultsJson) as JsonObject
            ?? throw new InvalidOperationException("The built-in configuration is not a JSON object.");
        if (overrideJson == null)
        {
            return new ConfigDocument(defaults, defaults, log);
        }

        // The override is merged into a copy, so one that fails half way (a repeated key shows only while
        // merging) leaves the defaults whole.
        try
        {
            if (Parse(overrideJson) is JsonObject overrides)
            {
                var merged = (JsonObject)defaults.DeepClone();
                Merge(merged, overrides, "", source, log);
                log.Info($"Configuration: using {source} over the defaults.");
                return new ConfigDocument(defaults, merged, log) { OverrideSource = source };
            }

            log.Error($"Configuration file {source} is not a JSON object; using the defaults.");
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            log.Error($"Configuration file {source} could not be read ({e.Message}); using the defaults.");
        }

        return new ConfigDocument(defaults, defaults, log);
    }

    public static ConfigDocument FromJson(string json, GameLog log) => WithOverride(json, null, "", log);

    /// <summary>The value in use at <paramref name="path"/>: the override's, else the default's; null when neither has one.</summary>
    public JsonNode? Node(string path) => Find(root, path);

    /// <summary>The embedded default at <paramref name="path"/>, whatever the override says.</summary>
    public JsonNode? DefaultNode(string path) => Find(defaults, path);

    public bool Has(string path) => Node(path) != null;

    public string String(string path) => Read(path, "a string", static n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null, "");

    public bool Bool(string path) => ReadValue<bool>(path, "true or false", static n => n is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int Int(string path, int min = int.MinValue, int max = int.MaxValue) =>
        (int)Long(path, min, max);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public long Long(string path, long min = long.MinValue, long max = long.MaxValue)
    {
        var expected = Range("a whole number", min, max, long.MinValue, long.MaxValue);
        return ReadValue<long>(path, expected, n => AsLong(n) is { } l && l >= min && l <= max ? l : null);
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public double Number(string path, double min = double.MinValue, double max = double.MaxValue)
    {
        var expected = Range("a number", min, max, double.MinValue, double.MaxValue);
        return ReadValue<double>(path, expected, n => AsDouble(n) is { } d && d >= min && d <= max ? d : null);
    }

    /// <summary>One of the names of <typeparamref name="T"/> (any case).</summary>
    public T Choice<T>(string path)
        where T : struct, Enum =>
        ReadValue<T>(path, "one of " + string.Join(", ", Enum.GetNames<T>()), static n => NameOf<T>(n));

    /// <summary>
    /// A value the caller parses itself (a list, a word): <paramref name="parse"/> gives null for a value
    /// it cannot use, which is then logged with <paramref name="expected"/> and the default parsed; with no
    /// usable default either, <paramref name="zero"/>.
    /// </summary>
    public T Read<T>(string path, string expected, Func<JsonNode, T?> parse, T zero)
        where T : class => ReadCore(path, expected, parse) ?? zero;

    /// <summary>As <see cref="Read{T}"/>, for a value type; with no usable default, its default value.</summary>
    public T ReadValue<T>(string path, string expected, Func<JsonNode, T?> parse)
        where T : struct => ReadCore(path, expected, n => parse(n) is { } v ? new Box<T>(v) : null)?.Value ?? default;

    private T? ReadCore<T>(string path, string expected, Func<JsonNode, T?> parse)
        where T : class
    {
        // The default is checked first, so a setting missing from the defaults shows in every run, overridden or not.
        var fallback = DefaultOf(path, parse);
        var present = TryFind(root, path, out var node);
        if (present && node != null && parse(node) is { } value)
        {
            return value;
        }

        if (present && !JsonNode.DeepEquals(node, DefaultNode(path)))
        {
            log.Error($"Configuration value {path} = {Describe(node)} is not {expected}; using the default {Describe(DefaultNode(path))}.");
        }

        return fallback;
    }

    /// <summary>The enum member named by a JSON string (any case, surrounding spaces ignored), or null.</summary>
    public static T? NameOf<T>(JsonNode? node)
        where T : struct, Enum
    {
        if (node is not JsonValue v || !v.TryGetValue<string>(out var text))
        {
            return null;
        }

        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                return Enum.Parse<T>(name);
            }
        }

        return null;
    }

    /// <summary>A JSON number that is a whole number within a long, or null.</summary>
    public static long? AsLong(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var l) ? l : null;

    /// <summary>A finite JSON number, or null.</summary>
    public static double? AsDouble(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? d : null;

    /// <summary>A value as it reads in the configuration file, for log lines.</summary>
    public static string Describe(JsonNode? node) => node?.ToJsonString() ?? "null";

    public string ToJson() => root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    private T? DefaultOf<T>(string path, Func<JsonNode, T?> parse)
        where T : class
    {
        var node = DefaultNode(path);
        if (node != null && parse(node) is { } value)
        {
            return value;
        }

        log.Error($"Configuration key {path} has no usable built-in default ({Describe(node)}); this is a bug in the game.");
        return default;
    }

    private static string Range<TNumber>(string kind, TNumber min, TNumber max, TNumber lowest, TNumber highest)
        where TNumber : IFormattable, IEquatable<TNumber>
    {
        string Text(TNumber n) => n.ToString(null, CultureInfo.InvariantCulture);
        return (min.Equals(lowest), max.Equals(highest)) switch
        {
            (true, true) => kind,
            (false, true) => $"{kind} of at least {Text(min)}",
            (true, false) => $"{kind} of at most {Text(max)}",
            _ => $"{kind} from {Text(min)} to {Text(max)}",
        };
    }

    private static JsonNode? Find(JsonObject start, string path) => TryFind(start, path, out var node) ? node : null;

    /// <summary>True when the key is there, even with a JSON null, which a read reports as a bad value.</summary>
    private static bool TryFind(JsonObject start, string path, out JsonNode? node)
    {
        node = start;
        foreach (var part in path.Split('.'))
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(part, out var child))
            {
                node = null;
                return false;
            }

            node = child;
        }

        return true;
    }

    private sealed record Box<T>(T Value)
        where T : struct;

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
                    log.Error($"Configuration value {path} = {Describe(value)} in {source} is not a section; keeping the defaults there.");
                }
            }
            else
            {
                target[key] = value?.DeepClone();
            }
        }
    }
}
