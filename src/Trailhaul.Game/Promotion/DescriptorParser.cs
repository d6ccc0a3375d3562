using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// Reads a promotion descriptor: a JSON object with "Version" (a plain decimal integer, as a number or as
/// a string; anything else reads 0) and the item list (an array; missing reads empty). Any other fault
/// makes the whole document unreadable: one error line and no descriptor. Nothing escapes to the caller.
/// </summary>
public static class DescriptorParser
{
    public const string JsonParseError = "SelfCrossPromo: Json parse error";

    /// <summary>
    /// The descriptor in <paramref name="json"/>, or null after logging <see cref="JsonParseError"/>. Only the
    /// first <paramref name="maxItems"/> items are taken (logged), so <c>AppsCount</c> never exceeds it.
    /// </summary>
    public static TDescriptor? Parse<TDescriptor, TItem>(string? json, string listKey, string versionKey, Func<JsonNode, TItem> parseItem, GameLog log, int maxItems = int.MaxValue)
        where TDescriptor : PromoDescriptor<TItem>, new()
        where TItem : class
    {
        try
        {
            var descriptor = new TDescriptor();
            if (JsonNode.Parse(json ?? "") is not JsonObject root)
            {
                throw new JsonException("The top level is not an object.");
            }

            descriptor.Version = ReadVersion(root[versionKey]);
            if (root.TryGetPropertyValue(listKey, out var list))
            {
                if (list is not JsonArray items)
                {
                    throw new JsonException($"{listKey} is not an array.");
                }

                var taken = Math.Min(items.Count, Math.Max(0, maxItems));
                descriptor.AppsCount = taken;
                for (var i = 0; i < taken; i++)
                {
                    descriptor.Items.Add(parseItem(items[i] ?? throw new JsonException("An item is null.")));
                }

                // Said only of a descriptor that is kept: a refused one gets its parse error alone.
                if (taken < items.Count)
                {
                    log.Warning($"SelfCrossPromo: the descriptor lists {items.Count} apps; only the first {taken} are used.");
                }
            }

            return descriptor;
        }
        catch (Exception)
        {
            log.Error(JsonParseError);
            return null;
        }
    }

    /// <summary>"Version" as a 32-bit integer: 7 and "7" read 7; 7.5, "7.5", "abc", true, a missing key read 0.</summary>
    public static int ReadVersion(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return 0;
        }

        var text = value.GetValueKind() switch
        {
            JsonValueKind.Number => value.ToJsonString(),
            JsonValueKind.String => value.GetValue<string>(),
            _ => null,
        };
        return IsPlainInteger(text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var version)
            ? version
            : 0;
    }

    /// <summary>
    /// A value of an item object as text: a string as it is, a number or a flag as written; a missing key,
    /// null, an object or an array give no text. An item that is not an object is a fault of the document.
    /// </summary>
    public static string? Text(JsonNode item, string key)
    {
        if (item is not JsonObject obj)
        {
            throw new JsonException("An item is not an object.");
        }

        return obj[key] is JsonValue value
            ? value.GetValueKind() switch
            {
                JsonValueKind.String => value.GetValue<string>(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.ToJsonString(),
                _ => null,
            }
            : null;
    }

    private static bool IsPlainInteger(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var start = text[0] == '-' ? 1 : 0;
        if (start == text.Length)
        {
            return false;
        }

        for (var i = start; i < text.Length; i++)
        {
            if (text[i] is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }
}
