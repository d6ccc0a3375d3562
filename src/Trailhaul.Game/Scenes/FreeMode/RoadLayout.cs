using System.Numerics;

namespace Trailhaul.Game.Scenes.FreeMode;

/// <summary>One road: its centre line in samples about 4 m apart, and the height it is graded to at each.</summary>
public sealed class RoadPath
{
    public RoadPath(string name, IReadOnlyList<Vector2> points, bool surfaced)
    {
        Name = name;
        Points = points;
        Heights = new float[points.Count];
        Surfaced = surfaced;
    }

    public string Name { get; }

    public IReadOnlyList<Vector2> Points { get; }

    public float[] Heights { get; }

    /// <summary>Asphalt, or a gravel track.</summary>
    public bool Surfaced { get; }

    /// <summary>Heights along the road: the land's, smoothed into a drivable grade, and held just under the water across the ford.</summary>
    internal void SetProfile(Func<Vector2, float> land)
    {
        var raw = new float[Points.Count];
        for (var i = 0; i < raw.Length; i++)
        {
            raw[i] = land(Points[i]);
        }

        for (var pass = 0; pass < 4; pass++)
        {
            raw = Average(raw, 8);
        }

        for (var i = 0; i < raw.Length; i++)
        {
            var lake = FreeModeMap.LakeDistance(Points[i]);
            var dry = MathF.Max(raw[i], FreeModeMap.WaterLevel + 1f);
            var ford = FreeModeMap.WaterLevel - FreeModeMap.FordDepth;
            raw[i] = FreeModeMap.Lerp(ford, dry, FreeModeMap.Smooth((lake - 0.95f) / 0.35f));
        }

        Average(raw, 2).CopyTo(Heights, 0);
    }

    private static float[] Average(float[] values, int reach)
    {
        var result = new float[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var (sum, count) = (0f, 0);
            for (var j = Math.Max(0, i - reach); j <= Math.Min(values.Length - 1, i + reach); j++)
            {
                sum += values[j];
                count++;
            }

            result[i] = sum / count;
        }

        return result;
    }
}

/// <summary>The map's road network: a loop through the ford, a climb into the hills, a track to the west and the depot's drive.</summary>
public static class RoadLayout
{
    public const float SampleSpacing = 4f;

    public static IReadOnlyList<RoadPath> Paths() =>
    [
        new RoadPath("LoopRoad", Spline([
            new(110f, -10f), new(230f, -150f), new(380f, -60f), new(400f, 150f), new(260f, 330f), new(40f, 380f),
            new(-90f, 300f), new(-88f, 150f), new(-80f, 0f), new(-20f, -45f)], closed: true), surfaced: true),
        new RoadPath("HillRoad", Spline([new(400f, 150f), new(470f, 200f), new(520f, 300f), new(540f, 470f)], closed: false), surfaced: true),
        new RoadPath("WestTrack", Spline([new(-80f, 0f), new(-200f, -120f), new(-380f, -200f), new(-470f, -60f), new(-440f, 120f)], closed: false), surfaced: false),
        new RoadPath("DepotDrive", Spline([new(45f, -30f), new(52f, -55f), new(58f, -80f)], closed: false), surfaced: true),
    ];

    /// <summary>A Catmull-Rom curve through the points, sampled about every <see cref="SampleSpacing"/> metres.</summary>
    private static List<Vector2> Spline(Vector2[] points, bool closed)
    {
        var result = new List<Vector2>();
        var n = points.Length;
        var segments = closed ? n : n - 1;
        for (var s = 0; s < segments; s++)
        {
            var p0 = points[closed ? (s - 1 + n) % n : Math.Max(s - 1, 0)];
            var p1 = points[s];
            var p2 = points[(s + 1) % n];
            var p3 = points[closed ? (s + 2) % n : Math.Min(s + 2, n - 1)];
            var steps = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(p1, p2) / SampleSpacing));
            for (var k = 0; k < steps; k++)
            {
                result.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
            }
        }

        result.Add(closed ? points[0] : points[^1]);
        return result;
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}

/// <summary>Finds the nearest road centre line to a point through a coarse grid of buckets.</summary>
internal sealed class RoadIndex
{
    private const float Bucket = 32f;
    private readonly Dictionary<(int, int), List<(RoadPath Road, int Index)>> buckets = [];

    public RoadIndex(IReadOnlyList<RoadPath> roads)
    {
        foreach (var road in roads)
        {
            for (var i = 0; i < road.Points.Count - 1; i++)
            {
                var key = KeyOf(road.Points[i]);
                if (!buckets.TryGetValue(key, out var list))
                {
                    buckets[key] = list = [];
                }

                list.Add((road, i));
            }
        }
    }

    /// <summary>The distance to the nearest centre line within <paramref name="reach"/> and the road's height there; past it, infinity.</summary>
    public (float Distance, float Height) Nearest(Vector2 p, float reach)
    {
        var best = (float.PositiveInfinity, 0f);
        var span = (int)MathF.Ceiling((reach + RoadLayout.SampleSpacing) / Bucket);
        var (bx, bz) = KeyOf(p);
        for (var dz = -span; dz <= span; dz++)
        {
            for (var dx = -span; dx <= span; dx++)
            {
                if (!buckets.TryGetValue((bx + dx, bz + dz), out var list))
                {
                    continue;
                }

                foreach (var (road, i) in list)
                {
                    var a = road.Points[i];
                    var b = road.Points[i + 1];
                    var ab = b - a;
                    var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                    var d = Vector2.Distance(p, a + (ab * t));
                    if (d < best.Item1)
                    {
                        best = (d, FreeModeMap.Lerp(road.Heights[i], road.Heights[i + 1], t));
                    }
                }
            }
        }

        return best;
    }

    private static (int, int) KeyOf(Vector2 p) => ((int)MathF.Floor(p.X / Bucket), (int)MathF.Floor(p.Y / Bucket));
}
