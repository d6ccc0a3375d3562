using System.Numerics;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// Triangles for the renderer: positions, normals, optional vertex colours and texture coordinates, and
/// three indices a triangle. Coordinates are the game's (left-handed, +Y up, +Z ahead); a triangle's
/// front is the side that <c>(b - a) x (c - a)</c> points to. The renderer uploads a mesh once and again
/// whenever <see cref="Version"/> moves on.
/// </summary>
public sealed class MeshData
{
    /// <summary>More vertices than any mesh of this game needs; files that ask for more are refused.</summary>
    public const int MaxVertices = 1_500_000;

    public MeshData(string name, Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? texCoords = null)
    {
        if (positions.Length > MaxVertices || normals.Length != positions.Length
            || (colors != null && colors.Length != positions.Length)
            || (texCoords != null && texCoords.Length != positions.Length)
            || indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh {name}: attribute counts do not match.");
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
            {
                throw new ArgumentException($"Mesh {name}: index {index} is outside its {positions.Length} vertices.");
            }
        }

        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        TexCoords = texCoords;
        RecalculateBounds();
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Color[]? Colors { get; }

    public Vector2[]? TexCoords { get; }

    public int[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped after the arrays are edited in place, so the renderer uploads them again.</summary>
    public int Version { get; set; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) / 2f;

    /// <summary>Half the diagonal of the bounds: how far the mesh reaches from its centre.</summary>
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() / 2f;

    /// <summary>True for the stand-in of a file that could not be used.</summary>
    public bool IsPlaceholder { get; init; }

    public void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsMin = min;
        BoundsMax = max;
    }
}
