/*
 * Turns the dimensions set on box, sphere, capsule, cylinder and hull colliders into Jitter2
 * shapes. Setters check a value and, when it changes something, tell the scene that the shapes are
 * out of date. BuildShapes later multiplies the stored dimensions by the object's world scale,
 * checks the product, and builds the shape about the origin. AddPlaced then applies the rotation
 * and the scaled centre offset, so the shapes here must not include either.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full edges) about the collider's centre.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set => Change(ref size, PhysicsChecks.Size(value, Vector3.One, this, nameof(Size)));
    }

    internal override void BuildShapes(Quaternion rotation, Vector3 position, Vector3 scale, List<RigidBodyShape> into, GameLog log)
    {
        // Each edge scales on its own: size (1, 2, 1) at scale (2, 1, 3) gives edges (2, 2, 3).
        // The product is checked again because a valid size can still meet an unusable scale.
        var edges = PhysicsChecks.Size(size * scale, Vector3.One, this, "scaled size");
        AddPlaced(new BoxShape(edges.X, edges.Y, edges.Z), rotation, position, scale, into);
    }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => Change(ref radius, PhysicsChecks.Positive(value, 0.5f, this, nameof(Radius)));
    }

    internal override void BuildShapes(Quaternion rotation, Vector3 position, Vector3 scale, List<RigidBodyShape> into, GameLog log)
    {
        // A sphere cannot stretch, so the largest axis decides: radius 0.5 at scale (1, 2, 3)
        // becomes 1.5.
        var r = PhysicsChecks.Positive(radius * MaxAxis(scale), 0.5f, this, "scaled radius");
        AddPlaced(new SphereShape(r), rotation, position, scale, into);
    }

    internal static float MaxAxis(Vector3 scale) => MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
}

/// <summary>A capsule along the object's Y axis; <see cref="Height"/> includes both rounded ends.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set => Change(ref radius, PhysicsChecks.Positive(value, 0.5f, this, nameof(Radius)));
    }

    public float Height
    {
        get => height;
        set => Change(ref height, PhysicsChecks.Positive(value, 2f, this, nameof(Height)));
    }

    internal override void BuildShapes(Quaternion rotation, Vector3 position, Vector3 scale, List<RigidBodyShape> into, GameLog log)
    {
        // The cross-section must stay round, so the wider of X and Z scales the radius, while Y
        // scales only the height.
        var r = PhysicsChecks.Positive(radius * MathF.Max(scale.X, scale.Z), 0.5f, this, "scaled radius");
        var h = PhysicsChecks.Positive(height * scale.Y, 2f, this, "scaled height");
        // CapsuleShape takes the length between the two caps, so both radii come off: height 2
        // with radius 0.5 leaves 1. A height below the diameter is clamped to 0, which leaves a
        // sphere.
        AddPlaced(new CapsuleShape(r, MathF.Max(0f, h - (2f * r))), rotation, position, scale, into);
    }
}

/// <summary>A cylinder along the object's Y axis.</summary>
public sealed class CylinderCollider : Collider
{
    private float radius = 0.5f;
    private float height = 1f;

    public float Radius
    {
        get => radius;
        set => Change(ref radius, PhysicsChecks.Positive(value, 0.5f, this, nameof(Radius)));
    }

    public float Height
    {
        get => height;
        set => Change(ref height, PhysicsChecks.Positive(value, 1f, this, nameof(Height)));
    }

    internal override void BuildShapes(Quaternion rotation, Vector3 position, Vector3 scale, List<RigidBodyShape> into, GameLog log)
    {
        var r = PhysicsChecks.Positive(radius * MathF.Max(scale.X, scale.Z), 0.5f, this, "scaled radius");
        var h = PhysicsChecks.Positive(height * scale.Y, 1f, this, "scaled height");
        // Height comes first here, unlike CapsuleShape; both are floats, so swapping them would
        // still compile.
        AddPlaced(new CylinderShape(h, r), rotation, position, scale, into);
    }
}

/// <summary>The convex hull of a set of points in the object's own axes (a cab, a rock).</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] points = [];

    public IReadOnlyList<Vector3> Points
    {
        get => points;
        set
        {
            // Copied, so later edits to the caller's list do not reach the collider.
            points = [.. value];
            // Change would compare arrays by reference, and the copy is always new, so the scene
            // is told directly.
            Scene?.ShapesChanged(this);
        }
    }

    internal override void BuildShapes(Quaternion rotation, Vector3 position, Vector3 scale, List<RigidBodyShape> into, GameLog log)
    {
        var usable = new List<JVector>(points.Length);
        foreach (var p in points)
        {
            if (PhysicsChecks.IsFinite(p))
            {
                usable.Add(p * scale);
            }
        }

        // One non-finite point rejects the whole set. The count test must come first, since IsFlat
        // reads the first point.
        if (usable.Count < 4 || usable.Count != points.Length || IsFlat(usable))
        {
            PhysicsChecks.Warn(this, $"{points.Length} points ({usable.Count} finite) make no solid hull; using a unit box.");
            AddPlaced(new BoxShape(1f), rotation, position, scale, into);
            return;
        }

        AddPlaced(new PointCloudShape(usable), rotation, position, scale, into);
    }

    /// <summary>Points that span no volume would give a hull the collision algorithm cannot handle.</summary>
    private static bool IsFlat(List<JVector> points)
    {
        Vector3 min = points[0], max = points[0];
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var extent = max - min;
        // Measured after scaling: a 0.01 thick hull at scale 0.005 is 0.00005 thick and counts as
        // flat.
        return extent.X < 1e-4f || extent.Y < 1e-4f || extent.Z < 1e-4f;
    }
}
