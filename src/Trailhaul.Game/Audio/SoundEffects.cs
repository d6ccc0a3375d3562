using Trailhaul.Platform.Audio;

namespace Trailhaul.Game.Audio;

/// <summary>
/// The driving one-shots, synthesised once per process from fixed seeds (they are plain data, the same
/// for every engine): the gearbox's clunk, a collision's thud and crunch, and a splash into water.
/// </summary>
public static class SoundEffects
{
    public const int SampleRate = AudioMixer.SampleRate;

    private static readonly Lazy<AudioClip> GearClip = new(() => Make("Gear change", 0.22, GearSample));
    private static readonly Lazy<AudioClip> ImpactClip = new(() => Make("Impact", 0.7, ImpactSample));
    private static readonly Lazy<AudioClip> SplashClip = new(BuildSplash);

    public static AudioClip GearChange => GearClip.Value;

    public static AudioClip Impact => ImpactClip.Value;

    public static AudioClip Splash => SplashClip.Value;

    private delegate float Sampler(float t, ref NoiseSource noise);

    private static AudioClip Make(string name, double seconds, Sampler sample)
    {
        var frames = (int)(seconds * SampleRate);
        var samples = new float[frames];
        var noise = new NoiseSource((uint)name.Length * 2654435761u);
        for (var i = 0; i < frames; i++)
        {
            samples[i] = sample(i / (float)SampleRate, ref noise);
        }

        return AudioClip.FromSamples(name, samples, 1, SampleRate);
    }

    /// <summary>A dry click of the selector and a low clunk of the gears meshing, 30 ms later.</summary>
    private static float GearSample(float t, ref NoiseSource noise)
    {
        var click = t < 0.012f ? noise.Next() * (1f - (t / 0.012f)) * 0.5f : 0f;
        var c = t - 0.03f;
        var clunk = c > 0f ? MathF.Sin(2f * MathF.PI * 95f * c) * MathF.Exp(-c * 38f) * 0.7f : 0f;
        var rattle = c > 0f ? MathF.Sin(2f * MathF.PI * 1730f * c) * MathF.Exp(-c * 90f) * 0.12f : 0f;
        return (click + clunk + rattle) * 0.8f;
    }

    /// <summary>A falling thud for the body's mass, a burst of crunch, and sheet metal ringing at odd partials.</summary>
    private static float ImpactSample(float t, ref NoiseSource noise)
    {
        var thudPhase = 2f * MathF.PI * ((45f * t) + ((75f / 18f) * (1f - MathF.Exp(-18f * t))));
        var thud = MathF.Sin(thudPhase) * MathF.Exp(-t * 9f) * 0.8f;
        var crunch = noise.Next() * MathF.Exp(-t * 28f) * 0.45f;
        var ring = ((MathF.Sin(2f * MathF.PI * 311f * t) * 0.5f) + (MathF.Sin(2f * MathF.PI * 517f * t) * 0.35f)
            + (MathF.Sin(2f * MathF.PI * 873f * t) * 0.25f)) * MathF.Exp(-t * 7f) * 0.22f;
        var attack = MathF.Min(1f, t / 0.002f);
        return (thud + crunch + ring) * attack * 0.85f;
    }

    /// <summary>A wash of noise whose brightness falls as the water settles, with bubbles rising through it.</summary>
    private static AudioClip BuildSplash()
    {
        const double seconds = 1.3;
        var frames = (int)(seconds * SampleRate);
        var samples = new float[frames];
        var noise = new NoiseSource(0xB0B5u);
        var wash = OnePole.At(5000f, SampleRate);
        var body = BandPass.At(420f, 1.2f, SampleRate);
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)SampleRate;
            wash.SetCutoff(500f + (5500f * MathF.Exp(-t * 3.5f)), SampleRate);
            var n = noise.Next();
            var envelope = MathF.Min(1f, t / 0.015f) * MathF.Exp(-t * 3.2f);
            samples[i] = ((wash.Process(n) * 0.8f) + (body.Process(n) * 0.5f)) * envelope;
        }

        // Bubbles: short sine chirps rising in pitch, scattered over the tail at seeded times.
        for (var b = 0; b < 14; b++)
        {
            var start = (int)((0.12f + ((noise.Next() + 1f) * 0.4f)) * SampleRate);
            var pitch = 500f + ((noise.Next() + 1f) * 450f);
            var length = (int)(0.05f * SampleRate);
            var phase = 0f;
            for (var k = 0; k < length && start + k < frames; k++)
            {
                var u = k / (float)SampleRate;
                phase += 2f * MathF.PI * pitch * (1f + (u * 14f)) / SampleRate;
                samples[start + k] += MathF.Sin(phase) * MathF.Exp(-u * 60f) * 0.18f;
            }
        }

        for (var i = 0; i < frames; i++)
        {
            samples[i] *= 0.9f;
        }

        return AudioClip.FromSamples("Splash", samples, 1, SampleRate);
    }
}
