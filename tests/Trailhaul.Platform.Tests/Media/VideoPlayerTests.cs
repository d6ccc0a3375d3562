/*
 * Runs VideoPlayer components inside a real Engine, with generated clips and with MP4 files that
 * the system's ffmpeg makes. RedVideoFile is built once and shared by the class, while each test
 * gets its own engine. Preparing and playing go on across engine frames, so the tests pump the
 * engine until a condition holds and then check frames, events and the count of running decoders.
 * The last test also reads Linux's /proc to see that decoding creates no socket in the temp
 * folder.
 */
using System.Diagnostics;
using Trailhaul.Platform.Media;
using Trailhaul.Platform.Tests.Net;

namespace Trailhaul.Platform.Tests.Media;

/// <summary>Makes a one-second red MP4 (10 frames of 64 x 36) with the system's ffmpeg, once for the class.</summary>
public sealed class RedVideoFile : IDisposable
{
    public RedVideoFile()
    {
        Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "trailhaul-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        File = System.IO.Path.Combine(Folder, "red.mp4");
        // Checked before ffmpeg is started, so a machine without it fails with an install hint
        // instead of a process error.
        Assert.True(VideoService.FindFfmpeg() != null, "These tests need ffmpeg and ffprobe on the PATH (apt-get install ffmpeg).");
        // Ten frames per second for one second gives frames 0 to 9, the numbers the playback test
        // expects.
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
            ["-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", "color=c=red:s=64x36:r=10:d=1", "-c:v", "libx264", "-pix_fmt", "yuv420p", File])
        {
            RedirectStandardError = true,
        })!;
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
    }

    public string Folder { get; }

    public string File { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class VideoPlayerTests(RedVideoFile video) : IClassFixture<RedVideoFile>, IDisposable
{
    private readonly Engine engine = new();

    /// <summary>
    /// xUnit calls this after each test, which also ends the decoders of tests that leave a video
    /// playing.
    /// </summary>
    public void Dispose() => engine.Dispose();

    [Fact]
    public void AClipPreparesWithItsFirstFrameThenPlaysInOrderAndEndsOnce()
    {
        var player = NewPlayer();
        player.Source = VideoSource.VideoClip;
        player.Clip = new VideoClip("card", "Dust Runner", 64, 36, frameRate: 30f, frameCount: 12);
        // Taken before preparing, so the checks below show that the player resizes and fills this
        // same texture instead of replacing it. Code that holds the texture early can rely on
        // that.
        var texture = player.TargetTexture;
        var events = new List<string>();
        var frames = new List<long>();
        player.Prepared += p => events.Add($"prepared {p.Frame}");
        player.EndReached += p => events.Add($"end {p.Frame}");

        player.Prepare();
        Pump.Until(engine, () => player.IsPrepared, what: "the clip to prepare");
        Assert.Equal((64, 36), (texture.Width, texture.Height));
        Assert.Equal(12, player.FrameCount);
        Assert.False(player.IsPlaying);

        player.Play();
        // The condition also samples: each time it is evaluated it records the current frame, and
        // it ends the wait once playback has stopped.
        Pump.Until(engine, () =>
        {
            frames.Add(player.Frame);
            return !player.IsPlaying;
        }, what: "the clip to end");

        // Comparing the whole list proves that each event came exactly once and in this order.
        // Twelve frames are numbered from 0, so the end comes at 11.
        Assert.Equal(["prepared 0", "end 11"], events);
        // Equal to its sorted self means the frame number never went back. Repeats are allowed,
        // since one video frame can last for several engine frames.
        Assert.Equal(frames.Order(), frames);
        Assert.Equal(0, frames[0]);
        Assert.Equal(11, frames[^1]);
        Assert.Same(texture, player.TargetTexture);
    }

    [Fact]
    public void ALoopingClipStartsOverAfterEachEnd()
    {
        var player = NewPlayer();
        player.Source = VideoSource.VideoClip;
        player.Clip = new VideoClip("card", "Loop", 32, 18, frameRate: 60f, frameCount: 5);
        player.IsLooping = true;
        var ends = 0;
        player.EndReached += _ => ends++;

        player.Play();
        Pump.Until(engine, () => ends >= 3, what: "three loops");
        // Three ends have been reported and the player is still playing, so with looping on,
        // EndReached does not mean that playback stopped.
        Assert.True(player.IsPlaying);
        Pump.Until(engine, () => player.Frame == 0, what: "the loop to come round");

        player.Stop();
        // Checked right after Stop, with no frame in between: the decoder has to be gone by the
        // time the call returns.
        Assert.Equal(0, engine.Video.RunningDecoders);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void AnMp4FilePlaysThroughFfmpeg()
    {
        var player = NewPlayer();
        player.Url = video.File;
        var ended = false;
        player.EndReached += _ => ended = true;
        // Playing from inside the Prepared handler must work, as nothing else in this test starts
        // playback.
        player.Prepared += p => p.Play();

        player.Prepare();
        Pump.Until(engine, () => player.IsPrepared, what: "the file to prepare");
        Assert.Equal((64, 36), (player.TargetTexture.Width, player.TargetTexture.Height));
        Assert.Equal(10, player.FrameCount);
        var pixel = player.TargetTexture.GetPixel(32, 18);
        // Video compression and the YUV conversion shift the colour a little, so the pixel only
        // has to be clearly red.
        Assert.True(pixel.R > 200 && pixel.G < 60 && pixel.B < 60, $"expected red, got {pixel}");

        Pump.Until(engine, () => ended, what: "the file to end");
        Assert.Equal(9, player.Frame);
    }

    [Fact]
    public void WithoutFfmpegAFileLogsOneLineAndNeverPrepares()
    {
        // Without a folder the service acts as if ffmpeg were not installed, even on a machine
        // that has it.
        engine.Video.FfmpegFolder = null;
        var player = NewPlayer();
        player.Url = video.File;
        // Remembers the log position, so that lines written earlier do not count against the
        // single line expected.
        var before = engine.Log.Count;

        player.Play();
        engine.RunFrames(30);

        Assert.False(player.IsPrepared);
        var line = Assert.Single(engine.Log.Since(before));
        Assert.Contains("ffmpeg is not installed", line.Message);
    }

    [Theory]
    [InlineData("missing.mp4", "does not exist")]
    [InlineData("playlist.mp4", "is not an MP4 file")]
    [InlineData("broken.mp4", "could not be decoded")]
    public void AFileThatIsNotAPlayableMp4NeverPrepares(string name, string reason)
    {
        // No branch below creates missing.mp4, so that case really has no file.
        var path = Path.Combine(video.Folder, name);
        if (name == "playlist.mp4")
        {
            // A playlist could send ffmpeg to other files or addresses; it is refused before ffmpeg runs.
            File.WriteAllText(path, "#EXTM3U\n#EXTINF:1,\nfile:///etc/passwd\n");
        }
        else if (name == "broken.mp4")
        {
            // Starts like an MP4: a box length of 24, the type "ftyp" and the brand "isom",
            // followed by zeros. That gets it past the check that stops the playlist, so the
            // failure comes from decoding.
            File.WriteAllBytes(path, [0, 0, 0, 24, .. "ftypisom"u8, .. new byte[64]]);
        }

        var player = NewPlayer();
        player.Url = path;
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;

        player.Prepare();
        // Waits for preparing to end, not for success. The five extra frames then give a late
        // success the chance to show itself.
        Pump.Until(engine, () => !player.IsPreparing, what: "the player to give up");
        engine.RunFrames(5);

        Assert.False(player.IsPrepared);
        Assert.Contains(engine.Log.Since(0), l => l.Message.Contains(reason, StringComparison.Ordinal));
        // Only a failure in decoding raises ErrorReceived; a missing or refused file is reported
        // in the log alone.
        Assert.Equal(name == "broken.mp4", error != null);
    }

    [Fact]
    public void DisposingTheEngineStopsItsDecoders()
    {
        // A separate engine, because the test disposes it midway and checks it afterwards.
        var other = new Engine();
        var player = other.CreateObject("Screen").AddComponent<VideoPlayer>();
        player.Url = video.File;
        // Looping keeps the one-second video from ending by itself, so the decoder is stopped by
        // Dispose and not by the end of the file.
        player.IsLooping = true;
        player.Play();
        Pump.Until(other, () => player.IsPlaying, what: "playback");

        other.Dispose();
        Assert.Equal(0, other.Video.RunningDecoders);
    }

    [Fact]
    public void DecodingAFileLeavesNoSocketInTheTempFolder()
    {
        // Frames large enough that the decoder waits for the player while the file is open.
        var large = Path.Combine(video.Folder, "large.mp4");
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
            ["-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=s=640x360:r=10:d=3", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", large])
        {
            RedirectStandardError = true,
        })!;
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);

        var other = new Engine();
        var player = other.CreateObject("Screen").AddComponent<VideoPlayer>();
        player.Url = large;
        player.Prepare();
        Pump.Until(other, () => player.IsPrepared, what: "the file to prepare");
        // Ten frames pass without Play, so the decoder is still holding the file when the first
        // check runs. The later checks cover playback and the time after disposal.
        other.RunFrames(10);

        // A socket file made for the decoder would be open now, and be left behind by a process that
        // ends while a video plays; none may be made at all.
        Assert.Empty(SocketFilesOpenHere());
        player.Play();
        other.RunFrames(20);
        Assert.Empty(SocketFilesOpenHere());
        other.Dispose();
        Assert.Empty(SocketFilesOpenHere());
    }

    /// <summary>
    /// The paths of the Unix sockets this process holds that live in the temp folder: its socket
    /// descriptors matched against the kernel's table of bound sockets. Other processes' sockets in the
    /// same folder are not counted, nor the runtime's own diagnostics socket.
    /// </summary>
    private static List<string> SocketFilesOpenHere()
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
                {
                    // Keeps the number between the brackets: "socket:[12345]" gives "12345".
                    inodes.Add(target["socket:[".Length..^1]);
                }
            }
            catch (IOException)
            {
                // Closed meanwhile.
            }
        }

        // The separator is trimmed here and one "/" is added in the filter, so "/tmp" matches
        // "/tmp/x" but not "/tmpfiles/x".
        var temp = Path.TrimEndingDirectorySeparator(Path.GetTempPath());
        // The first row is a heading. In the others, field 6 is the inode and field 7 the path; a
        // socket without a path has only seven fields and is dropped by the length test.
        return [.. File.ReadLines("/proc/net/unix").Skip(1)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length >= 8 && inodes.Contains(f[6]) && f[7].StartsWith(temp + "/", StringComparison.Ordinal))
            .Select(f => f[7])
            .Where(path => !Path.GetFileName(path).StartsWith("dotnet-diagnostic-", StringComparison.Ordinal))];
    }

    private VideoPlayer NewPlayer() => engine.CreateObject("Screen").AddComponent<VideoPlayer>();
}
