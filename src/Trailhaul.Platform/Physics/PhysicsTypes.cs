using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Physics;

/// <summary>How a body moves: pushed by forces and contacts, moved only by code, or not at all.</summary>
public enum MotionType
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>How an added force is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next step.</summary>
    Force,

    /// <summary>Metres per second squared, acting over the next step whatever the mass.</summary>
    Acceleration,

    /// <summary>Newton seconds, at once.</summary>
    Impulse,

    /// <summary>Metres per second, at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Whether the drawn transform of a body is blended between its last two steps.</summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
}

/// <summary>What a ray or sphere cast met.</summary>
public struct RaycastHit
{
    public Collider Collider;

    /// <summary>The body the collider belongs to, or null for a collider without a rigid body.</summary>
    public Rigidbody? Rigidbody;

    public Vector3 Point;

    public Vector3 Normal;

    public float Distance;

    public readonly SceneObject? Object => Collider?.Object;
}

/// <summary>
/// A contact between two bodies as one side sees it: the other side's collider, body and object, where
/// they touched, and how fast they met.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider collider, Rigidbody? rigidbody, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's body, or null when it has none of its own.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The other side's object: its body's object, or the collider's own one.</summary>
    public SceneObject Object => Rigidbody?.Object ?? Collider.Object;

    public Vector3 Point { get; }

    /// <summary>Points from the other side towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>This side's velocity at the contact point minus the other side's.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>
/// Code that runs inside the physics step of the current scene (a vehicle's wheels): once before the step
/// and once before each substep, when velocities are current and an impulse acts at once. Register with
/// <see cref="PhysicsSystem.AddStepHandler"/>. The world must not be changed from here (no bodies added or
/// removed); such changes wait until the step is over.
/// </summary>
public interface IPhysicsSubstep
{
    void BeforePhysicsStep(float stepSeconds)
    {
    }

    void PhysicsSubstep(float substepSeconds);
}
