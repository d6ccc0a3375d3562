namespace Trailhaul.Platform.Vehicles;

/// <summary>
/// The tyre's friction curve, as a share of its peak grip against slip measured in units of the peak
/// slip: a smooth rise to the peak, a fall to the sliding grip at three times the peak slip, then flat,
/// so a slide stays catchable on a keyboard.
/// </summary>
internal static class TyreCurve
{
    public const float FallEnd = 3f;

    public static float Share(float slipOverPeak, float slideGrip)
    {
        var x = MathF.Abs(slipOverPeak);
        if (x <= 1f)
        {
            return x * (2f - x);
        }

        if (x >= FallEnd)
        {
            return slideGrip;
        }

        return 1f - ((1f - slideGrip) * (x - 1f) / (FallEnd - 1f));
    }

    /// <summary>The slip (in peak units, 0..1) at which the rising curve gives <paramref name="share"/>.</summary>
    public static float SlipForShare(float share) => 1f - MathF.Sqrt(1f - Math.Clamp(share, 0f, 1f));

    /// <summary>Grip grows more slowly than load: the heavier a tyre is pressed, the less each newton adds.</summary>
    public static float LoadFactor(float load, float staticLoad, float sensitivity) =>
        staticLoad <= 0f ? 1f : Math.Clamp(1f - (sensitivity * ((load / staticLoad) - 1f)), 0.7f, 1.05f);
}
