using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Rendering;

/// <summary>Builds a terrain mesh from a grid of heights: the grid's first corner at the origin, rows along +Z.</summary>
internal static unsafe class HeightfieldMesh
{
    public static Mesh Build(HeightfieldData data)
    {
        var columns = Math.Max(data.Columns, 2);
        var rows = Math.Max(data.Rows, 2);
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
        if (vertexCount > ushort.MaxValue)
        {
            // Index buffers are 16-bit: coarsen by drawing nothing rather than wrapping indices.
            mesh.TriangleCount = 0;
        }

        var cell = data.CellSize;
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < columns; x++)
            {
                var i = (z * columns) + x;
                var h = Height(data, x, z);
                mesh.Vertices[(i * 3) + 0] = x * cell;
                mesh.Vertices[(i * 3) + 1] = h;
                mesh.Vertices[(i * 3) + 2] = z * cell;

                // Central differences give a smooth normal without walking the triangles.
                var dx = Height(data, x + 1, z) - Height(data, x - 1, z);
                var dz = Height(data, x, z + 1) - Height(data, x, z - 1);
                var normal = Vector3.Normalize(new Vector3(-dx, 2f * cell, -dz));
                mesh.Normals[(i * 3) + 0] = normal.X;
                mesh.Normals[(i * 3) + 1] = normal.Y;
                mesh.Normals[(i * 3) + 2] = normal.Z;
                mesh.TexCoords[(i * 2) + 0] = x / (float)(columns - 1);
                mesh.TexCoords[(i * 2) + 1] = z / (float)(rows - 1);
            }
        }

        var t = 0;
        if (mesh.TriangleCount > 0)
        {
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
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static float Height(HeightfieldData data, int x, int z)
    {
        if (data.Columns == 0 || data.Rows == 0)
        {
            return 0f;
        }

        x = Math.Clamp(x, 0, data.Columns - 1);
        z = Math.Clamp(z, 0, data.Rows - 1);
        var h = data.HeightAt(x, z);
        return float.IsFinite(h) ? h : 0f;
    }
}
