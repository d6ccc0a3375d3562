using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its object or
/// above it (a truck's colliders on children are shapes of the truck's body); without one it gets a static
/// body of its own: scenery, which follows its transform within a few steps (at once after
/// <see cref="PhysicsSystem.SyncTransforms"/>); what moves every step needs a rigid body, kinematic when code
/// moves it. A trigger makes no contact: it reports what enters, stays in and leaves it. While the collider
/// is disabled or its object inactive it is out of the world.
/// </summary>
public abstract class Collider : Behaviour
{
    private Vector3 center;
    private bool isTrigger;
    private float friction = 0.6f;
    private float restitution;
    private int layer;

    /// <summary>Offset of the shape from its object, in the object's own axes.</summary>
    public Vector3 Center
    {
        get => center;
        set => Change(ref center, PhysicsChecks.FiniteOr(value, Vector3.Zero, this, nameof(Center)));
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set => Change(ref isTrigger, value);
    }

    /// <summary>Coulomb friction of the body; on a body of several colliders, the first one's counts.</summary>
    public float Friction
    {
        get => friction;
        set => Change(ref friction, PhysicsChecks.Range(value, 0f, 10f, 0.6f, this, nameof(Friction)));
    }

    /// <summary>Bounciness from 0 to 1; on a body of several colliders, the first one's counts.</summary>
    public float Restitution
    {
        get => restitution;
        set => Change(ref restitution, PhysicsChecks.Range(value, 0f, 1f, 0f, this, nameof(Restitution)));
    }

    /// <summary>Collision layer, 0 to 31; <see cref="PhysicsSystem.Layers"/> says which layers touch.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (!CollisionLayers.IsLayer(value))
            {
                PhysicsChecks.Warn(this, $"layer {value} is not 0 to 31; using 0.");
                value = 0;
            }

            Change(ref layer, value);
        }
    }

    /// <summary>The body this collider is a shape of, or null when it has a static body of its own.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    internal int Id { get; set; }

    internal PhysicsBody? Body { get; set; }

    internal PhysicsScene? Scene { get; set; }

    /// <summary>The shapes this collider put on its body, for removing exactly those.</summary>
    internal List<RigidBodyShape> Shapes { get; } = [];

    /// <summary>Mesh colliders keep their shapes out of the ray casts that the terrain answers itself.</summary>
    internal virtual bool AnswersRaysItself => false;

    internal virtual bool IsMesh => false;

    protected override void OnEnable() => Engine.Physics.Register(this);

    protected override void OnDisable() => Scene?.Unregister(this);

    /// <summary>
    /// Makes this collider's shapes in the frame of its body: <paramref name="rotation"/> and
    /// <paramref name="position"/> place the collider's object in the body's frame, <paramref name="scale"/>
    /// is the object's size in the world.
    /// </summary>
    internal abstract void BuildShapes(Quaternion rotation, Vector3 position, Vector3 scale, List<RigidBodyShape> into, GameLog log);

    /// <summary>Places a convex shape made about the object's origin at the collider's offset in the body's frame.</summary>
    internal void AddPlaced(RigidBodyShape shape, Quaternion rotation, Vector3 position, Vector3 scale, List<RigidBodyShape> into)
    {
        var offset = position + Vector3.Transform(center * scale, rotation);
        if (rotation == Quaternion.Identity && offset == Vector3.Zero)
        {
            into.Add(shape);
            return;
        }

        JVector translation = offset;
        var orientation = JMatrix.CreateFromQuaternion(rotation);
        into.Add(new TransformedShape(shape, translation, orientation));
    }

    /// <summary>A change that alters the shapes takes effect before the next step or cast.</summary>
    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Scene?.ShapesChanged(this);
    }
}
