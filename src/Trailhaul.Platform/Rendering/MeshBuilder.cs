using System.Numerics;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// Flat-shaded low-poly meshes: every face gets its own vertices and its face normal, so the sun shades
/// each facet evenly, the look the game is drawn in. Faces are given with the side they face, and the
/// builder winds them to match.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Color> colors = [];
    private readonly List<int> indices = [];

    public int VertexCount => positions.Count;

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(normal, outward) < 0f)
        {
            (b, c) = (c, b);
            normal = -normal;
        }

        var length = normal.Length();
        normal = length > 1e-12f ? normal / length : Vector3.UnitY;
        var first = positions.Count;
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        for (var i = 0; i < 3; i++)
        {
            normals.Add(normal);
            colors.Add(color);
            indices.Add(first + i);
        }

        return this;
    }

    /// <summary>A four-cornered face, corners in order around it.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward) =>
        Triangle(a, b, c, color, outward).Triangle(a, c, d, color, outward);

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 size, Color color, Vector3 center = default)
    {
        var h = size / 2f;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = center + (n * Component(h, axis));
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, color, n);
            }
        }

        return this;
    }

    /// <summary>A prism standing on Y, centred on <paramref name="center"/>, with side and cap colours.</summary>
    public MeshBuilder Cylinder(float radius, float height, int segments, Color side, Color? caps = null, Vector3 center = default)
    {
        segments = Math.Clamp(segments, 3, 128);
        var half = height / 2f;
        var top = center + new Vector3(0f, half, 0f);
        var bottom = center - new Vector3(0f, half, 0f);
        for (var i = 0; i < segments; i++)
        {
            var (p0, p1) = (Ring(radius, i, segments), Ring(radius, i + 1, segments));
            var outward = Ring(1f, i + 0.5f, segments);
            Quad(bottom + p0, bottom + p1, top + p1, top + p0, side, outward);
            Triangle(top, top + p0, top + p1, caps ?? side, Vector3.UnitY);
            Triangle(bottom, bottom + p1, bottom + p0, caps ?? side, -Vector3.UnitY);
        }

        return this;
    }

    /// <summary>A cone on a base at <paramref name="baseCenter"/>, pointing up: a pine's layer, a marker.</summary>
    public MeshBuilder Cone(float radius, float height, int segments, Color color, Vector3 baseCenter = default)
    {
        segments = Math.Clamp(segments, 3, 128);
        var apex = baseCenter + new Vector3(0f, height, 0f);
        for (var i = 0; i < segments; i++)
        {
            var (p0, p1) = (baseCenter + Ring(radius, i, segments), baseCenter + Ring(radius, i + 1, segments));
            var outward = Ring(1f, i + 0.5f, segments) + new Vector3(0f, radius / MathF.Max(height, 1e-4f), 0f);
            Triangle(p0, p1, apex, color, outward);
            Triangle(baseCenter, p1, p0, color, -Vector3.UnitY);
        }

        return this;
    }

    /// <summary>Adds another mesh, moved by <paramref name="transform"/> (colours kept, or <paramref name="tint"/> where it has none).</summary>
    public MeshBuilder Add(MeshData mesh, Matrix4x4 transform, Color? tint = null)
    {
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        var first = positions.Count;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            colors.Add(mesh.Colors?[i] ?? tint ?? Color.White);
        }

        // A mirroring transform turns faces inside out; wind them back.
        var flip = transform.GetDeterminant() < 0f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            indices.Add(first + mesh.Indices[t]);
            indices.Add(first + mesh.Indices[t + (flip ? 2 : 1)]);
            indices.Add(first + mesh.Indices[t + (flip ? 1 : 2)]);
        }

        return this;
    }

    public MeshData Build(string name) => new(name, [.. positions], [.. normals], [.. indices], [.. colors]);

    public static MeshData BoxMesh(Vector3 size, Color color) => new MeshBuilder().Box(size, color).Build("box");

    /// <summary>A flat rectangle facing up, <paramref name="size"/> on X and Z, centred on the origin: a water surface, a parking bay.</summary>
    public static MeshData Plane(Vector2 size, Color color)
    {
        var (x, z) = (size.X / 2f, size.Y / 2f);
        return new MeshBuilder().Quad(new Vector3(-x, 0f, -z), new Vector3(x, 0f, -z), new Vector3(x, 0f, z), new Vector3(-x, 0f, z), color, Vector3.UnitY).Build("plane");
    }

    /// <summary>A wheel on the X axis (the axle of a vehicle facing +Z): tyre tread and a lighter hub on each side.</summary>
    public static MeshData Wheel(float radius, float width, Color tyre, Color hub, int segments = 12)
    {
        var upright = new MeshBuilder().Cylinder(radius, width, segments, tyre, hub).Build("wheel-upright");
        return new MeshBuilder().Add(upright, Matrix4x4.CreateRotationZ(MathF.PI / 2f)).Build("wheel");
    }

    /// <summary>A low-poly pine: a trunk and two stacked cones, its foot at the origin.</summary>
    public static MeshData Pine(float height, Color foliage, Color trunk)
    {
        var b = new MeshBuilder();
        var trunkHeight = height * 0.25f;
        b.Cylinder(height * 0.05f, trunkHeight, 6, trunk, center: new Vector3(0f, trunkHeight / 2f, 0f));
        b.Cone(height * 0.3f, height * 0.5f, 7, foliage, new Vector3(0f, trunkHeight * 0.8f, 0f));
        b.Cone(height * 0.22f, height * 0.42f, 7, Color.Lerp(foliage, Color.White, 0.08f), new Vector3(0f, height * 0.58f, 0f));
        return b.Build("pine");
    }

    /// <summary>Merges meshes placed by their transforms into one, so many small pieces draw as one.</summary>
    public static MeshData Merge(string name, params ReadOnlySpan<(MeshData Mesh, Matrix4x4 Transform)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts)
        {
            b.Add(mesh, transform);
        }

        return b.Build(name);
    }

    /// <summary>What is drawn in place of a mesh file that could not be used: a 1 m box in a colour nobody paints with.</summary>
    public static MeshData Placeholder(string name)
    {
        var mesh = new MeshBuilder().Box(Vector3.One, new Color(230, 60, 200), new Vector3(0f, 0.5f, 0f)).Build(name);
        return new MeshData(mesh.Name, mesh.Positions, mesh.Normals, mesh.Indices, mesh.Colors) { IsPlaceholder = true };
    }

    private static Vector3 Ring(float radius, float step, int segments)
    {
        var angle = step * MathF.Tau / segments;
        return new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
    }

    private static Vector3 Axis(int axis) => axis switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
