using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Effects;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Particles as camera-facing quads with a soft round edge, blended over the scene after the opaque and
/// translucent surfaces. They test depth (a truck hides the dust behind it) but do not write it, so puffs
/// blend into each other instead of cutting squares out of the ones behind.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    private Raylib_cs.Texture2D? puff;

    public int DrawnParticles { get; private set; }

    public void BeginFrame() => DrawnParticles = 0;

    /// <summary>Draws an emitter's particles, blended towards the fog by <paramref name="clear"/> (1 near, 0 lost in fog).</summary>
    public void Draw(ParticleEmitter emitter, Camera3D view, Vector3 fog, float clear)
    {
        var haze = fog * (255f * (1f - clear));
        var texture = Puff;
        var particles = emitter.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var size = emitter.SizeAt(p);
            var c = emitter.ColorAt(p);
            if (size <= 0f || c.A == 0 || !float.IsFinite(size))
            {
                continue;
            }

            var at = new Vector3(p.Position.X, p.Position.Y, -p.Position.Z);
            var tint = new Raylib_cs.Color((byte)((c.R * clear) + haze.X), (byte)((c.G * clear) + haze.Y), (byte)((c.B * clear) + haze.Z), c.A);
            Raylib.DrawBillboard(view, texture, at, size, tint);
            DrawnParticles++;
        }
    }

    public void Dispose()
    {
        if (puff is { } made)
        {
            Raylib.UnloadTexture(made);
        }
    }

    /// <summary>A white disc whose alpha falls off smoothly to its edge, tinted per particle.</summary>
    public Raylib_cs.Texture2D Puff
    {
        get
        {
            if (puff is { } made)
            {
                return made;
            }

            var image = Raylib.GenImageGradientRadial(64, 64, 0.15f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            puff = texture;
            return texture;
        }
    }
}
