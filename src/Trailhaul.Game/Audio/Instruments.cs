namespace Trailhaul.Game.Audio;

/// <summary>
/// The band: each note is added into a looping stereo buffer, wrapping at its end so the loop joins
/// without a seam. Every voice is a few sines under an envelope, which keeps the render quick.
/// </summary>
internal sealed class Instruments(float[] buffer, uint seed)
{
    private const float Rate = MusicComposer.SampleRate;
    private const float TwoPi = 2f * MathF.PI;

    private readonly int frames = buffer.Length / 2;
    private NoiseSource noise = new(seed ^ 0xA5A5A5A5u);

    public float[] Buffer => buffer;

    public void Kick(double at, float gain)
    {
        var phase = 0f;
        Note(at, 0.32, 0f, (t, _) =>
        {
            phase += TwoPi * (48f + (110f * MathF.Exp(-t * 30f))) / Rate;
            return MathF.Sin(phase) * MathF.Exp(-t * 11f) * gain;
        });
    }

    public void Snare(double at, float gain)
    {
        var body = BandPass.At(1900f, 0.9f, Rate);
        Note(at, 0.2, -0.1f, (t, n) =>
            ((body.Process(n) * 0.9f) + (MathF.Sin(TwoPi * 185f * t) * 0.35f * MathF.Exp(-t * 30f))) * MathF.Exp(-t * 22f) * gain);
    }

    public void Hat(double at, float gain)
    {
        var low = OnePole.At(6000f, Rate);
        Note(at, 0.06, -0.35f, (t, n) => (n - low.Process(n)) * MathF.Exp(-t * 70f) * gain);
    }

    public void Bass(double at, double length, float hz, float gain)
    {
        var decay = 1f;
        var fade = MathF.Exp(-1.5f / Rate);
        Note(at, length + 0.05, 0f, (t, _) =>
        {
            var p = TwoPi * hz * t;
            var s = MathF.Sin(p);
            var tone = s + (0.7f * s * MathF.Cos(p)) + (0.12f * s * (3f - (4f * s * s)));
            decay *= fade;
            return tone * Envelope(t, (float)length, 0.006f, 0.05f) * decay * gain;
        });
    }

    /// <summary>Two slightly detuned soft voices, one on each side, for width.</summary>
    public void Pad(double at, double length, float hz, float gain)
    {
        var start = (int)Math.Round(at * Rate);
        var count = (int)((length + 0.3) * Rate);
        for (var i = 0; i < count; i++)
        {
            var t = i / Rate;
            var envelope = Envelope(t, (float)length, 0.35f, 0.3f) * gain;
            var f = (start + i) % frames;
            buffer[f * 2] += Soft(hz * 0.997f, t) * envelope;
            buffer[(f * 2) + 1] += Soft(hz * 1.003f, t) * envelope;
        }
    }

    /// <summary>A plucked lead with a late vibrato; <paramref name="bell"/> gives the menu's softer, bell-like tone.</summary>
    public void Lead(double at, double length, float hz, float gain, bool bell)
    {
        // The phase is summed sample by sample: multiplying a wobbling frequency by the time instead would
        // sweep the pitch further and further off the note.
        var p = 0f;
        Note(at, length + 0.25, 0.2f, (t, _) =>
        {
            var vibrato = 1f + (0.004f * MathF.Min(1f, t * 3f) * MathF.Sin(TwoPi * 5.5f * t));
            p += TwoPi * hz * vibrato / Rate;
            var tone = bell
                ? MathF.Sin(p) + (0.25f * MathF.Sin(2.76f * p) * MathF.Exp(-t * 6f))
                : MathF.Sin(p) + (0.45f * MathF.Sin(2f * p)) + (0.25f * MathF.Sin(3f * p) * MathF.Exp(-t * 4f));
            return tone * Envelope(t, (float)length, 0.008f, 0.2f) * MathF.Exp(-t * (bell ? 2.2f : 1.2f)) * gain;
        });
    }

    /// <summary>A soft, nearly triangular tone: its third and fifth harmonics from the one sine.</summary>
    private static float Soft(float hz, float t)
    {
        var s = MathF.Sin(TwoPi * hz * t);
        var s2 = s * s;
        var third = s * (3f - (4f * s2));
        var fifth = s * ((16f * s2 * s2) - (20f * s2) + 5f);
        return s + (0.11f * third) + (0.04f * fifth);
    }

    /// <summary>Attack, hold to <paramref name="length"/>, then release; never a step, so no clicks.</summary>
    private static float Envelope(float t, float length, float attack, float release)
    {
        var rise = MathF.Min(1f, t / attack);
        var fall = t <= length ? 1f : MathF.Max(0f, 1f - ((t - length) / release));
        return rise * fall;
    }

    /// <summary>Adds a voice of <paramref name="seconds"/> starting at <paramref name="at"/>, panned -1 left to 1 right.</summary>
    private void Note(double at, double seconds, float pan, Func<float, float, float> voice)
    {
        var start = (int)Math.Round(at * Rate);
        var count = (int)(seconds * Rate);
        var left = MathF.Sqrt(0.5f * (1f - pan));
        var right = MathF.Sqrt(0.5f * (1f + pan));
        for (var i = 0; i < count; i++)
        {
            var s = voice(i / Rate, noise.Next());
            var f = (start + i) % frames;
            buffer[f * 2] += s * left;
            buffer[(f * 2) + 1] += s * right;
        }
    }
}
