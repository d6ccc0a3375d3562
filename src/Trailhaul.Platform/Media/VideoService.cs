using System.Collections.Concurrent;
using FFMpegCore;

namespace Trailhaul.Platform.Media;

/// <summary>
/// What video players share: whether video files can be decoded (the system's ffmpeg and ffprobe are on
/// the PATH), the sizes of files already probed, and the decoders still running, which stop with the engine.
/// </summary>
public sealed class VideoService : IDisposable
{
    private readonly ConcurrentDictionary<(string Path, long Length, DateTime Written), VideoInfo> probes = new();
    private readonly ConcurrentDictionary<FrameExchange, byte> running = new();
    private bool disposed;

    internal VideoService(string? ffmpegFolder)
    {
        FfmpegFolder = ffmpegFolder;
    }

    /// <summary>The folder holding ffmpeg and ffprobe, or null when they are not installed (files then never prepare).</summary>
    public string? FfmpegFolder { get; set; }

    public bool CanDecodeFiles => FfmpegFolder != null;

    /// <summary>Decoders that have not been stopped yet.</summary>
    public int RunningDecoders => running.Count;

    /// <summary>The folder on the PATH that holds both ffmpeg and ffprobe, or null.</summary>
    public static string? FindFfmpeg()
    {
        var suffix = OperatingSystem.IsWindows() ? ".exe" : "";
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                if (File.Exists(Path.Combine(dir, "ffmpeg" + suffix)) && File.Exists(Path.Combine(dir, "ffprobe" + suffix)))
                {
                    return Path.GetFullPath(dir);
                }
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
            {
                // A malformed PATH entry is skipped.
            }
        }

        return null;
    }

    public void Dispose()
    {
        disposed = true;
        foreach (var exchange in running.Keys)
        {
            exchange.Dispose();
        }

        running.Clear();
    }

    internal void Track(FrameExchange exchange)
    {
        if (disposed)
        {
            exchange.Dispose();
            return;
        }

        running[exchange] = 0;
    }

    internal void Untrack(FrameExchange exchange) => running.TryRemove(exchange, out _);

    internal async Task<VideoInfo?> ProbeAsync(string path, FFOptions options, FrameExchange exchange, CancellationToken token)
    {
        var file = new FileInfo(path);
        var key = (file.FullName, file.Length, file.LastWriteTimeUtc);
        if (probes.TryGetValue(key, out var known))
        {
            return known;
        }

        var info = await FfmpegDecoder.ProbeAsync(path, options, exchange, token);
        if (info != null)
        {
            probes[key] = info;
        }

        return info;
    }
}
