using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Scenes.FreeMode;

/// <summary>
/// The free-driving map as data: the ground's heights with the roads and the depot graded into them, the
/// road centre lines with their heights, and the lake. Made from fixed numbers, so every load (and every
/// test) gets the same map. World X and Z run from -<see cref="HalfSize"/> to +<see cref="HalfSize"/>.
/// </summary>
public sealed class FreeModeMap
{
    public const float Size = 1200f;
    public const float HalfSize = Size / 2f;
    public const float Cell = 4f;
    public const int Points = (int)(Size / Cell) + 1;

    /// <summary>Half the width of the level strip each road is cut into (the drawn road is narrower).</summary>
    public const float RoadBed = 6.5f;

    /// <summary>Beyond the bed the ground blends back to its own shape over this many metres.</summary>
    public const float RoadShoulder = 12f;

    public const float RoadHalfWidth = 4f;

    public const float WaterLevel = 3f;

    /// <summary>How deep the water over the ford's stones is.</summary>
    public const float FordDepth = 0.35f;

    public static readonly Vector2 LakeCentre = new(-190f, 150f);
    public static readonly Vector2 LakeRadii = new(120f, 70f);
    public static readonly Vector2 DepotCentre = new(60f, -100f);
    public static readonly Vector2 DepotHalfSize = new(34f, 26f);

    private readonly float[] roadDistance;

    private FreeModeMap(HeightfieldData ground, IReadOnlyList<RoadPath> roads, float[] roadDistance, float depotHeight)
    {
        Ground = ground;
        Roads = roads;
        this.roadDistance = roadDistance;
        DepotHeight = depotHeight;
    }

    public HeightfieldData Ground { get; }

    public IReadOnlyList<RoadPath> Roads { get; }

    /// <summary>The level of the depot's yard.</summary>
    public float DepotHeight { get; }

    /// <summary>Where the heightfield's first grid point sits in the world.</summary>
    public static Vector3 Origin => new(-HalfSize, 0f, -HalfSize);

    public static FreeModeMap Generate()
    {
        var roads = RoadLayout.Paths();
        var heights = new float[Points * Points];
        for (var row = 0; row < Points; row++)
        {
            for (var col = 0; col < Points; col++)
            {
                heights[(row * Points) + col] = NaturalHeight(GridToWorld(col, row));
            }
        }

        for (var r = 0; r < roads.Count; r++)
        {
            roads[r].SetProfile(NaturalHeight);
            roads[r].JoinEnds(new RoadIndex(roads.Take(r)), 20);
        }

        // The yard is level with the road where its drive leaves, so the drive runs flat into it.
        var drive = roads.Single(r => r.Name == RoadLayout.DepotDriveName);
        var depotHeight = drive.Heights[0];
        foreach (var road in roads)
        {
            road.EndAt(p => DepotDistance(p) < 16f, depotHeight, 12);
            road.Regrade();
        }

        var distances = new float[Points * Points];
        var index = new RoadIndex(roads);
        for (var row = 0; row < Points; row++)
        {
            for (var col = 0; col < Points; col++)
            {
                var i = (row * Points) + col;
                var p = GridToWorld(col, row);
                var h = heights[i];
                var (distance, roadHeight) = index.Nearest(p, RoadBed + RoadShoulder + 8f);
                distances[i] = distance;
                if (distance < RoadBed + RoadShoulder)
                {
                    h = Lerp(roadHeight, h, Smooth((distance - RoadBed) / RoadShoulder));
                }

                var depot = DepotDistance(p);
                if (depot < 14f)
                {
                    h = Lerp(depotHeight, h, Smooth(depot / 14f));
                }

                heights[i] = h;
            }
        }

        return new FreeModeMap(new HeightfieldData(Points, Points, Cell, heights), roads, distances, depotHeight);
    }

    public static Vector2 GridToWorld(int column, int row) => new((column * Cell) - HalfSize, (row * Cell) - HalfSize);

    /// <summary>The ground's height at a world point, between grid points as the terrain's triangles run.</summary>
    public float HeightAt(float x, float z)
    {
        var gx = Math.Clamp((x + HalfSize) / Cell, 0f, Points - 1.001f);
        var gz = Math.Clamp((z + HalfSize) / Cell, 0f, Points - 1.001f);
        var (c, r) = ((int)gx, (int)gz);
        var (fx, fz) = (gx - c, gz - r);
        var a = Ground.HeightAt(c, r);
        var b = Ground.HeightAt(c, r + 1);
        var cc = Ground.HeightAt(c + 1, r);
        var d = Ground.HeightAt(c + 1, r + 1);

        // Each cell is split along its b-c diagonal, as both the drawn and the colliding terrain are.
        return fx + fz <= 1f
            ? a + ((cc - a) * fx) + ((b - a) * fz)
            : d + ((b - d) * (1f - fx)) + ((cc - d) * (1f - fz));
    }

    /// <summary>How far grid point (column, row) is from the nearest road centre line.</summary>
    public float RoadDistanceAt(int column, int row) => roadDistance[(row * Points) + column];

    /// <summary>How far the grid point nearest a world point is from a road's centre line.</summary>
    public float RoadDistanceNear(float x, float z)
    {
        var col = Math.Clamp((int)MathF.Round((x + HalfSize) / Cell), 0, Points - 1);
        var row = Math.Clamp((int)MathF.Round((z + HalfSize) / Cell), 0, Points - 1);
        return RoadDistanceAt(col, row);
    }

    /// <summary>How far a point is from the lake's shore, in lake radii: under 1 is inside.</summary>
    public static float LakeDistance(Vector2 p)
    {
        var d = (p - LakeCentre) / LakeRadii;
        return d.Length();
    }

    /// <summary>Metres outside the depot's yard (0 inside it).</summary>
    public static float DepotDistance(Vector2 p)
    {
        var d = Vector2.Abs(p - DepotCentre) - DepotHalfSize;
        return Vector2.Max(d, Vector2.Zero).Length();
    }

    /// <summary>The land before the roads are cut in: rolling middle, a mountain rim, the lake's basin.</summary>
    public static float NaturalHeight(Vector2 p)
    {
        var rolling = (Noise.Fractal(p / 230f, 4) * 22f) + 6f;
        var edge = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) / HalfSize;
        var rim = Smooth((edge - 0.55f) / 0.45f) * (38f + (Noise.Fractal((p / 90f) + new Vector2(40f, 7f), 3) * 30f));
        var h = rolling + rim;
        var lake = LakeDistance(p);
        if (lake < 1.6f)
        {
            var bed = WaterLevel - 4.5f + (lake * 4f);
            h = Lerp(bed, MathF.Max(h, WaterLevel + 2f), Smooth((lake - 0.7f) / 0.9f));
        }

        return h;
    }

    internal static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    internal static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
