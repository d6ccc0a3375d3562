using System.Text;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Files;

/// <summary>
/// The persistent data folder as the promotion cache uses it: flat files under one folder, read whole,
/// written atomically (a killed process leaves the old file or the new one under a cache name, never a
/// part), deleted on purpose only. No operation throws; a failure is a log line and a false or null result.
/// </summary>
public sealed class CacheFolder
{
    private readonly GameLog log;

    public CacheFolder(string root, GameLog log)
    {
        Root = Path.GetFullPath(root);
        this.log = log;
    }

    /// <summary>The folder itself; created on the first write.</summary>
    public string Root { get; }

    /// <summary>
    /// The most the folder's files may hold together. A write that would pass it is refused with a log
    /// line, so a descriptor listing thousands of apps cannot fill the disk and leave progress unsaveable.
    /// </summary>
    public long MaxTotalBytes { get; set; } = long.MaxValue;

    /// <summary>The full path of a file directly in the folder. The name must be a plain file name.</summary>
    public string PathOf(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName is "." or ".." || fileName.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            throw new ArgumentException($"\"{fileName}\" is not a plain file name.", nameof(fileName));
        }

        return Path.Combine(Root, fileName);
    }

    public bool Exists(string path) => File.Exists(path);

    /// <summary>Text files here are descriptor copies of a megabyte at most; a bigger one was not written by the game.</summary>
    public const long MaxTextBytes = 16 * 1024 * 1024;

    /// <summary>The whole file as text, or null (logged unless it is simply missing; refused unread past <see cref="MaxTextBytes"/>).</summary>
    public string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? BoundedFile.ReadAllText(path, MaxTextBytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cache file {path} could not be read ({e.Message}).");
            return null;
        }
    }

    public byte[]? ReadBytes(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cache file {path} could not be read ({e.Message}).");
            return null;
        }
    }

    /// <summary>Replaces the file with <paramref name="bytes"/> atomically; false (logged) when that fails.</summary>
    public bool Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (!HasRoomFor(path, bytes.Length))
        {
            return false;
        }

        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Cache file {path} could not be written ({e.Message}).");
            return false;
        }
    }

    public bool WriteText(string path, string text) => Write(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Whether <paramref name="size"/> bytes in place of the file at <paramref name="path"/> keep the folder within its cap; logs a refusal.</summary>
    public bool HasRoomFor(string path, long size)
    {
        if (MaxTotalBytes == long.MaxValue)
        {
            return true;
        }

        long others = 0;
        try
        {
            var target = Path.GetFullPath(path);
            var folder = new DirectoryInfo(Root);
            if (folder.Exists)
            {
                foreach (var file in folder.EnumerateFiles())
                {
                    // The file being replaced makes room for its successor; leftovers of killed writes go at the next start.
                    if (!string.Equals(file.FullName, target, StringComparison.Ordinal) && !StaleTempFiles.IsLeftover(file.Name))
                    {
                        others += file.Length;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Cache file {path} not written: the cache's size could not be measured ({e.Message}).");
            return false;
        }

        if (others + size <= MaxTotalBytes)
        {
            return true;
        }

        log.Error($"Cache file {path} refused: its {size} bytes would bring the cache to {others + size} bytes, over its cap of {MaxTotalBytes}.");
        return false;
    }

    /// <summary>Deletes the file if it exists; false (logged) when it exists and cannot be deleted.</summary>
    public bool Delete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cache file {path} could not be deleted ({e.Message}).");
            return false;
        }
    }
}
