using System.Numerics;

namespace Trailhaul.Game.Scenes.FreeMode;

/// <summary>Value noise from an integer hash: the same hills on every machine, no random source involved.</summary>
internal static class Noise
{
    /// <summary>Octaves of smooth noise summed, each half the size and weight of the last; about 0 to 1.</summary>
    public static float Fractal(Vector2 p, int octaves)
    {
        var sum = 0f;
        var weight = 0.5f;
        var total = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Smooth(p) * weight;
            total += weight;
            weight *= 0.5f;
            p = (p * 2.03f) + new Vector2(17.3f, 5.1f);
        }

        return sum / total;
    }

    /// <summary>0 to 1, smooth between the integer lattice points.</summary>
    public static float Smooth(Vector2 p)
    {
        var x0 = (int)MathF.Floor(p.X);
        var y0 = (int)MathF.Floor(p.Y);
        var fx = p.X - x0;
        var fy = p.Y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        var a = Hash(x0, y0);
        var b = Hash(x0 + 1, y0);
        var c = Hash(x0, y0 + 1);
        var d = Hash(x0 + 1, y0 + 1);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }

    /// <summary>0 to 1 for a lattice point.</summary>
    public static float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
