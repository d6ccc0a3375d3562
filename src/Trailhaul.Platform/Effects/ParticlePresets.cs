using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Effects;

/// <summary>
/// The game's three effects as settings of one emitter, so every wheel's dust and every ford's splash
/// looks alike. Each returns the emitter for further changes; rates are per second at full density.
/// </summary>
public static class ParticlePresets
{
    /// <summary>Dust kicked up behind a wheel on dirt: slow, wide, drifting up a little, fading as it grows.</summary>
    public static ParticleEmitter Dust(this ParticleEmitter emitter, Color soil)
    {
        emitter.Capacity = 96;
        emitter.Rate = 30f;
        (emitter.MinLifetime, emitter.MaxLifetime) = (0.9f, 1.6f);
        (emitter.MinSpeed, emitter.MaxSpeed) = (0.4f, 1.2f);
        (emitter.Direction, emitter.Spread, emitter.Radius) = (new Vector3(0f, 0.6f, -1f), 40f, 0.25f);
        (emitter.Gravity, emitter.Drag) = (new Vector3(0f, 0.35f, 0f), 1.2f);
        (emitter.StartSize, emitter.EndSize) = (0.4f, 2f);
        (emitter.StartColor, emitter.EndColor) = (soil.WithAlpha((byte)190), soil.WithAlpha((byte)0));
        return emitter;
    }

    /// <summary>A splash thrown up where a wheel meets water: fast, upward, falling back, bright.</summary>
    public static ParticleEmitter Splash(this ParticleEmitter emitter)
    {
        emitter.Capacity = 160;
        emitter.Rate = 60f;
        (emitter.MinLifetime, emitter.MaxLifetime) = (0.45f, 0.8f);
        (emitter.MinSpeed, emitter.MaxSpeed) = (2.5f, 4.5f);
        (emitter.Direction, emitter.Spread, emitter.Radius) = (Vector3.UnitY, 35f, 0.3f);
        (emitter.Gravity, emitter.Drag) = (new Vector3(0f, -9.81f, 0f), 0.3f);
        (emitter.StartSize, emitter.EndSize) = (0.22f, 0.5f);
        (emitter.StartColor, emitter.EndColor) = (new Color(235, 245, 255, 220), new Color(200, 225, 245, 0));
        return emitter;
    }

    /// <summary>Exhaust from a pipe: a thin dark puff that rises and spreads into nothing.</summary>
    public static ParticleEmitter Exhaust(this ParticleEmitter emitter)
    {
        emitter.Capacity = 64;
        emitter.Rate = 14f;
        (emitter.MinLifetime, emitter.MaxLifetime) = (0.8f, 1.3f);
        (emitter.MinSpeed, emitter.MaxSpeed) = (0.6f, 1.1f);
        (emitter.Direction, emitter.Spread, emitter.Radius) = (new Vector3(0f, 1f, -0.4f), 15f, 0.03f);
        (emitter.Gravity, emitter.Drag) = (new Vector3(0f, 0.6f, 0f), 0.8f);
        (emitter.StartSize, emitter.EndSize) = (0.12f, 0.7f);
        (emitter.StartColor, emitter.EndColor) = (new Color(70, 72, 76, 160), new Color(120, 122, 126, 0));
        return emitter;
    }
}
