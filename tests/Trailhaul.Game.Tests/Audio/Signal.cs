using Trailhaul.Platform.Audio;

namespace Trailhaul.Game.Tests.Audio;

/// <summary>Measurements of rendered sound: loudness, pitch by autocorrelation, and the sound itself.</summary>
internal static class Signal
{
    public const int Rate = AudioMixer.SampleRate;

    /// <summary>Renders <paramref name="seconds"/> of a generator and returns its left channel.</summary>
    public static float[] Render(IAudioGenerator generator, double seconds)
    {
        var frames = (int)(seconds * Rate);
        var stereo = new float[frames * 2];
        for (var at = 0; at < stereo.Length; at += 1024)
        {
            generator.Generate(stereo.AsSpan(at, Math.Min(1024, stereo.Length - at)), Rate);
        }

        return Left(stereo);
    }

    public static float[] Left(float[] stereo)
    {
        var mono = new float[stereo.Length / 2];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = stereo[i * 2];
        }

        return mono;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        var sum = 0.0;
        foreach (var s in x)
        {
            sum += s * (double)s;
        }

        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    /// <summary>
    /// The fundamental in Hz between <paramref name="lowHz"/> and <paramref name="highHz"/>: the shortest lag
    /// whose normalised autocorrelation peaks within 10 % of the best one, so a harmonic-rich tone is not
    /// mistaken for its own sub-octave.
    /// </summary>
    public static double PitchHz(ReadOnlySpan<float> x, double lowHz = 20, double highHz = 1000)
    {
        var minLag = (int)(Rate / highHz);
        var maxLag = Math.Min((int)(Rate / lowHz), x.Length / 2);
        var r = new double[maxLag + 2];
        var best = 0.0;
        for (var lag = minLag; lag <= maxLag + 1; lag++)
        {
            double sum = 0, e1 = 0, e2 = 0;
            for (var i = 0; i + lag < x.Length; i++)
            {
                sum += x[i] * (double)x[i + lag];
                e1 += x[i] * (double)x[i];
                e2 += x[i + lag] * (double)x[i + lag];
            }

            r[lag] = sum / Math.Sqrt((e1 * e2) + 1e-12);
            best = Math.Max(best, r[lag]);
        }

        for (var lag = minLag + 1; lag <= maxLag; lag++)
        {
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
            {
                // Parabolic interpolation between the lags around the peak.
                var d = (r[lag - 1] - r[lag + 1]) / (2 * (r[lag - 1] - (2 * r[lag]) + r[lag + 1]));
                return Rate / (lag + (double.IsFinite(d) ? d : 0));
            }
        }

        return 0;
    }

    /// <summary>
    /// The MIDI note from <paramref name="lowMidi"/> to <paramref name="highMidi"/> with the most energy
    /// (Goertzel at each semitone), and how many times the mean of all those semitones' energy it has.
    /// </summary>
    public static (int Midi, double Dominance) StrongestSemitone(ReadOnlySpan<float> x, int lowMidi, int highMidi)
    {
        var best = lowMidi;
        var bestPower = -1.0;
        var total = 0.0;
        for (var midi = lowMidi; midi <= highMidi; midi++)
        {
            var hz = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
            var coefficient = 2 * Math.Cos(2 * Math.PI * hz / Rate);
            double s1 = 0, s2 = 0;
            foreach (var v in x)
            {
                var s0 = v + (coefficient * s1) - s2;
                s2 = s1;
                s1 = s0;
            }

            var power = (s1 * s1) + (s2 * s2) - (coefficient * s1 * s2);
            total += power;
            if (power > bestPower)
            {
                bestPower = power;
                best = midi;
            }
        }

        return (best, bestPower / Math.Max(1e-12, total / (highMidi - lowMidi + 1)));
    }
}
