using Trailhaul.Platform.Audio;

namespace Trailhaul.Game.Audio;

/// <summary>
/// Tyre squeal: noise rung through two rubbery resonances and a wavering tone, heard only while a tyre
/// slides faster than <see cref="SlipLimit"/> and louder up to <see cref="FullSlip"/>. Below the limit it
/// writes true silence (grip noise on an ordinary turn is not a skid). Allocates nothing while it plays.
/// </summary>
public sealed class SkidNoise : IAudioGenerator
{
    /// <summary>Sliding speed of the contact patch (m/s) above which a tyre is heard.</summary>
    public const float SlipLimit = 2.0f;

    /// <summary>Sliding speed at which the squeal is at full volume.</summary>
    public const float FullSlip = 9.0f;

    private const float FadeSeconds = 0.025f;

    private NoiseSource noise = new(0x51D5u);
    private BandPass low;
    private BandPass high;
    private double preparedRate;
    private double wobblePhase;
    private float wobble;
    private double tonePhase;
    private float fade;
    private float level;
    private float slipSpeed;

    /// <summary>The fastest slide among the tyres, m/s.</summary>
    public float SlipSpeed
    {
        get => slipSpeed;
        set => slipSpeed = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>0 to 1: how loud the squeal is for a sliding speed.</summary>
    public static float IntensityFor(float slipSpeed) =>
        slipSpeed <= SlipLimit ? 0f : MathF.Min(1f, (slipSpeed - SlipLimit) / (FullSlip - SlipLimit));

    public void Generate(Span<float> stereo, double sampleRate)
    {
        var rate = (float)sampleRate;
        if (sampleRate != preparedRate)
        {
            preparedRate = sampleRate;
            low = BandPass.At(760f, 6f, rate);
            high = BandPass.At(1520f, 9f, rate);
            fade = 1f - MathF.Exp(-1f / (FadeSeconds * rate));
        }

        var target = IntensityFor(slipSpeed);
        var frames = stereo.Length / 2;
        if (target == 0f && level < 1e-4f)
        {
            level = 0f;
            stereo.Clear();
            return;
        }

        for (var i = 0; i < frames; i++)
        {
            level += (target - level) * fade;
            // The wobble is slow, so its sine is taken once every 64 samples.
            if ((i & 63) == 0)
            {
                wobblePhase = (wobblePhase + (64 * 5.3 / sampleRate)) % 1.0;
                wobble = MathF.Sin((float)(wobblePhase * 2.0 * Math.PI));
            }

            tonePhase += (1080.0 + (40.0 * wobble) + (220.0 * level)) / sampleRate;
            tonePhase -= Math.Floor(tonePhase);

            var n = noise.Next();
            var rubber = (low.Process(n) * 0.9f) + (high.Process(n) * 0.7f);
            var squeal = MathF.Sin((float)(tonePhase * 2.0 * Math.PI)) * 0.35f * level;
            var sample = ((rubber * 0.5f) + squeal) * level * 0.6f;
            stereo[i * 2] = sample;
            stereo[(i * 2) + 1] = sample;
        }
    }
}
