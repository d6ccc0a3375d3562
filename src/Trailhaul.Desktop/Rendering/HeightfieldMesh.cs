using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Builds terrain meshes from a grid of heights: the grid's first corner at the origin, rows along +Z.
/// Raylib's index buffers are 16-bit, so a large grid is cut into tiles of at most
/// <see cref="TileCells"/> cells a side that share their edge vertices.
/// </summary>
internal static unsafe class HeightfieldMesh
{
    public const int TileCells = 128;

    public static void Build(HeightfieldData data, List<Mesh> tiles)
    {
        var columns = Math.Max(data.Columns, 2);
        var rows = Math.Max(data.Rows, 2);
        for (var z0 = 0; z0 < rows - 1; z0 += TileCells)
        {
            for (var x0 = 0; x0 < columns - 1; x0 += TileCells)
            {
                var x1 = Math.Min(x0 + TileCells, columns - 1);
                var z1 = Math.Min(z0 + TileCells, rows - 1);
                tiles.Add(BuildTile(data, x0, z0, x1, z1));
            }
        }
    }

    /// <summary>One tile covering grid points x0..x1 by z0..z1 inclusive.</summary>
    private static Mesh BuildTile(HeightfieldData data, int x0, int z0, int x1, int z1)
    {
        var columns = x1 - x0 + 1;
        var rows = z1 - z0 + 1;
        var cells = (columns - 1) * (rows - 1);
        var vertexCount = columns * rows;
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = cells * 2,
        };

        // Raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(cells * 6 * sizeof(ushort)));

        var cell = float.IsFinite(data.CellSize) ? data.CellSize : 1f;
        var uScale = 1f / Math.Max(1, data.Columns - 1);
        var vScale = 1f / Math.Max(1, data.Rows - 1);
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < columns; x++)
            {
                var gx = x0 + x;
                var gz = z0 + z;
                var i = (z * columns) + x;
                mesh.Vertices[(i * 3) + 0] = gx * cell;
                mesh.Vertices[(i * 3) + 1] = Height(data, gx, gz);
                mesh.Vertices[(i * 3) + 2] = gz * cell;

                // Central differences give a smooth normal without walking the triangles.
                var dx = Height(data, gx + 1, gz) - Height(data, gx - 1, gz);
                var dz = Height(data, gx, gz + 1) - Height(data, gx, gz - 1);
                var normal = Vector3.Normalize(new Vector3(-dx, 2f * MathF.Max(cell, 1e-4f), -dz));
                mesh.Normals[(i * 3) + 0] = normal.X;
                mesh.Normals[(i * 3) + 1] = normal.Y;
                mesh.Normals[(i * 3) + 2] = normal.Z;
                mesh.TexCoords[(i * 2) + 0] = gx * uScale;
                mesh.TexCoords[(i * 2) + 1] = gz * vScale;
            }
        }

        var t = 0;
        for (var z = 0; z < rows - 1; z++)
        {
            for (var x = 0; x < columns - 1; x++)
            {
                var a = (ushort)((z * columns) + x);
                var b = (ushort)(a + columns);
                var c = (ushort)(a + 1);
                var d = (ushort)(b + 1);

                // Counter-clockwise seen from above, as raylib's own meshes are.
                mesh.Indices[t++] = a;
                mesh.Indices[t++] = b;
                mesh.Indices[t++] = c;
                mesh.Indices[t++] = c;
                mesh.Indices[t++] = b;
                mesh.Indices[t++] = d;
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static float Height(HeightfieldData data, int x, int z)
    {
        if (data.Columns <= 0 || data.Rows <= 0)
        {
            return 0f;
        }

        x = Math.Clamp(x, 0, data.Columns - 1);
        z = Math.Clamp(z, 0, data.Rows - 1);
        var h = data.HeightAt(x, z);
        return float.IsFinite(h) ? h : 0f;
    }
}
