using System.Numerics;
using Trailhaul.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// One Jitter2 body and what the engine knows about it: whose it is (a <see cref="Physics.Rigidbody"/>, or a
/// lone collider's static body), its colliders, and the pose physics last wrote into the transform, so a
/// write by game code can be told apart from physics' own.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(int id, JBody jitter, Rigidbody? rigidbody, Collider? lone)
    {
        Id = id;
        Jitter = jitter;
        Rigidbody = rigidbody;
        Lone = lone;
        Owner = rigidbody?.Object ?? lone!.Object;
        Transform = Owner.Transform;
        jitter.Tag = this;
    }

    public int Id { get; }

    public JBody Jitter { get; }

    public Rigidbody? Rigidbody { get; }

    /// <summary>The collider this static body was made for, when no rigid body takes it.</summary>
    public Collider? Lone { get; }

    public SceneObject Owner { get; }

    public Transform Transform { get; }

    /// <summary>Colliders whose shapes are on the body, in the order they were registered.</summary>
    public List<Collider> Colliders { get; } = [];

    /// <summary>The colliders the next rebuild puts on the body; filled while the world is brought up to date.</summary>
    public List<Collider> Wanted { get; } = [];

    public bool ShapesDirty { get; set; }

    public bool HasTrigger { get; set; }

    /// <summary>The one layer of all its colliders, or -1 when they differ (then each shape is looked up).</summary>
    public int UniformLayer { get; set; }

    public bool Removed { get; set; }

    public Vector3 WrittenPosition { get; set; }

    public Quaternion WrittenRotation { get; set; }

    public Vector3 PreviousPosition { get; set; }

    public Quaternion PreviousRotation { get; set; }

    public Vector3 CurrentPosition { get; set; }

    public Quaternion CurrentRotation { get; set; }

    public bool IsStatic => Jitter.MotionType == Jitter2.Dynamics.MotionType.Static;

    /// <summary>True while the body is out of the simulation: static, or asleep.</summary>
    public bool IsResting => IsStatic || !Jitter.IsActive;

    public string Name => Owner.Name;

    /// <summary>Remembers the transform as physics' own, so the next step does not take it for a pose write.</summary>
    public void RememberTransform()
    {
        WrittenPosition = Transform.Position;
        WrittenRotation = Transform.Rotation;
    }

    public void ResetInterpolation(Vector3 position, Quaternion rotation)
    {
        PreviousPosition = CurrentPosition = position;
        PreviousRotation = CurrentRotation = rotation;
    }
}
