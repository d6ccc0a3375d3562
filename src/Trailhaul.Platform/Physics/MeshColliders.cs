using System.Numerics;
using Jitter2.Collision.Shapes;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// A triangle mesh in the object's own axes, for static scenery (a bridge, a ramp). Triangles are
/// one-sided: they face where their corners run counter-clockwise seen from outside. A mesh on a moving
/// body is left out with a log line: it has no volume to give a mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    internal override bool IsMesh => true;

    /// <summary>Three indices a triangle.</summary>
    public void SetMesh(IReadOnlyList<Vector3> meshVertices, IReadOnlyList<int> meshIndices)
    {
        vertices = [.. meshVertices];
        indices = [.. meshIndices];
        Scene?.ShapesChanged(this);
    }

    internal override void BuildShapes(Quaternion rotation, Vector3 position, Vector3 scale, List<RigidBodyShape> into, GameLog log)
    {
        var problem = Check();
        if (problem != null)
        {
            PhysicsChecks.Warn(this, $"{problem}; the mesh is left out.");
            return;
        }

        var placed = new Vector3[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            placed[i] = position + Vector3.Transform((vertices[i] + Center) * scale, rotation);
        }

        MeshBuilder.AddTriangles(this, placed, indices, into);
    }

    private string? Check()
    {
        if (indices.Length == 0 || indices.Length % 3 != 0)
        {
            return $"{indices.Length} indices do not make whole triangles";
        }

        foreach (var v in vertices)
        {
            if (!PhysicsChecks.IsFinite(v))
            {
                return $"vertex {v} is not finite";
            }
        }

        foreach (var i in indices)
        {
            if (i < 0 || i >= vertices.Length)
            {
                return $"index {i} is outside the {vertices.Length} vertices";
            }
        }

        return null;
    }
}

/// <summary>
/// The ground of a course, from the same <see cref="HeightfieldData"/> the renderer draws: the grid's first
/// corner at the object's origin, columns along +X, rows along +Z, triangles split as the drawn mesh is.
/// Large grids are built in tiles of <see cref="TileCells"/> cells a side. Ray casts read the heights
/// themselves, so a ray exactly on a grid line still finds the ground.
/// </summary>
public sealed class TerrainCollider : Collider
{
    public const int TileCells = 128;

    private HeightfieldData? heightfield;

    public HeightfieldData? Heightfield
    {
        get => heightfield;
        set
        {
            heightfield = value;
            BuiltVersion = value?.Version ?? 0;
            Scene?.ShapesChanged(this);
        }
    }

    internal override bool AnswersRaysItself => true;

    /// <summary>The heightfield's version the shapes were built from.</summary>
    internal int BuiltVersion { get; set; }

    internal override bool IsMesh => true;

    /// <summary>The cell edge used for both shapes and rays: a broken one is 1, as the renderer draws it.</summary>
    internal float Cell => heightfield is { CellSize: var c } && float.IsFinite(c) && c > 0f ? c : 1f;

    internal bool HasCells => heightfield is { Columns: >= 2, Rows: >= 2 };

    /// <summary>The height of a grid point, with a broken value read as 0 (as the renderer does).</summary>
    internal float HeightAt(int column, int row)
    {
        var h = heightfield!.HeightAt(column, row);
        return float.IsFinite(h) ? h : 0f;
    }

    internal override void BuildShapes(Quaternion rotation, Vector3 position, Vector3 scale, List<RigidBodyShape> into, GameLog log)
    {
        if (heightfield == null || !HasCells)
        {
            PhysicsChecks.Warn(this, heightfield == null
                ? "no heightfield; the terrain has no ground."
                : $"a heightfield of {heightfield.Columns} x {heightfield.Rows} points has no cells; the terrain has no ground.");
            return;
        }

        if (!(float.IsFinite(heightfield.CellSize) && heightfield.CellSize > 0f))
        {
            PhysicsChecks.Warn(this, $"cell size {heightfield.CellSize} is not usable; using 1.");
        }

        var cell = Cell;
        var columns = heightfield.Columns;
        var rows = heightfield.Rows;
        for (var z0 = 0; z0 < rows - 1; z0 += TileCells)
        {
            for (var x0 = 0; x0 < columns - 1; x0 += TileCells)
            {
                var x1 = Math.Min(x0 + TileCells, columns - 1);
                var z1 = Math.Min(z0 + TileCells, rows - 1);
                AddTile(x0, z0, x1, z1, cell, rotation, position, scale, into);
            }
        }
    }

    private void AddTile(int x0, int z0, int x1, int z1, float cell, Quaternion rotation, Vector3 position, Vector3 scale, List<RigidBodyShape> into)
    {
        var columns = x1 - x0 + 1;
        var rows = z1 - z0 + 1;
        var vertices = new Vector3[columns * rows];
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < columns; x++)
            {
                var local = new Vector3((x0 + x) * cell, HeightAt(x0 + x, z0 + z), (z0 + z) * cell);
                vertices[(z * columns) + x] = position + Vector3.Transform((local + Center) * scale, rotation);
            }
        }

        var indices = new int[(columns - 1) * (rows - 1) * 6];
        var t = 0;
        for (var z = 0; z < rows - 1; z++)
        {
            for (var x = 0; x < columns - 1; x++)
            {
                var a = (z * columns) + x;
                var b = a + columns;
                var c = a + 1;
                var d = b + 1;

                // The drawn mesh's split, wound so the faces look up (Jitter2's triangles are one-sided).
                indices[t++] = a;
                indices[t++] = b;
                indices[t++] = c;
                indices[t++] = c;
                indices[t++] = b;
                indices[t++] = d;
            }
        }

        MeshBuilder.AddTriangles(this, vertices, indices, into);
    }
}

internal static class MeshBuilder
{
    public static void AddTriangles(Collider owner, Vector3[] vertices, int[] indices, List<RigidBodyShape> into)
    {
        try
        {
            var mesh = TriangleMesh.Create<Vector3>(vertices, indices, true);
            foreach (var shape in TriangleShape.CreateAllShapes(mesh))
            {
                into.Add(shape);
            }
        }
        catch (ArgumentException e)
        {
            PhysicsChecks.Warn(owner, $"the mesh cannot be built ({e.Message}); it is left out.");
        }
    }
}
