using System.Numerics;

namespace Trailhaul.Game.Scenes.FreeMode;

/// <summary>One road: its centre line in samples about 4 m apart, and the height it is graded to at each.</summary>
public sealed class RoadPath
{
    public RoadPath(string name, IReadOnlyList<Vector2> points, bool surfaced, bool closed = false)
    {
        Name = name;
        Closed = closed;
        Points = points;
        Heights = new float[points.Count];
        Surfaced = surfaced;
    }

    public string Name { get; }

    public IReadOnlyList<Vector2> Points { get; }

    public float[] Heights { get; }

    /// <summary>A loop, whose last sample is its first.</summary>
    public bool Closed { get; }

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
            raw = Average(raw, 8, Closed);
        }

        for (var i = 0; i < raw.Length; i++)
        {
            var lake = FreeModeMap.LakeDistance(Points[i]);
            var dry = MathF.Max(raw[i], FreeModeMap.WaterLevel + 1f);
            var ford = FreeModeMap.WaterLevel - FreeModeMap.FordDepth;
            raw[i] = FreeModeMap.Lerp(ford, dry, FreeModeMap.Smooth((lake - 0.95f) / 0.35f));
        }

        LimitGrade(raw);
        Average(raw, 2, Closed).CopyTo(Heights, 0);
    }

    /// <summary>Once the ends are joined, takes the grade back under the limit where easing onto a junction steepened it.</summary>
    internal void Regrade() => LimitGrade(Heights);

    /// <summary>The steepest a road climbs; trucks must make it up loaded.</summary>
    public const float MaxGrade = 0.14f;

    /// <summary>
    /// Keeps neighbouring samples within <see cref="MaxGrade"/> of each other by lowering the higher one:
    /// the road cuts into a hill rather than rising over the ford, whose level stays put.
    /// </summary>
    private void LimitGrade(float[] h)
    {
        for (var i = 1; i < h.Length; i++)
        {
            h[i] = MathF.Min(h[i], h[i - 1] + Rise(i - 1));
        }

        for (var i = h.Length - 2; i >= 0; i--)
        {
            h[i] = MathF.Min(h[i], h[i + 1] + Rise(i));
        }

        if (Closed)
        {
            h[0] = h[^1] = MathF.Min(h[0], h[^1]);
        }
    }

    private float Rise(int i) => MaxGrade * Vector2.Distance(Points[i], Points[i + 1]);

    /// <summary>Eases the samples near either end that lie in <paramref name="area"/> onto <paramref name="level"/>: a road that runs into a yard.</summary>
    internal void EndAt(Func<Vector2, bool> area, float level, int samples)
    {
        foreach (var atStart in new[] { true, false })
        {
            var step = atStart ? 1 : -1;
            var k = atStart ? 0 : Points.Count - 1;
            if (!area(Points[k]))
            {
                continue;
            }

            var delta = 0f;
            while (k >= 0 && k < Points.Count && area(Points[k]))
            {
                delta = level - Heights[k];
                Heights[k] = level;
                k += step;
            }

            for (var n = 0; n < samples && k >= 0 && k < Points.Count; n++, k += step)
            {
                Heights[k] += delta * (1f - FreeModeMap.Smooth(n / (float)samples));
            }
        }
    }

    /// <summary>
    /// Where this road meets one graded before it, its ends ease onto that road's level over the last
    /// <paramref name="samples"/> samples, so the junction has one height.
    /// </summary>
    internal void JoinEnds(RoadIndex earlier, int samples)
    {
        foreach (var atStart in new[] { true, false })
        {
            var step = atStart ? 1 : -1;
            var end = atStart ? 0 : Points.Count - 1;
            if (earlier.Nearest(Points[end], 2f).Distance > 1f)
            {
                continue;
            }

            // Inside the other road's level bed this road takes its level outright: the two surfaces overlap there.
            var k = end;
            var delta = 0f;
            while (k >= 0 && k < Points.Count && earlier.Nearest(Points[k], 40f) is { Distance: < FreeModeMap.RoadBed + FreeModeMap.RoadHalfWidth + 2f } shared)
            {
                delta = shared.Height - Heights[k];
                Heights[k] = shared.Height;
                k += step;
            }

            for (var n = 0; n < samples && k >= 0 && k < Points.Count; n++, k += step)
            {
                Heights[k] += delta * (1f - FreeModeMap.Smooth(n / (float)samples));
            }
        }
    }

    /// <summary>A moving average; a loop's wraps round, so its first and last samples agree.</summary>
    private static float[] Average(float[] values, int reach, bool cyclic)
    {
        var result = new float[values.Length];

        // The last sample of a loop repeats the first, so the cycle is one shorter than the array.
        var cycle = cyclic ? values.Length - 1 : values.Length;
        for (var i = 0; i < cycle; i++)
        {
            var (sum, count) = (0f, 0);
            for (var j = i - reach; j <= i + reach; j++)
            {
                if (cyclic)
                {
                    sum += values[((j % cycle) + cycle) % cycle];
                    count++;
                }
                else if (j >= 0 && j < values.Length)
                {
                    sum += values[j];
                    count++;
                }
            }

            result[i] = sum / count;
        }

        if (cyclic)
        {
            result[^1] = result[0];
        }

        return result;
    }
}

/// <summary>The map's road network: a loop through the ford, a climb into the hills, a track to the west and the depot's drive.</summary>
public static class RoadLayout
{
    public const float SampleSpacing = 4f;

    public const string DepotDriveName = "DepotDrive";

    public static IReadOnlyList<RoadPath> Paths() =>
    [
        new RoadPath("LoopRoad", Spline([
            new(110f, -10f), new(230f, -150f), new(380f, -60f), new(400f, 150f), new(260f, 330f), new(40f, 380f),
            new(-90f, 300f), new(-88f, 150f), new(-80f, 0f), new(-20f, -45f)], closed: true), surfaced: true, closed: true),
        new RoadPath("HillRoad", Spline([new(400f, 150f), new(470f, 200f), new(520f, 300f), new(540f, 470f)], closed: false), surfaced: true),
        new RoadPath("WestTrack", Spline([new(-80f, 0f), new(-200f, -120f), new(-380f, -200f), new(-470f, -60f), new(-440f, 120f)], closed: false), surfaced: false),
        new RoadPath(DepotDriveName, Spline([new(45f, -30f), new(52f, -55f), new(58f, -80f)], closed: false), surfaced: true),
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

    public RoadIndex(IEnumerable<RoadPath> roads)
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
