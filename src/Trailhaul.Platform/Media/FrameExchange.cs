using System.Collections.Concurrent;

namespace Trailhaul.Platform.Media;

/// <summary>What a decoder learnt about its video before the first frame.</summary>
internal sealed record VideoInfo(int Width, int Height, float FrameRate, long FrameCount);

/// <summary>
/// A decoded frame or the end of one pass through the video. <see cref="Pass"/> counts the passes of a
/// looping player, so frames after a loop point are told from the ones before it.
/// </summary>
internal readonly record struct DecodedFrame(byte[]? Pixels, int Pass, long Index)
{
    public bool IsEnd => Pixels == null;
}

/// <summary>
/// Hands frames from a decoder thread to the main loop through a fixed set of pixel buffers: the decoder
/// fills a free buffer, the player swaps it into its texture and gives the texture's previous buffer back.
/// No buffer is allocated per frame, and the decoder never runs more than a few frames ahead.
/// </summary>
internal sealed class FrameExchange : IDisposable
{
    private readonly ConcurrentQueue<byte[]> free = new();
    private readonly SemaphoreSlim freeCount = new(0);
    private readonly ConcurrentQueue<DecodedFrame> ready = new();
    private volatile VideoInfo? info;
    private volatile string? failure;

    private int frameBytes;

    /// <summary>Bytes of one RGBA frame; 0 until the decoder knows the size.</summary>
    public int FrameBytes => Volatile.Read(ref frameBytes);

    /// <summary>Set once by the decoder, before its first frame.</summary>
    public VideoInfo? Info => info;

    /// <summary>Why decoding stopped before it could produce a frame, or null.</summary>
    public string? Failure => failure;

    public CancellationTokenSource Cancel { get; } = new();

    // Decoder side.

    /// <summary>Learns the size, makes the buffers, then publishes <paramref name="videoInfo"/>.</summary>
    public void Begin(VideoInfo videoInfo, int buffers = 3)
    {
        Volatile.Write(ref frameBytes, videoInfo.Width * videoInfo.Height * 4);
        for (var i = 0; i < buffers; i++)
        {
            Return(new byte[FrameBytes]);
        }

        info = videoInfo;
    }

    public async ValueTask<byte[]> RentAsync(CancellationToken token)
    {
        await freeCount.WaitAsync(token);
        return free.TryDequeue(out var buffer) ? buffer : new byte[FrameBytes];
    }

    public void Publish(byte[] pixels, int pass, long index) => ready.Enqueue(new DecodedFrame(pixels, pass, index));

    public void PublishEnd(int pass) => ready.Enqueue(new DecodedFrame(null, pass, -1));

    public void Fail(string reason) => failure ??= reason;

    // Main-loop side.

    public bool TryPeek(out DecodedFrame frame) => ready.TryPeek(out frame);

    public bool TryTake(out DecodedFrame frame) => ready.TryDequeue(out frame);

    /// <summary>Gives a buffer back to the decoder; one of another size (a texture's first pixels) is dropped.</summary>
    public void Return(byte[]? pixels)
    {
        if (pixels != null && FrameBytes > 0 && pixels.Length == FrameBytes)
        {
            free.Enqueue(pixels);
            freeCount.Release();
        }
    }

    public void Dispose()
    {
        if (!Cancel.IsCancellationRequested)
        {
            Cancel.Cancel();
        }
    }
}
