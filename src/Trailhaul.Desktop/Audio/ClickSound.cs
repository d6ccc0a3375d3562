using Trailhaul.Platform.Audio;

namespace Trailhaul.Desktop.Audio;

/// <summary>
/// The UI click, made in code rather than shipped: a short pitched-down blip with a soft attack and a fast
/// decay, played through the game's mixer like every other sound.
/// </summary>
internal static class ClickSound
{
    public const int SampleRate = 44100;

    public static AudioClip Clip()
    {
        var samples = Synthesize();
        var floats = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            floats[i] = samples[i] / 32768f;
        }

        return AudioClip.FromSamples("UI click", floats, 1, SampleRate);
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
