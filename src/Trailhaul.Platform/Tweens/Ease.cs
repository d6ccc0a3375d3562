namespace Trailhaul.Platform.Tweens;

public enum Ease
{
    Linear,
    InOutSine,

    /// <summary>Overshoots the end and settles on it, like a released spring.</summary>
    Spring,
}

public static class Easing
{
    /// <summary>Maps progress 0..1 to eased progress; 0 gives 0 and 1 gives 1 for every ease.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.Spring => Spring(t),
            _ => t,
        };
    }

    /// <summary>
    /// A damped oscillation about the end value: fast at first, past the end, and back, with the swing
    /// dying away so the value rests exactly on the end at t = 1.
    /// </summary>
    public static float Spring(float t)
    {
        if (t >= 1f)
        {
            return 1f;
        }

        const float damping = 5.5f;
        const float cycles = 1.75f;
        var decay = MathF.Exp(-damping * t) * (1f - t);
        return 1f - (decay * MathF.Cos(cycles * 2f * MathF.PI * t));
    }

    /// <summary>
    /// The shape of a punch: out to the full swing quickly, then back through a few shrinking swings to
    /// rest. 0 at t = 0 and at t = 1, and exactly 1 at the crest of the first swing, so a punch toward a
    /// value reaches that value and no further.
    /// </summary>
    public static float Punch(float t, int vibrato = 5)
    {
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }

        vibrato = Math.Max(1, vibrato);
        return RawPunch(t, vibrato) / (vibrato == DefaultVibrato ? DefaultPunchCrest : Crest(vibrato));
    }

    private const int DefaultVibrato = 5;

    private static readonly float DefaultPunchCrest = Crest(DefaultVibrato);

    private static float RawPunch(float t, int vibrato) => MathF.Sin(t * MathF.PI * vibrato) * MathF.Pow(1f - t, 1.5f);

    /// <summary>The height of the first swing: the largest value within the first half period.</summary>
    private static float Crest(int vibrato)
    {
        var best = 0f;
        var halfPeriod = 1f / vibrato;
        for (var i = 1; i <= 512; i++)
        {
            best = Math.Max(best, RawPunch(halfPeriod * i / 512f, vibrato));
        }

        return best;
    }
}
