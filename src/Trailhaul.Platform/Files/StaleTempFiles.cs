using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Files;

/// <summary>
/// Removes what <see cref="AtomicFile"/> leaves behind when a process dies mid-write: files named
/// "NAME.PID.tmp". They are never read, and a killed media download can leave tens of megabytes each.
/// Run at start-up, after the data folder's lock is taken, so no live writer can own one.
/// </summary>
public static class StaleTempFiles
{
    /// <summary>Deletes the leftovers directly in <paramref name="directory"/>; returns how many went. Never throws.</summary>
    public static int Sweep(string directory, GameLog log)
    {
        var removed = 0;
        long bytes = 0;
        try
        {
            if (!Directory.Exists(directory))
            {
                return 0;
            }

            foreach (var file in Directory.EnumerateFiles(directory, "*" + AtomicFile.TempSuffix))
            {
                if (!IsLeftover(Path.GetFileName(file)))
                {
                    continue;
                }

                try
                {
                    var size = new FileInfo(file).Length;
                    File.Delete(file);
                    removed++;
                    bytes += size;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"Left-over temporary file {file} could not be removed ({e.Message}).");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Left-over temporary files in {directory} could not be listed ({e.Message}).");
        }

        if (removed > 0)
        {
            log.Info($"Removed {removed} left-over temporary file(s) ({bytes} bytes) from {directory}.");
        }

        return removed;
    }

    /// <summary>"NAME.PID.tmp" with a non-empty NAME and a decimal PID: the only shape <see cref="AtomicFile"/> writes.</summary>
    public static bool IsLeftover(string fileName)
    {
        if (!fileName.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal))
        {
            return false;
        }

        var stem = fileName[..^AtomicFile.TempSuffix.Length];
        var dot = stem.LastIndexOf('.');
        if (dot <= 0 || dot == stem.Length - 1)
        {
            return false;
        }

        for (var i = dot + 1; i < stem.Length; i++)
        {
            if (stem[i] is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }
}
