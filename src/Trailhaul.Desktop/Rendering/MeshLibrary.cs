using Raylib_cs;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Unit primitives (1 m box, 1 m sphere and cylinder, 1 m plane) at the tessellation of each quality level,
/// made on first use, and terrain meshes built from heightfields, rebuilt when a heightfield's version changes.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Mesh?[,] primitives = new Mesh?[4, 3];
    private readonly Dictionary<HeightfieldData, Terrain> terrains = new(ReferenceEqualityComparer.Instance);
    private readonly List<HeightfieldData> unused = [];
    private long frame;

    public Mesh Primitive(ShapeKind kind, int quality)
    {
        var q = Math.Clamp(quality, 0, 2);
        var k = kind switch
        {
            ShapeKind.Sphere => 1,
            ShapeKind.Cylinder => 2,
            ShapeKind.Plane => 3,
            _ => 0,
        };
        if (primitives[k, q] is { } mesh)
        {
            return mesh;
        }

        int[] rings = [6, 10, 16];
        int[] slices = [10, 16, 24];
        var made = k switch
        {
            1 => Raylib.GenMeshSphere(0.5f, rings[q], slices[q]),
            2 => Raylib.GenMeshCylinder(0.5f, 1f, slices[q]),
            3 => Raylib.GenMeshPlane(1f, 1f, 1, 1),
            _ => Raylib.GenMeshCube(1f, 1f, 1f),
        };
        primitives[k, q] = made;
        return made;
    }

    /// <summary>The tiles of a heightfield's mesh, built on first use and again when its version changes.</summary>
    public List<Mesh> TerrainTiles(HeightfieldData data)
    {
        if (!terrains.TryGetValue(data, out var terrain))
        {
            terrain = new Terrain { Version = data.Version };
            HeightfieldMesh.Build(data, terrain.Tiles);
            terrains.Add(data, terrain);
        }
        else if (terrain.Version != data.Version)
        {
            terrain.Unload();
            terrain.Version = data.Version;
            HeightfieldMesh.Build(data, terrain.Tiles);
        }

        terrain.LastUsed = frame;
        return terrain.Tiles;
    }

    /// <summary>Frees terrain meshes of heightfields that have not been drawn for a while (their scene has gone).</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
        {
            return;
        }

        foreach (var (data, terrain) in terrains)
        {
            if (frame - terrain.LastUsed > 300)
            {
                unused.Add(data);
            }
        }

        foreach (var data in unused)
        {
            terrains[data].Unload();
            terrains.Remove(data);
        }

        unused.Clear();
    }

    public void Dispose()
    {
        foreach (var mesh in primitives)
        {
            if (mesh is { } m)
            {
                Raylib.UnloadMesh(m);
            }
        }

        Array.Clear(primitives);
        foreach (var terrain in terrains.Values)
        {
            terrain.Unload();
        }

        terrains.Clear();
    }

    private sealed class Terrain
    {
        public List<Mesh> Tiles { get; } = [];

        public int Version { get; set; }

        public long LastUsed { get; set; }

        public void Unload()
        {
            foreach (var tile in Tiles)
            {
                Raylib.UnloadMesh(tile);
            }

            Tiles.Clear();
        }
    }
}
