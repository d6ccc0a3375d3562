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
    private readonly Dictionary<HeightfieldData, (Mesh Mesh, int Version, long LastUsed)> terrains = new(ReferenceEqualityComparer.Instance);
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

    public Mesh Terrain(HeightfieldData data)
    {
        if (terrains.TryGetValue(data, out var entry))
        {
            if (entry.Version == data.Version)
            {
                terrains[data] = (entry.Mesh, entry.Version, frame);
                return entry.Mesh;
            }

            Raylib.UnloadMesh(entry.Mesh);
        }

        var mesh = HeightfieldMesh.Build(data);
        terrains[data] = (mesh, data.Version, frame);
        return mesh;
    }

    /// <summary>Frees terrain meshes of heightfields that have not been drawn for a while (their scene has gone).</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
        {
            return;
        }

        foreach (var (data, entry) in terrains)
        {
            if (frame - entry.LastUsed > 300)
            {
                unused.Add(data);
            }
        }

        foreach (var data in unused)
        {
            Raylib.UnloadMesh(terrains[data].Mesh);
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
        foreach (var entry in terrains.Values)
        {
            Raylib.UnloadMesh(entry.Mesh);
        }

        terrains.Clear();
    }
}
