using System.Numerics;
using Jitter2.LinearMath;
using Trailhaul.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;
using JMotionType = Jitter2.Dynamics.MotionType;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// Makes its object a body of the scene's physics world: the colliders on the object and on its children
/// are the body's shapes. Physics writes the body's pose into the transform after each step; writing the
/// transform's world pose from code places the body there at rest. While the behaviour is disabled or its
/// object inactive the body is out of the world.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private MotionType motionType = MotionType.Dynamic;
    private float mass = 1f;
    private bool useGravity = true;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector2 damping;
    private Vector3 pendingForce;
    private Vector3 pendingTorque;

    public MotionType MotionType
    {
        get => motionType;
        set
        {
            if (motionType == value)
            {
                return;
            }

            motionType = value;
            if (Body is { } body)
            {
                Scene!.ApplyMotionType(body, this);
            }
        }
    }

    /// <summary>Shorthand for switching between kinematic and dynamic.</summary>
    public bool IsKinematic
    {
        get => motionType == MotionType.Kinematic;
        set => MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
    }

    /// <summary>Kilograms; the inertia follows from the shapes, scaled to this mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            var checkedMass = PhysicsChecks.Positive(value, 1f, this, nameof(Mass));
            if (checkedMass == mass)
            {
                return;
            }

            mass = checkedMass;
            if (Body is { } body && motionType == MotionType.Dynamic)
            {
                body.Jitter.SetMassInertia(mass);
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is { } body)
            {
                body.Jitter.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Jitter2's own drag per step, linear and angular; none by default (vehicles model their own drag).</summary>
    public Vector2 Damping
    {
        get => damping;
        set
        {
            damping = new Vector2(
                PhysicsChecks.Range(value.X, 0f, 1f, 0f, this, "linear damping"),
                PhysicsChecks.Range(value.Y, 0f, 1f, 0f, this, "angular damping"));
            if (Body is { } body)
            {
                body.Jitter.Damping = (damping.X, damping.Y);
            }
        }
    }

    public RigidbodyInterpolation Interpolation { get; set; }

    public Vector3 Velocity
    {
        get => Body is { } body ? body.Jitter.Velocity : velocity;
        set
        {
            value = PhysicsChecks.FiniteOr(value, Vector3.Zero, this, nameof(Velocity));
            velocity = value;
            if (Body is { IsStatic: false } body)
            {
                body.Jitter.Velocity = value;
                body.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } body ? body.Jitter.AngularVelocity : angularVelocity;
        set
        {
            value = PhysicsChecks.FiniteOr(value, Vector3.Zero, this, nameof(AngularVelocity));
            angularVelocity = value;
            if (Body is { IsStatic: false } body)
            {
                body.Jitter.AngularVelocity = value;
                body.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position as physics has it (the transform may be blended behind it).</summary>
    public Vector3 Position => Body is { } body ? body.Jitter.Position : Transform.Position;

    public Quaternion Rotation => Body is { } body ? body.Jitter.Orientation : Transform.Rotation;

    public bool IsSleeping => Body is { } body && !body.IsStatic && !body.Jitter.IsActive;

    /// <summary>The Jitter2 body while this one is in the world, for code that works inside the step (wheels).</summary>
    public JBody? JitterBody => Body?.Jitter;

    internal PhysicsBody? Body { get; set; }

    internal PhysicsScene? Scene { get; set; }

    internal bool HasPendingForce { get; private set; }

    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force, nameof(AddForce)))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                QueueForce(force, Vector3.Zero);
                break;
            case ForceMode.Acceleration:
                QueueForce(force * mass, Vector3.Zero);
                break;
            case ForceMode.Impulse:
                ApplyImpulseNow(force);
                break;
            case ForceMode.VelocityChange:
                ApplyImpulseNow(force * mass);
                break;
        }
    }

    /// <summary>A force at a point in the world: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force, nameof(AddForceAtPosition)) || !Usable(position, nameof(AddForceAtPosition)))
        {
            return;
        }

        var arm = position - Position;
        switch (mode)
        {
            case ForceMode.Force:
                QueueForce(force, Vector3.Cross(arm, force));
                break;
            case ForceMode.Acceleration:
                QueueForce(force * mass, Vector3.Cross(arm, force * mass));
                break;
            case ForceMode.Impulse:
                ApplyImpulse(force, position);
                break;
            case ForceMode.VelocityChange:
                ApplyImpulse(force * mass, position);
                break;
        }
    }

    /// <summary>A torque in newton metres about the world axes (or its impulse, or a change of spin).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(torque, nameof(AddTorque)))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                QueueForce(Vector3.Zero, torque);
                break;
            case ForceMode.Acceleration:
                QueueForce(Vector3.Zero, torque * mass);
                break;
            case ForceMode.Impulse:
                ApplyAngularImpulse(torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }
    }

    /// <summary>An impulse at a world point that acts at once, also inside a substep (the way wheels push).</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 point)
    {
        if (Body is { } body && motionType == MotionType.Dynamic)
        {
            JVector j = impulse;
            JVector p = point;
            body.Jitter.ApplyImpulse(j, p, true);
        }
        else if (Body == null)
        {
            velocity += impulse / mass;
        }
    }

    /// <summary>The velocity of the body's material at a world point, as it stands now.</summary>
    public Vector3 GetPointVelocity(Vector3 point)
    {
        if (Body is not { } body)
        {
            return velocity;
        }

        var b = body.Jitter;
        Vector3 v = b.Velocity;
        Vector3 w = b.AngularVelocity;
        Vector3 center = b.Position;
        return v + Vector3.Cross(w, point - center);
    }

    protected override void OnEnable() => Engine.Physics.Register(this);

    protected override void OnDisable() => Scene?.Unregister(this);

    /// <summary>Puts what was set before the body existed onto the new Jitter2 body.</summary>
    internal void Configure(JBody b)
    {
        b.Damping = (damping.X, damping.Y);
        b.AffectedByGravity = useGravity;
        b.MotionType = motionType switch
        {
            MotionType.Kinematic => JMotionType.Kinematic,
            MotionType.Static => JMotionType.Static,
            _ => JMotionType.Dynamic,
        };
        if (motionType != MotionType.Static)
        {
            b.Velocity = velocity;
            b.AngularVelocity = angularVelocity;
        }
    }

    /// <summary>A force of the next step, spread over its substeps as impulses so it acts in this step, not the next.</summary>
    internal void ApplyPendingForce(float substepSeconds)
    {
        if (Body is not { } body || motionType != MotionType.Dynamic)
        {
            return;
        }

        var b = body.Jitter;
        if (pendingForce != Vector3.Zero)
        {
            JVector impulse = pendingForce * substepSeconds;
            b.ApplyImpulse(impulse, true);
        }

        if (pendingTorque != Vector3.Zero)
        {
            AddSpin(b, pendingTorque * substepSeconds);
        }
    }

    internal void ClearPendingForce()
    {
        pendingForce = Vector3.Zero;
        pendingTorque = Vector3.Zero;
        HasPendingForce = false;
    }

    /// <summary>A placed body starts from rest: no velocity, and none still waiting to be added.</summary>
    internal void ForgetMotion()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        ClearPendingForce();
    }

    private static void AddSpin(JBody b, Vector3 angularImpulse)
    {
        JVector j = angularImpulse;
        b.AngularVelocity += JVector.Transform(j, b.Data.InverseInertiaWorld);
        b.SetActivationState(true);
    }

    private void QueueForce(Vector3 force, Vector3 torque)
    {
        if (motionType != MotionType.Dynamic)
        {
            return;
        }

        pendingForce += force;
        pendingTorque += torque;
        if (!HasPendingForce)
        {
            HasPendingForce = true;
            Scene?.QueueForce(this);
        }
    }

    private void ApplyImpulseNow(Vector3 impulse)
    {
        if (Body is { } body && motionType == MotionType.Dynamic)
        {
            JVector j = impulse;
            body.Jitter.ApplyImpulse(j, true);
        }
        else if (Body == null && motionType == MotionType.Dynamic)
        {
            velocity += impulse / mass;
        }
    }

    private void ApplyAngularImpulse(Vector3 impulse)
    {
        if (Body is { } body && motionType == MotionType.Dynamic)
        {
            AddSpin(body.Jitter, impulse);
        }
    }

    private bool Usable(Vector3 v, string what)
    {
        if (PhysicsChecks.IsFinite(v))
        {
            return true;
        }

        PhysicsChecks.Warn(this, $"{what} with {v} ignored: not a finite vector.");
        return false;
    }
}
