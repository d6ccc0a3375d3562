using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Media;

public enum VideoSource
{
    /// <summary>A video file named by <see cref="VideoPlayer.Url"/> (a path or a file:// address).</summary>
    Url,

    /// <summary>The built-in clip in <see cref="VideoPlayer.Clip"/>.</summary>
    VideoClip,
}

/// <summary>
/// Plays a file or a built-in clip into <see cref="TargetTexture"/>, which a raw image shows. Frames are
/// decoded on a pool thread and shown on the main loop at the video's own rate, in real time (a paused
/// game does not freeze a promotion). <see cref="Prepare"/> starts decoding and raises
/// <see cref="Prepared"/> with the first frame on show; <see cref="EndReached"/> comes after the last frame
/// of each pass. Without ffmpeg a file logs one line and never prepares; a clip always plays.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private FrameExchange? job;
    private volatile bool looping;
    private bool playWhenPrepared;
    private bool prepareRequested;
    private int pass;
    private double playTime;

    public VideoSource Source { get; set; } = VideoSource.Url;

    /// <summary>The file to play when <see cref="Source"/> is <see cref="VideoSource.Url"/>.</summary>
    public string Url { get; set; } = "";

    public VideoClip? Clip { get; set; }

    /// <summary>Starts over after the last frame instead of stopping there.</summary>
    public bool IsLooping
    {
        get => looping;
        set => looping = value;
    }

    /// <summary>The picture: black until the first frame, then the frame on show. It stays the same object.</summary>
    public Texture2D TargetTexture { get; } = new(16, 9, null, "video");

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True between <see cref="Prepare"/> and the first frame.</summary>
    public bool IsPreparing => prepareRequested || (job != null && !IsPrepared);

    /// <summary>Index of the frame on show; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Frames in the source, once prepared.</summary>
    public long FrameCount { get; private set; }

    public float FrameRate { get; private set; }

    /// <summary>Seconds since the start of the current pass.</summary>
    public double PlaybackTime => playTime;

    public event Action<VideoPlayer>? Prepared;

    public event Action<VideoPlayer>? EndReached;

    /// <summary>Raised once when the source cannot be decoded, with the reason.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>
    /// Starts decoding the source from its first frame; any playback under way stops. Decoding begins at
    /// the player's next update, so a source changed several times in one frame is opened only once.
    /// </summary>
    public void Prepare()
    {
        StopDecoding();
        IsPrepared = false;
        IsPlaying = false;
        Frame = -1;
        FrameCount = 0;
        pass = 0;
        playTime = 0;
        prepareRequested = true;
    }

    /// <summary>Plays from the current frame, preparing first when needed.</summary>
    public void Play()
    {
        if (IsPrepared)
        {
            IsPlaying = true;
            return;
        }

        playWhenPrepared = true;
        if (!IsPreparing)
        {
            Prepare();
        }
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops playback and decoding; the picture keeps the last frame shown.</summary>
    public void Stop()
    {
        StopDecoding();
        prepareRequested = false;
        IsPlaying = false;
        IsPrepared = false;
        playWhenPrepared = false;
        Frame = -1;
        playTime = 0;
    }

    protected override void Update()
    {
        if (prepareRequested)
        {
            prepareRequested = false;
            StartDecoding();
        }

        if (job is not { } current)
        {
            return;
        }

        if (!IsPrepared)
        {
            TryFinishPrepare(current);
            return;
        }

        if (!IsPlaying)
        {
            return;
        }

        playTime += Engine.Time.UnscaledDeltaTime;
        while (job == current && IsPlaying && current.TryPeek(out var next))
        {
            if (next.IsEnd)
            {
                if (playTime < (Frame + 1) / FrameRate)
                {
                    break;
                }

                current.TryTake(out _);
                var wrap = (Frame + 1) / FrameRate;
                if (!looping)
                {
                    IsPlaying = false;
                }

                EndReached?.Invoke(this);
                if (job == current && looping)
                {
                    pass = next.Pass + 1;
                    playTime = Math.Max(0, playTime - wrap);
                }

                continue;
            }

            if (next.Pass == pass && next.Index / FrameRate > playTime)
            {
                break;
            }

            current.TryTake(out _);
            Show(current, next);
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        TargetTexture.Release();
    }

    private void StartDecoding()
    {
        var exchange = new FrameExchange();
        if (Source == VideoSource.VideoClip)
        {
            if (Clip is not { } clip)
            {
                Log.Warning($"Video player '{Object.Name}' has no clip to prepare.");
                playWhenPrepared = false;
                return;
            }

            Begin(exchange);
            _ = Task.Run(() => ClipDecoder.RunAsync(clip, exchange, () => looping), CancellationToken.None);
            return;
        }

        var path = FilePath(Url);
        string? refusal = null;
        if (!Engine.Video.CanDecodeFiles)
        {
            refusal = $"Video {path} cannot be prepared: ffmpeg is not installed, so video files are not played.";
        }
        else if (path.Length == 0 || !File.Exists(path))
        {
            refusal = $"Video file \"{path}\" does not exist; not prepared.";
        }
        else if (!LooksLikeMp4(path))
        {
            refusal = $"Video file {path} is not an MP4 file; not prepared.";
        }

        if (refusal != null)
        {
            Log.Warning(refusal);
            playWhenPrepared = false;
            return;
        }

        Begin(exchange);
        var service = Engine.Video;
        _ = Task.Run(() => FfmpegDecoder.RunAsync(path, service, exchange, () => looping), CancellationToken.None);
    }

    private static string FilePath(string url) =>
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : url;

    /// <summary>An MP4 (ISO media) file starts with a box whose type, at byte 4, is "ftyp".</summary>
    private static bool LooksLikeMp4(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            Span<byte> head = stackalloc byte[8];
            return stream.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head[4..8].SequenceEqual("ftyp"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Begin(FrameExchange exchange)
    {
        job = exchange;
        Engine.Video.Track(exchange);
    }

    private void TryFinishPrepare(FrameExchange current)
    {
        if (current.Failure is { } failure)
        {
            Log.Warning($"Video {(Source == VideoSource.VideoClip ? Clip?.Name : Url)} could not be decoded: {failure}");
            StopDecoding();
            ErrorReceived?.Invoke(this, failure);
            return;
        }

        if (current.Info is not { } info || !current.TryPeek(out var first) || first.IsEnd)
        {
            return;
        }

        current.TryTake(out _);
        FrameCount = info.FrameCount;
        FrameRate = info.FrameRate;
        Show(current, first);
        IsPrepared = true;
        playTime = 0;
        Prepared?.Invoke(this);
        if (playWhenPrepared && job == current)
        {
            playWhenPrepared = false;
            IsPlaying = true;
        }
    }

    private void Show(FrameExchange current, DecodedFrame frame)
    {
        var info = current.Info!;
        var previous = TargetTexture.Pixels;
        TargetTexture.Replace(info.Width, info.Height, frame.Pixels!);
        current.Return(previous);
        Frame = frame.Index;
        pass = frame.Pass;
    }

    private void StopDecoding()
    {
        if (job != null)
        {
            job.Dispose();
            Engine.Video.Untrack(job);
            job = null;
        }
    }
}
