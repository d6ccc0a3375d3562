namespace Trailhaul.Game.Audio;

/// <summary>
/// White noise from a fixed seed (xorshift), so every generated sound is the same on every run and
/// machine; System.Random promises no stable sequence across runtimes.
/// </summary>
internal struct NoiseSource(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>-1 to 1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue * 2f) - 1f;
    }

    /// <summary>0 (inclusive) to <paramref name="count"/> (exclusive).</summary>
    public int NextInt(int count) => (int)((Next() + 1f) * 0.5f * count) % Math.Max(1, count);
}

/// <summary>A one-pole low-pass: the cheap smoothing of noise and of control values.</summary>
internal struct OnePole
{
    private float state;

    public float Coefficient { get; private set; }

    public static OnePole At(float cutoffHz, float sampleRate) => new() { Coefficient = CoefficientFor(cutoffHz, sampleRate) };

    public static float CoefficientFor(float cutoffHz, float sampleRate) =>
        1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 1f, sampleRate * 0.45f) / sampleRate);

    public void SetCutoff(float cutoffHz, float sampleRate) => Coefficient = CoefficientFor(cutoffHz, sampleRate);

    public float Process(float input) => state += (input - state) * Coefficient;
}

/// <summary>A state-variable filter (Chamberlin): band-pass for the squeal's and splash's resonances.</summary>
internal struct BandPass
{
    private float low;
    private float band;
    private float f;
    private float damping;

    public static BandPass At(float centreHz, float q, float sampleRate)
    {
        var filter = default(BandPass);
        filter.Tune(centreHz, q, sampleRate);
        return filter;
    }

    public void Tune(float centreHz, float q, float sampleRate)
    {
        // Past about a sixth of the rate the Chamberlin form goes unstable; nothing here needs higher.
        f = 2f * MathF.Sin(MathF.PI * Math.Clamp(centreHz, 20f, sampleRate / 6f) / sampleRate);
        damping = 1f / Math.Max(0.5f, q);
    }

    public float Process(float input)
    {
        low += f * band;
        var high = input - low - (damping * band);
        band += f * high;
        return band;
    }
}
