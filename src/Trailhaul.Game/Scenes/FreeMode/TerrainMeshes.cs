using System.Numerics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Scenes.FreeMode;

/// <summary>
/// The map's ground as flat-shaded tiles with vertex colours: grass that varies in patches, gravel verges
/// along the roads, sand at the shore, rock on steep faces. Tiles are small enough for the renderer to
/// leave out the ones behind the camera and past the draw distance.
/// </summary>
internal static class TerrainMeshes
{
    public const int TileCells = 50;

    public static readonly Color Grass = Color.Hex("6E9A4A");
    public static readonly Color GrassDry = Color.Hex("93A453");
    public static readonly Color GrassDeep = Color.Hex("4F7E3F");
    public static readonly Color Rock = Color.Hex("8C8478");
    public static readonly Color Sand = Color.Hex("D8C690");
    public static readonly Color Verge = Color.Hex("A58E6A");
    public static readonly Color Mud = Color.Hex("6E5A45");

    public static int TilesPerSide => (FreeModeMap.Points - 1 + TileCells - 1) / TileCells;

    /// <summary>
    /// Tile (tx, tz)'s ground for the physics: its own grid of heights, sharing its edge points with its
    /// neighbours, on an inactive child of <paramref name="parent"/> (see <see cref="TerrainStreaming"/>).
    /// </summary>
    public static SceneObject CollisionTile(SceneObject parent, FreeModeMap map, int tx, int tz)
    {
        var c0 = tx * TileCells;
        var r0 = tz * TileCells;
        var columns = Math.Min(c0 + TileCells, FreeModeMap.Points - 1) - c0 + 1;
        var rows = Math.Min(r0 + TileCells, FreeModeMap.Points - 1) - r0 + 1;
        var heights = new float[columns * rows];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                heights[(r * columns) + c] = map.Ground.HeightAt(c0 + c, r0 + r);
            }
        }

        var tile = parent.CreateChild($"GroundTile{tx}-{tz}");
        var corner = FreeModeMap.GridToWorld(c0, r0);
        tile.Transform.LocalPosition = new Vector3(corner.X, 0f, corner.Y);
        tile.SetActive(false);
        tile.AddComponent<Platform.Physics.TerrainCollider>().Heightfield = new HeightfieldData(columns, rows, FreeModeMap.Cell, heights);
        return tile;
    }

    /// <summary>Tile (tx, tz)'s mesh, in world coordinates.</summary>
    public static MeshData Tile(FreeModeMap map, int tx, int tz)
    {
        var b = new MeshBuilder();
        var c0 = tx * TileCells;
        var r0 = tz * TileCells;
        var c1 = Math.Min(c0 + TileCells, FreeModeMap.Points - 1);
        var r1 = Math.Min(r0 + TileCells, FreeModeMap.Points - 1);
        for (var r = r0; r < r1; r++)
        {
            for (var c = c0; c < c1; c++)
            {
                var a = Point(map, c, r);
                var bb = Point(map, c, r + 1);
                var cc = Point(map, c + 1, r);
                var d = Point(map, c + 1, r + 1);
                b.Triangle(a, bb, cc, Shade(map, a, bb, cc, c, r), Vector3.UnitY);
                b.Triangle(cc, bb, d, Shade(map, cc, bb, d, c + 1, r + 1), Vector3.UnitY);
            }
        }

        return b.Build($"terrain-{tx}-{tz}");
    }

    private static Vector3 Point(FreeModeMap map, int c, int r)
    {
        var w = FreeModeMap.GridToWorld(c, r);
        return new Vector3(w.X, map.Ground.HeightAt(c, r), w.Y);
    }

    private static Color Shade(FreeModeMap map, Vector3 a, Vector3 b, Vector3 c, int col, int row)
    {
        var centre = (a + b + c) / 3f;
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var up = MathF.Abs(normal.Y);
        var road = map.RoadDistanceAt(Math.Min(col, FreeModeMap.Points - 1), Math.Min(row, FreeModeMap.Points - 1));
        var flat = new Vector2(centre.X, centre.Z);
        Color color;
        if (centre.Y < FreeModeMap.WaterLevel - 0.6f)
        {
            color = Mud;
        }
        else if (centre.Y < FreeModeMap.WaterLevel + 1.1f)
        {
            color = Sand;
        }
        else if (road < FreeModeMap.RoadBed + 1f || FreeModeMap.DepotDistance(flat) < 3f)
        {
            color = Verge;
        }
        else
        {
            var patch = Noise.Fractal(flat / 60f, 2);
            color = patch < 0.45f ? Color.Lerp(GrassDeep, Grass, patch / 0.45f) : Color.Lerp(Grass, GrassDry, (patch - 0.45f) / 0.55f);
            color = Color.Lerp(color, Rock, FreeModeMap.Smooth((0.86f - up) / 0.12f));
        }

        // A little noise per facet keeps the flat shading from looking like one sheet.
        var jitter = (Noise.Hash(col * 3, row * 7) - 0.5f) * 0.08f;
        return jitter > 0f ? Color.Lerp(color, Color.White, jitter) : Color.Lerp(color, Color.Black, -jitter);
    }
}
