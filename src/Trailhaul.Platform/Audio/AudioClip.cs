using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Audio;

/// <summary>
/// A sound held in memory as float samples from -1 to 1, mono or stereo (interleaved), at its own sample
/// rate; the mixer resamples it. Made in code, or decoded from a WAV file, where a bad file is logged and
/// refused rather than played as noise.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public ReadOnlyMemory<float> Samples { get; }

    /// <summary>1 (mono, played on both sides) or 2 (stereo).</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    public int FrameCount { get; }

    public double LengthSeconds => FrameCount / (double)SampleRate;

    /// <summary>
    /// A clip from samples made in code. Channels other than 1 or 2 and rates outside 8 kHz to 192 kHz are
    /// a programming error; samples that are not numbers become silence and loud ones are clipped.
    /// </summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, WavFile.MinimumSampleRate);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, WavFile.MaximumSampleRate);
        var copy = new float[samples.Length - (samples.Length % channels)];
        for (var i = 0; i < copy.Length; i++)
        {
            var s = samples[i];
            copy[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }

        return new AudioClip(name, copy, channels, sampleRate);
    }

    /// <summary>A mono clip of <paramref name="seconds"/> whose sample at time t (seconds) is <paramref name="wave"/>(t).</summary>
    public static AudioClip Generate(string name, double seconds, int sampleRate, Func<double, float> wave)
    {
        var frames = (int)Math.Round(Math.Clamp(seconds, 0, WavFile.MaximumSeconds) * sampleRate);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            samples[i] = wave(i / (double)sampleRate);
        }

        return FromSamples(name, samples, 1, sampleRate);
    }

    /// <summary>Decodes a WAV file's bytes; null, after a log line naming it and the fault, when they are not a usable WAV.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> bytes, GameLog log)
    {
        if (!WavFile.TryDecode(bytes, out var decoded, out var problem))
        {
            log.Warning($"Sound {name} refused: {problem}.");
            return null;
        }

        return new AudioClip(name, decoded.Samples, decoded.Channels, decoded.SampleRate);
    }

    /// <summary>Reads and decodes a WAV file; null, after a log line, when it is missing, unreadable or bad.</summary>
    public static AudioClip? LoadWav(string path, GameLog log)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > WavFile.MaximumFileBytes)
            {
                log.Warning($"Sound {path} refused: {info.Length} bytes is more than the {WavFile.MaximumFileBytes} a sound may have.");
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Sound {path} could not be read: {e.Message}");
            return null;
        }

        return FromWav(path, bytes, log);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {LengthSeconds:0.###} s)";
}
