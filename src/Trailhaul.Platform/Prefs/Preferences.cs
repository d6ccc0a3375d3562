using System.Globalization;
using System.Text.Json;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Prefs;

/// <summary>
/// The preferences store: string keys to 32-bit integers or strings, kept in one JSON file. Writes are
/// visible at once; everything written during a frame is committed at the end of the frame as one atomic
/// file replace, so a crash loses at most the frame in progress and never leaves a half-written file.
/// An absent integer reads 0 and an absent string reads the empty string.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly GameLog log;
    private bool dirty;
    private bool saveFailing;

    /// <summary>Opens the store in <paramref name="directory"/>, or keeps it in memory only when null.</summary>
    public Preferences(string? directory, GameLog log)
    {
        this.log = log;
        if (directory != null)
        {
            path = Path.Combine(directory, FileName);
            Load();
        }
    }

    public string? FilePath => path;

    public int Count => entries.Count;

    public IEnumerable<string> Keys => entries.Keys;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.IsInt ? e.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && !e.IsInt ? e.Text! : defaultValue;

    public void SetInt(string key, int value)
    {
        if (entries.TryGetValue(key, out var e) && e.IsInt && e.Int == value)
        {
            return;
        }

        entries[key] = new Entry(true, value, null);
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        if (entries.TryGetValue(key, out var e) && !e.IsInt && e.Text == value)
        {
            return;
        }

        entries[key] = new Entry(false, 0, value ?? "");
        dirty = true;
    }

    public void DeleteKey(string key) => dirty |= entries.Remove(key);

    /// <summary>A key's value as text, for dumps: the integer in decimal or the string; null when absent.</summary>
    public string? Describe(string key) => entries.TryGetValue(key, out var e)
        ? e.IsInt ? e.Int.ToString(CultureInfo.InvariantCulture) : e.Text
        : null;

    public bool IsInt(string key) => entries.TryGetValue(key, out var e) && e.IsInt;

    /// <summary>Writes the store if anything changed since the last commit. Called at the end of every frame.</summary>
    public void Commit()
    {
        if (!dirty || path == null)
        {
            dirty = false;
            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(path, Serialize());
            dirty = false;
            if (saveFailing)
            {
                saveFailing = false;
                log.Info($"Preferences saved to {path} again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes pending; the next frame tries again. One line per failing spell, not per frame.
            if (!saveFailing)
            {
                saveFailing = true;
                log.Error($"Preferences could not be saved to {path}: {e.Message}");
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteStartObject("ints");
            foreach (var (key, e) in entries)
            {
                if (e.IsInt)
                {
                    json.WriteNumber(key, e.Int);
                }
            }

            json.WriteEndObject();
            json.WriteStartObject("strings");
            foreach (var (key, e) in entries)
            {
                if (!e.IsInt)
                {
                    json.WriteString(key, e.Text);
                }
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        if (path == null)
        {
            return;
        }

        RemoveLeftoverTempFiles(path);
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            // No size cap: the store is the player's progress, and a big file that parses is still theirs.
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(WithoutByteOrderMark(bytes));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }

            if (root.TryGetProperty("ints", out var ints))
            {
                foreach (var p in ints.EnumerateObject())
                {
                    entries[p.Name] = new Entry(true, p.Value.GetInt32(), null);
                }
            }

            if (root.TryGetProperty("strings", out var strings))
            {
                foreach (var p in strings.EnumerateObject())
                {
                    entries[p.Name] = new Entry(false, 0, p.Value.GetString() ?? "");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            entries.Clear();
            SetAside(e.Message);
        }
    }

    /// <summary>An editor that saves with a UTF-8 byte-order mark leaves the file as good as it was.</summary>
    private static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsMemory(Utf8Bom.Length) : bytes;

    /// <summary>A process killed while saving leaves its temporary file behind; it is never read, so it goes.</summary>
    private static void RemoveLeftoverTempFiles(string target)
    {
        try
        {
            var directory = Path.GetDirectoryName(target);
            if (directory == null || !Directory.Exists(directory))
            {
                return;
            }

            foreach (var leftover in Directory.EnumerateFiles(directory, Path.GetFileName(target) + ".*" + AtomicFile.TempSuffix))
            {
                File.Delete(leftover);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Litter, not data: leave it for the next start.
        }
    }

    private void SetAside(string reason)
    {
        var damaged = $"{path}.damaged-{Guid.NewGuid().ToString("N")[..8]}";
        try
        {
            File.Move(path!, damaged);
            log.Error($"Preferences file {path} is damaged ({reason}); moved it to {damaged} and started with fresh preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences file {path} is damaged ({reason}) and could not be moved aside ({e.Message}); starting with fresh preferences.");
        }
    }

    private readonly record struct Entry(bool IsInt, int Int, string? Text);
}
