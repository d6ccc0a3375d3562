using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailhaul.Platform;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Vehicles;
using JBody = Jitter2.Dynamics.RigidBody;
using JMotionType = Jitter2.Dynamics.MotionType;
using JWorld = Jitter2.World;

namespace Trailhaul.Bench;

/// <summary>
/// "Free Mode"'s bodies rebuilt straight on Jitter2, the baseline the scene's frames are held against: every
/// body of the loaded scene's world (terrain tiles sharing the same triangle meshes, the static colliders,
/// the props) copied shape for shape, the trigger shapes kept out of the solver by a narrow-phase filter as
/// the engine's are, and the truck's chassis carried by four rays with a spring-damper and a simple tyre
/// (impulses each substep, as the game's wheels apply theirs). Same gravity, substeps and solve mode.
/// </summary>
internal sealed class FreeModeBareWorld : INarrowPhaseFilter, IDisposable
{
    private readonly TriangleEdgeCollisionFilter edges = new();
    private readonly HashSet<RigidBodyShape> triggers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(ulong, ulong), long> inside = [];
    private readonly DynamicTree.RayCastFilterPre solidNotChassis;
    private readonly Vector3[] mounts;
    private readonly float reach;
    private readonly float travel;
    private readonly float radius;
    private readonly float spring;
    private readonly float damper;
    private readonly float grip;
    private readonly Func<float, float> steerLimitDegrees;
    private readonly float rollHeight;
    private readonly float driveForce;
    private readonly float brakeForce;
    private readonly float topSpeed;
    private readonly float cornerMass;
    private long stamp;

    public FreeModeBareWorld(Engine engine, Vehicle vehicle)
    {
        var source = engine.Physics.Scene.World;
        World = new JWorld { SolveMode = source.SolveMode, Gravity = source.Gravity, SubstepCount = source.SubstepCount };
        World.NarrowPhaseFilter = this;

        var triggerShapes = new HashSet<RigidBodyShape>(ReferenceEqualityComparer.Instance);
        foreach (var obj in engine.GameWorld.AllObjects())
        {
            foreach (var component in obj.Components)
            {
                if (component is Collider { IsTrigger: true } trigger)
                {
                    triggerShapes.UnionWith(trigger.Shapes);
                }
            }
        }

        var chassisSource = vehicle.GetComponent<Rigidbody>()?.JitterBody
            ?? throw new InvalidOperationException("the truck has no body in the physics world");
        JBody? chassis = null;
        foreach (var body in source.RigidBodies)
        {
            if (body == source.NullBody || body.Shapes.Count == 0)
            {
                continue;
            }

            var copy = World.CreateRigidBody();
            copy.Position = body.Position;
            copy.Orientation = body.Orientation;
            copy.Friction = body.Friction;
            copy.Restitution = body.Restitution;
            var shapes = new List<RigidBodyShape>(body.Shapes.Count);
            foreach (var shape in body.Shapes)
            {
                var clone = Clone(shape);
                if (clone == null)
                {
                    SkippedShapes++;
                    continue;
                }

                shapes.Add(clone);
                if (triggerShapes.Contains(shape))
                {
                    triggers.Add(clone);
                }
            }

            if (body.MotionType == JMotionType.Static)
            {
                copy.MotionType = JMotionType.Static;
                copy.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            }
            else
            {
                copy.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                copy.SetMassInertia(body.InverseInertia, 1f / body.Mass, setAsInverse: true);
                copy.Damping = body.Damping;
                copy.MotionType = body.MotionType;
                copy.Velocity = body.Velocity;
                copy.AngularVelocity = body.AngularVelocity;
            }

            Bodies++;
            Shapes += shapes.Count;
            if (body == chassisSource)
            {
                chassis = copy;
            }
        }

        Chassis = chassis ?? throw new InvalidOperationException("the truck's body was not copied");
        var s = vehicle.Settings!;
        mounts = s.Wheels.Select(w => w.Mount).ToArray();
        travel = s.SuspensionTravel;
        radius = s.WheelRadius;
        reach = travel + radius;
        spring = s.SpringRate;
        damper = s.DamperRate;
        grip = s.Grip;
        rollHeight = s.RollHeight;

        // The same steering a player gets: the lock narrows with speed as the settings say.
        steerLimitDegrees = vehicle.SteerLimitDegrees;

        // Full throttle as the first gear's pull at peak torque; the brake as configured.
        var firstGear = s.GearRatios.Count > 0 ? s.GearRatios[0] : 1f;
        driveForce = s.PeakTorque * firstGear * s.Efficiency / MathF.Max(0.1f, s.WheelRadius);
        brakeForce = s.BrakeForce;
        topSpeed = MathF.Max(1f, s.TopSpeedKmh / 3.6f);
        cornerMass = s.CornerMass;
        solidNotChassis = proxy => proxy is RigidBodyShape shape && shape.RigidBody != Chassis && !triggers.Contains(shape);
        World.PreSubStep += Wheels;
    }

    public JWorld World { get; }

    public JBody Chassis { get; }

    public int Bodies { get; }

    public int Shapes { get; }

    /// <summary>Shapes of a kind this copy does not know; they are left out (and reported).</summary>
    public int SkippedShapes { get; }

    public int TriggerShapes => triggers.Count;

    public int GroundedWheels { get; private set; }

    public float Throttle { get; set; }

    public float Brake { get; set; }

    public float Steer { get; set; }

    public void StepPhysics(float seconds)
    {
        stamp++;
        World.Step(seconds, false);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (triggers.Contains(shapeA) || triggers.Contains(shapeB))
        {
            inside[(shapeA.ShapeId, shapeB.ShapeId)] = stamp;
            return false;
        }

        return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    public void Dispose() => World.Dispose();

    private static RigidBodyShape? Clone(RigidBodyShape shape) => shape switch
    {
        TriangleShape t => new TriangleShape(t.Mesh, t.Index),
        TransformedShape t when t.OriginalShape is RigidBodyShape inner && Clone(inner) is { } copy => new TransformedShape(copy, t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        SphereShape b => new SphereShape(b.Radius),
        CapsuleShape b => new CapsuleShape(b.Radius, b.Length),
        CylinderShape b => new CylinderShape(b.Height, b.Radius),
        PointCloudShape b => b.Clone(),
        _ => null,
    };

    private void Wheels(TimeStep step)
    {
        var dt = step.SubstepDt;
        Vector3 position = Chassis.Position;
        Quaternion rotation = Chassis.Orientation;
        Vector3 velocity = Chassis.Velocity;
        Vector3 spin = Chassis.AngularVelocity;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        JVector down = -up;
        var grounded = 0;
        var steerRadians = Steer * steerLimitDegrees(MathF.Abs(Vector3.Dot(velocity, forward))) * MathF.PI / 180f;
        for (var i = 0; i < mounts.Length; i++)
        {
            var origin = position + Vector3.Transform(mounts[i], rotation);
            if (!World.DynamicTree.RayCast(origin, down, reach, solidNotChassis, null, out _, out var normal, out var distance))
            {

                continue;
            }

            grounded++;
            var point = origin - (up * distance);
            var pointVelocity = velocity + Vector3.Cross(spin, point - position);
            var compression = travel - (distance - radius);
            var rate = -Vector3.Dot(pointVelocity, up);
            var load = MathF.Max(0f, (spring * MathF.Max(0f, compression)) + (damper * rate));

            // The front pair steers; each wheel pushes along its heading and holds against sliding sideways.
            var heading = i < 2 ? Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, steerRadians)) : forward;
            Vector3 n = normal;
            var along = Vector3.Normalize(heading - (n * Vector3.Dot(heading, n)));
            var side = Vector3.Normalize(Vector3.Cross(n, along));
            var vx = Vector3.Dot(pointVelocity, along);
            var vy = Vector3.Dot(pointVelocity, side);
            var available = grip * load;
            // The pull fades out towards the truck's top speed; sideways the tyre takes out part of the slide each substep.
            var pull = Throttle * driveForce * Math.Clamp(1f - (vx / topSpeed), 0f, 1f);
            var longitudinal = (pull / mounts.Length) - (Brake * brakeForce / mounts.Length * Math.Clamp(vx, -1f, 1f));
            var lateral = Math.Clamp(-0.4f * cornerMass * vy / dt, -available, available);
            longitudinal = Math.Clamp(longitudinal, -available, available);
            // Tyre forces act part of the way up towards the centre of mass, as the game's do, so corners roll the body less.
            var lift = Vector3.Dot(position - point, up) * rollHeight;
            Chassis.ApplyImpulse(up * (load * dt), point);
            Chassis.ApplyImpulse(((along * longitudinal) + (side * lateral)) * dt, point + (up * lift));
        }

        GroundedWheels = grounded;
    }
}
