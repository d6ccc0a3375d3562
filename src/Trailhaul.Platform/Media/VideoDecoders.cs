using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using FFMpegCore;
using FFMpegCore.Exceptions;

namespace Trailhaul.Platform.Media;

/// <summary>Renders a built-in clip's frames on a pool thread, one pass after another while the player loops.</summary>
internal static class ClipDecoder
{
    public static async Task RunAsync(VideoClip clip, FrameExchange exchange, Func<bool> looping)
    {
        var token = exchange.Cancel.Token;
        try
        {
            exchange.Begin(new VideoInfo(clip.Width, clip.Height, clip.FrameRate, clip.FrameCount));
            for (var pass = 0; ; pass++)
            {
                for (var i = 0; i < clip.FrameCount; i++)
                {
                    var buffer = await exchange.RentAsync(token);
                    clip.RenderFrame(i, buffer);
                    exchange.Publish(buffer, pass, i);
                }

                exchange.PublishEnd(pass);
                if (!looping())
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}

/// <summary>
/// Decodes an MP4 file through the system's ffmpeg into raw RGBA frames read from a pipe. The file is
/// probed once for its size and rate; pictures larger than <see cref="MaxWidth"/> by <see cref="MaxHeight"/>
/// are scaled down by ffmpeg. The input is read as MP4 only and from the file only, so a hostile file
/// cannot make ffmpeg open other files or addresses.
/// </summary>
internal static class FfmpegDecoder
{
    public const int MaxWidth = 1280;
    public const int MaxHeight = 720;

    public static async Task RunAsync(string path, VideoService service, FrameExchange exchange, Func<bool> looping)
    {
        var token = exchange.Cancel.Token;
        var options = new FFOptions { BinaryFolder = service.FfmpegFolder ?? "" };
        try
        {
            var info = await service.ProbeAsync(path, options, exchange, token);
            if (info == null)
            {
                return;
            }

            exchange.Begin(info);
            for (var pass = 0; ; pass++)
            {
                var (frames, error) = await DecodePassAsync(path, info, service, exchange, pass, token);
                if (token.IsCancellationRequested)
                {
                    return;
                }

                if (frames == 0)
                {
                    exchange.Fail(error ?? "ffmpeg produced no frames");
                    return;
                }

                exchange.PublishEnd(pass);
                if (!looping())
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is FFMpegException or IOException or InvalidOperationException or JsonException or System.ComponentModel.Win32Exception)
        {
            exchange.Fail(e.Message);
        }
    }

    /// <summary>Size, rate and frame count of the file's video, fitted inside the largest size decoded.</summary>
    public static async Task<VideoInfo?> ProbeAsync(string path, FFOptions options, FrameExchange exchange, CancellationToken token)
    {
        var analysis = await FFProbe.AnalyseAsync(path, options, null, token);
        var video = analysis.PrimaryVideoStream;
        if (video?.Width is not { } width || video.Height is not { } height || width <= 0 || height <= 0)
        {
            exchange.Fail("the file has no video stream");
            return null;
        }

        if (width > ImageDecoder.MaxDimension || height > ImageDecoder.MaxDimension)
        {
            exchange.Fail(string.Create(CultureInfo.InvariantCulture, $"the video is {width}x{height}; videos above {ImageDecoder.MaxDimension}x{ImageDecoder.MaxDimension} are refused"));
            return null;
        }

        var rate = video.AverageFrameRate is > 0 and < 240 ? (float)video.AverageFrameRate : 30f;
        long count = 0;
        var raw = analysis.Raw.Streams.FirstOrDefault(s => s.Index == video.Index);
        if (raw?.ExtensionData is { } extra && extra.TryGetValue("nb_frames", out var nb) && nb.ValueKind == JsonValueKind.String
            && long.TryParse(nb.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
        {
            count = parsed;
        }

        if (count <= 0)
        {
            var seconds = video.Duration > TimeSpan.Zero ? video.Duration : analysis.Duration;
            count = Math.Max(1, (long)Math.Round(seconds.TotalSeconds * rate));
        }

        var scale = Math.Min(1.0, Math.Min(MaxWidth / (double)width, MaxHeight / (double)height));
        var outW = scale < 1.0 ? Math.Max(2, (int)(width * scale) & ~1) : width;
        var outH = scale < 1.0 ? Math.Max(2, (int)(height * scale) & ~1) : height;
        return new VideoInfo(outW, outH, rate, count);
    }

    /// <summary>
    /// One pass through the file. ffmpeg writes the frames to its standard output, which is read here as
    /// they come: no named pipe, so no socket file in the temp folder that a process ending mid-video
    /// would leave behind. When the player stops, ffmpeg is killed; when this process ends, ffmpeg's next
    /// write fails and it exits.
    /// </summary>
    private static async Task<(long Frames, string? Error)> DecodePassAsync(string path, VideoInfo info, VideoService service,
        FrameExchange exchange, int pass, CancellationToken token)
    {
        var start = new ProcessStartInfo(FfmpegPath(service))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in Arguments(path, info))
        {
            start.ArgumentList.Add(argument);
        }

        using var ffmpeg = new Process { StartInfo = start };
        string? lastError = null;
        ffmpeg.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                lastError = line;
            }
        };
        ffmpeg.Start();
        ffmpeg.StandardInput.Close();
        ffmpeg.BeginErrorReadLine();

        long frames = 0;
        try
        {
            var stream = ffmpeg.StandardOutput.BaseStream;
            var frameBytes = exchange.FrameBytes;
            while (true)
            {
                var buffer = await exchange.RentAsync(token);
                var filled = 0;
                while (filled < frameBytes)
                {
                    var read = await stream.ReadAsync(buffer.AsMemory(filled, frameBytes - filled), token);
                    if (read == 0)
                    {
                        break;
                    }

                    filled += read;
                }

                if (filled < frameBytes)
                {
                    exchange.Return(buffer);
                    break;
                }

                exchange.Publish(buffer, pass, frames++);
            }

            await ffmpeg.WaitForExitAsync(token);
        }
        finally
        {
            if (!ffmpeg.HasExited)
            {
                try
                {
                    ffmpeg.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It exited meanwhile.
                }
            }
        }

        var error = ffmpeg.ExitCode == 0 ? null : lastError ?? string.Create(CultureInfo.InvariantCulture, $"ffmpeg exited with {ffmpeg.ExitCode}");
        return (frames, error);
    }

    private static string FfmpegPath(VideoService service)
    {
        var name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        return service.FfmpegFolder is { Length: > 0 } folder ? Path.Combine(folder, name) : name;
    }

    /// <summary>Reads the file as MP4 only and from the file only; writes raw RGBA frames of the probed size.</summary>
    private static string[] Arguments(string path, VideoInfo info) =>
    [
        "-hide_banner", "-loglevel", "error", "-nostdin",
        "-protocol_whitelist", "file", "-f", "mov", "-i", Path.GetFullPath(path),
        "-map", "0:v:0", "-an", "-sn", "-dn",
        "-vf", string.Create(CultureInfo.InvariantCulture, $"scale={info.Width}:{info.Height}"),
        "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
    ];
}
