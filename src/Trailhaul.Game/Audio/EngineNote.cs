using Trailhaul.Platform.Audio;

namespace Trailhaul.Game.Audio;

/// <summary>
/// A truck engine's note made as it plays: a tone at the firing rate (revs / 60 x cylinders / 2, a
/// four-stroke fires each cylinder every second turn) with its first harmonics and combustion noise
/// pulsed at the same rate. The pitch follows <see cref="Rpm"/>; <see cref="Load"/> makes it louder,
/// brighter and rougher. Both glide to new values over a few milliseconds so a gear change does not click.
/// Allocates nothing while it plays.
/// </summary>
public sealed class EngineNote : IAudioGenerator
{
    public const float MinimumRpm = 300f;
    public const float MaximumRpm = 9000f;

    private const float GlideSeconds = 0.03f;

    // The harmonics' phase offsets against the fundamental, which give the note its rasp.
    private static readonly float Phase2Cos = MathF.Cos(0.6f), Phase2Sin = MathF.Sin(0.6f);
    private static readonly float Phase3Cos = MathF.Cos(1.3f), Phase3Sin = MathF.Sin(1.3f);
    private static readonly float Phase4Cos = MathF.Cos(2.1f), Phase4Sin = MathF.Sin(2.1f);

    private NoiseSource noise = new(0x5EED1u);
    private OnePole combustion;
    private double phase;
    private float rpmNow = -1f;
    private float loadNow;
    private double preparedRate;
    private float glide;
    private float rpm = 800f;
    private float load;

    /// <summary>Cylinders fired per two turns of the crank.</summary>
    public int Cylinders { get; init; } = 6;

    /// <summary>Engine revolutions per minute, kept within <see cref="MinimumRpm"/> to <see cref="MaximumRpm"/>.</summary>
    public float Rpm
    {
        get => rpm;
        set => rpm = float.IsFinite(value) ? Math.Clamp(value, MinimumRpm, MaximumRpm) : rpm;
    }

    /// <summary>0 (coasting) to 1 (full throttle under load).</summary>
    public float Load
    {
        get => load;
        set => load = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : load;
    }

    /// <summary>The firing frequency in Hz for a number of revs.</summary>
    public float FiringHz(float revs) => Math.Clamp(revs, MinimumRpm, MaximumRpm) / 60f * Math.Max(1, Cylinders) / 2f;

    public void Generate(Span<float> stereo, double sampleRate)
    {
        if (sampleRate != preparedRate)
        {
            preparedRate = sampleRate;
            glide = 1f - MathF.Exp(-1f / (GlideSeconds * (float)sampleRate));
            combustion = OnePole.At(1800f, (float)sampleRate);
        }

        if (rpmNow < 0f)
        {
            rpmNow = rpm;
            loadNow = load;
        }

        var frames = stereo.Length / 2;
        for (var i = 0; i < frames; i++)
        {
            rpmNow += (rpm - rpmNow) * glide;
            loadNow += (load - loadNow) * glide;
            phase += FiringHz(rpmNow) / sampleRate;
            phase -= Math.Floor(phase);

            // One sine and one cosine per sample; the harmonics follow from them by the multiple-angle
            // identities, which keeps four engines' notes well under a percent of a core.
            var p = (float)(phase * 2.0 * Math.PI);
            var s1 = MathF.Sin(p);
            var c1 = MathF.Cos(p);
            var s2 = 2f * s1 * c1;
            var c2 = 1f - (2f * s1 * s1);
            var s3 = s1 * (3f - (4f * s1 * s1));
            var c3 = c1 * ((4f * c1 * c1) - 3f);
            var s4 = 2f * s2 * c2;
            var c4 = 1f - (2f * s2 * s2);
            var bright = 0.35f + (0.65f * loadNow);
            var tone = (0.60f * s1)
                + (0.32f * bright * ((s2 * Phase2Cos) + (c2 * Phase2Sin)))
                + (0.20f * bright * ((s3 * Phase3Cos) + (c3 * Phase3Sin)))
                + (0.11f * bright * bright * ((s4 * Phase4Cos) + (c4 * Phase4Sin)));

            // Each firing is a burst of noise: loudest at the start of the cycle, gone by its end.
            var pulse = 0.5f + (0.5f * c1);
            var rough = combustion.Process(noise.Next()) * pulse * pulse * (0.35f + (0.9f * loadNow));

            var sample = ((tone * 0.8f) + rough) * (0.22f + (0.78f * loadNow)) * 0.45f;
            stereo[i * 2] = sample;
            stereo[(i * 2) + 1] = sample;
        }
    }
}
