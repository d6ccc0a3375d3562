namespace Trailhaul.Desktop.Audio;

/// <summary>
/// The UI click, made in code rather than shipped: a short pitched-down blip with a soft attack and a fast
/// decay, written as a 16-bit mono WAV file in memory.
/// </summary>
internal static class ClickSound
{
    public const int SampleRate = 44100;

    public static byte[] Wav()
    {
        var samples = Synthesize();
        using var stream = new MemoryStream(44 + (samples.Length * 2));
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + (samples.Length * 2));
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(SampleRate);
        writer.Write(SampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            writer.Write(s);
        }

        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>About 60 ms: a tone gliding from 1.9 kHz to 900 Hz with a touch of its octave, and a tiny noise tick at the start.</summary>
    internal static short[] Synthesize()
    {
        var count = SampleRate * 60 / 1000;
        var samples = new short[count];
        var phase = 0.0;
        var noise = new Random(17);
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            var frequency = 900.0 + (1000.0 * Math.Exp(-t * 70.0));
            phase += 2.0 * Math.PI * frequency / SampleRate;
            var attack = Math.Min(1.0, t / 0.002);
            var envelope = attack * Math.Exp(-t * 75.0);
            var tone = (Math.Sin(phase) * 0.8) + (Math.Sin(phase * 2.0) * 0.2);
            var tick = t < 0.004 ? (noise.NextDouble() - 0.5) * (1.0 - (t / 0.004)) * 0.6 : 0.0;
            samples[i] = (short)Math.Clamp(((tone * envelope) + tick) * 0.55 * short.MaxValue, short.MinValue, short.MaxValue);
        }

        return samples;
    }
}
