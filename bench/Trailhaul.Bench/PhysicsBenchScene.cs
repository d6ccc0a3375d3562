/*
 * Builds one driving course twice, once from engine components and once from raw Jitter2 bodies,
 * so that the cost of a step can be compared. PhysicsCourse holds the shared constants, the layout
 * and the force formulas; both courses call it, which keeps their geometry and forces alike. Each
 * constructor fills a complete world, after which the caller repeats StepPhysics and finally
 * disposes the course. Before a step, a callback casts four wheel rays from the chassis, turns
 * hits into suspension forces and adds the driving force. A change to one course's bodies or
 * forces needs its twin in the other, or the comparison loses its meaning.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailhaul.Platform;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;
using JMotionType = Jitter2.Dynamics.MotionType;
using JWorld = Jitter2.World;

namespace Trailhaul.Bench;

/// <summary>
/// The course both physics benchmarks step: a 257 x 257 terrain, 200 static boxes off the track, 20
/// trigger boxes on it, and one chassis held up by four downward rays with spring-damper forces, pushed
/// round a circle so it keeps crossing the triggers. <see cref="EngineCourse"/> builds it with the engine's
/// components, <see cref="BareCourse"/> straight on Jitter2; both step it the same way.
/// </summary>
internal static class PhysicsCourse
{
    public const int Points = 257;
    public const float Cell = 1f;
    public const int StaticBoxes = 200;
    public const int Triggers = 20;
    public const float Step = 0.02f;
    public const float ChassisMass = 1500f;
    public const float RestLength = 0.6f;
    public const float Spring = 40000f;
    public const float Damper = 3500f;
    public static readonly Vector3 ChassisSize = new(2f, 1f, 4.5f);
    public static readonly Vector3 Centre = new(128f, 0f, 128f);
    public const float TrackRadius = 40f;
    public const float Speed = 10f;

    /// <summary>
    /// The two waves add up to heights between -1.4 and 1.4, gentle enough for the chassis to
    /// follow.
    /// </summary>
    public static float Height(int x, int z) => (0.8f * MathF.Sin(x * 0.07f)) + (0.6f * MathF.Cos(z * 0.05f));

    public static HeightfieldData Heightfield()
    {
        var heights = new float[Points * Points];
        for (var z = 0; z < Points; z++)
        {
            for (var x = 0; x < Points; x++)
            {
                // Samples lie row by row along x: x = 3, z = 2 goes to index 2 * 257 + 3 = 517.
                heights[(z * Points) + x] = Height(x, z);
            }
        }

        return new HeightfieldData(Points, Points, Cell, heights);
    }

    /// <summary>Off the track, in a ring further out, each a little different.</summary>
    public static (Vector3 Position, Vector3 Size) StaticBox(int i)
    {
        // The index alone decides everything, so both courses get identical boxes. Box 8 stands at
        // 14.4 degrees, radius 70 + 1 * 5 = 75, with size (3, 1, 2.2). Radii run from 70 to 100,
        // clear of the track at 40 and within the terrain, which ends 128 from the centre.
        var angle = i * (MathF.Tau / StaticBoxes);
        var radius = 70f + (i % 7 * 5f);
        var size = new Vector3(1f + (i % 3), 1f + (i % 4 * 0.5f), 1f + (i % 5 * 0.4f));
        var p = Centre + new Vector3(MathF.Cos(angle) * radius, 1f, MathF.Sin(angle) * radius);
        return (p, size);
    }

    /// <summary>Gates on the track, tall enough that the chassis passes through them.</summary>
    public static (Vector3 Position, Vector3 Size) Trigger(int i)
    {
        // Gates stand 18 degrees apart, about 12.5 between centres, so the 6 x 6 footprints do not
        // overlap and each is entered separately.
        var angle = i * (MathF.Tau / Triggers);
        var p = Centre + new Vector3(MathF.Cos(angle) * TrackRadius, 1.5f, MathF.Sin(angle) * TrackRadius);
        return (p, new Vector3(6f, 4f, 6f));
    }

    /// <summary>
    /// Lies inside gate 0, which spans y from -0.5 to 3.5. The wheel rays reach down only to y =
    /// 1.35 here while the ground is near 0, so the chassis drops before the springs carry it.
    /// </summary>
    public static Vector3 Start => Centre + new Vector3(TrackRadius, 2.5f, 0f);

    /// <summary>
    /// Builds a new array on every read, so the courses keep one in a field instead of allocating
    /// in each step. The mounts sit at -0.55, just under the chassis box's bottom at -0.5, so the
    /// downward rays start outside it.
    /// </summary>
    public static Vector3[] WheelMounts =>
    [
        new(-0.9f, -0.55f, 1.8f),
        new(0.9f, -0.55f, 1.8f),
        new(-0.9f, -0.55f, -1.8f),
        new(0.9f, -0.55f, -1.8f),
    ];

    /// <summary>The push that keeps the chassis on the circle at <see cref="Speed"/>.</summary>
    public static Vector3 Drive(Vector3 position, Vector3 velocity)
    {
        var radial = position - Centre;
        radial.Y = 0f;
        var r = radial.Length();
        // At the centre there is no outward direction, and dividing by r would give NaN forces.
        if (r < 1e-3f)
        {
            return Vector3.Zero;
        }

        var outward = radial / r;
        var tangent = new Vector3(-outward.Z, 0f, outward.X);
        // Full speed along the circle plus 1 m/s back towards it for each metre of error. At r =
        // 42 on the +X side the wanted velocity is (-2, 0, 10).
        var wanted = (tangent * Speed) - (outward * (r - TrackRadius));
        var flat = velocity with { Y = 0f };
        // Each m/s of error gives 3000 N, an acceleration of 2 m/s² for this mass. Height is left
        // out of both velocities, so only gravity, springs and contacts act vertically.
        return (wanted - flat) * (ChassisMass * 2f);
    }

    /// <summary>The spring-damper force of one wheel whose ray met the ground after <paramref name="distance"/> metres.</summary>
    public static float Suspension(float distance, float closingSpeed)
    {
        // A distance of 0.5 at rest compresses the spring by 0.1 and gives 4000 N; a quarter of
        // the chassis' weight, about 3680 N, needs roughly 0.092. With the wheel parting at 2 m/s
        // the sum is 4000 - 7000, and the clamp to zero keeps the wheel from pulling the chassis
        // down.
        var compression = RestLength - distance;
        return compression <= 0f ? 0f : MathF.Max(0f, (Spring * compression) + (Damper * closingSpeed));
    }
}

/// <summary>The course on the engine: components in a scene, the wheels as a step handler.</summary>
internal sealed class EngineCourse : IPhysicsSubstep, IDisposable
{
    private readonly Vector3[] mounts = PhysicsCourse.WheelMounts;

    public EngineCourse()
    {
        Engine = new Engine();
        var ground = Engine.CreateObject("Ground").AddComponent<TerrainCollider>();
        ground.Heightfield = PhysicsCourse.Heightfield();
        for (var i = 0; i < PhysicsCourse.StaticBoxes; i++)
        {
            var (p, size) = PhysicsCourse.StaticBox(i);
            var obj = Engine.CreateObject($"Rock{i}");
            obj.Transform.Position = p;
            obj.AddComponent<BoxCollider>().Size = size;
        }

        for (var i = 0; i < PhysicsCourse.Triggers; i++)
        {
            var (p, size) = PhysicsCourse.Trigger(i);
            var obj = Engine.CreateObject($"Gate{i}");
            obj.Transform.Position = p;
            var box = obj.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
        }

        var chassis = Engine.CreateObject("Chassis");
        chassis.Transform.Position = PhysicsCourse.Start;
        Chassis = chassis.AddComponent<Rigidbody>();
        Chassis.Mass = PhysicsCourse.ChassisMass;
        chassis.AddComponent<BoxCollider>().Size = PhysicsCourse.ChassisSize;
        // Sits on the chassis object, so it counts gates from the chassis' side.
        Gates = chassis.AddComponent<GateCounter>();
        Engine.Physics.AddStepHandler(this);

        // One frame brings the components into the world.
        Engine.Step(0f);
    }

    public Engine Engine { get; }

    public Rigidbody Chassis { get; }

    /// <summary>The chassis' own hooks: a real trigger event load, as a vehicle's behaviours would have.</summary>
    public GateCounter Gates { get; }

    public void StepPhysics() => Engine.Physics.StepScene(PhysicsCourse.Step);

    public void BeforePhysicsStep(float stepSeconds)
    {
        // The pose is read once, so all four wheels and the drive work from the same state.
        var position = Chassis.Position;
        var rotation = Chassis.Rotation;
        var down = Vector3.Transform(-Vector3.UnitY, rotation);
        foreach (var mount in mounts)
        {
            var origin = position + Vector3.Transform(mount, rotation);
            if (Engine.Physics.Raycast(origin, down, PhysicsCourse.RestLength, CollisionLayers.AllLayers, out var hit))
            {
                // Positive when the mount moves towards the ground, which is the sign the damper
                // term expects.
                var closing = Vector3.Dot(Chassis.GetPointVelocity(origin), down);
                var force = PhysicsCourse.Suspension(hit.Distance, closing);
                Chassis.AddForceAtPosition(-down * force, origin);
            }
        }

        Chassis.AddForce(PhysicsCourse.Drive(position, Chassis.Velocity));
    }

    /// <summary>
    /// Empty because the forces are applied once per step, as in the bare course's PreStep handler.
    /// </summary>
    public void PhysicsSubstep(float substepSeconds)
    {
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>
/// Entered only grows, while Inside follows the gates currently overlapped: after three enters and
/// two exits they read 3 and 1.
/// </summary>
internal sealed class GateCounter : Behaviour
{
    public int Entered { get; private set; }

    public int Inside { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        Entered++;
        Inside++;
    }

    protected override void OnTriggerExit(Collider other) => Inside--;
}

/// <summary>The same course straight on Jitter2: the baseline the engine's step is held against.</summary>
internal sealed class BareCourse : INarrowPhaseFilter, IDisposable
{
    private readonly Vector3[] mounts = PhysicsCourse.WheelMounts;
    /// <summary>
    /// Assigning this course as the world's narrow-phase filter displaces any other, so Filter has
    /// to call the triangle-edge filter itself.
    /// </summary>
    private readonly TriangleEdgeCollisionFilter edges = new();
    private readonly HashSet<JBody> triggerBodies = [];
    /// <summary>
    /// Maps a shape pair involving a trigger to the last step in which it touched. Entries stay
    /// after the contact ends.
    /// </summary>
    private readonly Dictionary<(ulong, ulong), long> inside = [];
    /// <summary>
    /// Created once and reused, so the rays need no new delegate each step.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre skipChassis;
    private long stamp;

    public BareCourse()
    {
        World = new JWorld { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0f, -9.81f, 0f) };
        // Takes the substep count from the engine's own rule, so both worlds do the same number of
        // solver passes per step.
        World.SubstepCount = PhysicsScene.SubstepsFor(PhysicsCourse.Step);
        World.NarrowPhaseFilter = this;
        var ground = World.CreateRigidBody();
        ground.MotionType = JMotionType.Static;
        var shapes = new List<RigidBodyShape>();
        var data = PhysicsCourse.Heightfield();
        // 257 samples make 256 cells, hence the -1. Neighbouring tiles share their border samples,
        // and Math.Min cuts the last tile at the terrain's edge.
        for (var z0 = 0; z0 < data.Rows - 1; z0 += TerrainCollider.TileCells)
        {
            for (var x0 = 0; x0 < data.Columns - 1; x0 += TerrainCollider.TileCells)
            {
                shapes.AddRange(Tile(data, x0, z0, Math.Min(x0 + TerrainCollider.TileCells, data.Columns - 1), Math.Min(z0 + TerrainCollider.TileCells, data.Rows - 1)));
            }
        }

        // Static ground needs no mass, so none is derived from the triangles.
        ground.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        for (var i = 0; i < PhysicsCourse.StaticBoxes; i++)
        {
            var (p, size) = PhysicsCourse.StaticBox(i);
            AddStatic(p, size);
        }

        for (var i = 0; i < PhysicsCourse.Triggers; i++)
        {
            var (p, size) = PhysicsCourse.Trigger(i);
            // Membership in this set is all that makes the box a trigger; otherwise it is an
            // ordinary static body.
            triggerBodies.Add(AddStatic(p, size));
        }

        Chassis = World.CreateRigidBody();
        Chassis.Position = PhysicsCourse.Start;
        Chassis.Damping = (0f, 0f);
        Chassis.AddShape(new BoxShape(PhysicsCourse.ChassisSize.X, PhysicsCourse.ChassisSize.Y, PhysicsCourse.ChassisSize.Z));
        // Has to follow AddShape, which by default recomputes the mass from the shape and would
        // overwrite this value.
        Chassis.SetMassInertia(PhysicsCourse.ChassisMass);
        // As the engine's casts do: solid shapes only.
        skipChassis = proxy => proxy is RigidBodyShape s && s.RigidBody != Chassis && !triggerBodies.Contains(s.RigidBody);
        World.PreStep += Wheels;
    }

    public JWorld World { get; }

    public JBody Chassis { get; }

    /// <summary>
    /// Counts the distinct pairs recorded since construction, not just those touching now.
    /// </summary>
    public int InsideCount => inside.Count;

    public void StepPhysics()
    {
        stamp++;
        // The false keeps the step on the calling thread, which lets Filter write to the plain
        // dictionary without a lock.
        World.Step(PhysicsCourse.Step, false);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // A trigger may arrive as either shape. Returning false drops the contact, so the chassis
        // passes through while the touch is still recorded.
        if (triggerBodies.Contains(shapeA.RigidBody) || triggerBodies.Contains(shapeB.RigidBody))
        {
            inside[(shapeA.ShapeId, shapeB.ShapeId)] = stamp;
            return false;
        }

        return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    public void Dispose() => World.Dispose();

    private void Wheels(TimeStep step)
    {
        Vector3 position = Chassis.Position;
        Quaternion rotation = Chassis.Orientation;
        var down = Vector3.Transform(-Vector3.UnitY, rotation);
        JVector jDown = down;
        foreach (var mount in mounts)
        {
            var origin = position + Vector3.Transform(mount, rotation);
            JVector o = origin;
            // The direction has unit length, so lambda is the distance in metres that Suspension
            // takes.
            if (World.DynamicTree.RayCast(o, jDown, PhysicsCourse.RestLength, skipChassis, null, out _, out _, out var lambda))
            {
                Vector3 v = Chassis.Velocity;
                Vector3 w = Chassis.AngularVelocity;
                // Velocity of the mount point: linear plus angular cross lever arm. Pitching at 1
                // rad/s about X makes a mount at z = 1.8 close at 1.8 m/s, which adds 6300 N of
                // damping.
                var closing = Vector3.Dot(v + Vector3.Cross(w, origin - position), down);
                JVector force = -down * PhysicsCourse.Suspension(lambda, closing);
                Chassis.AddForce(force, o);
            }
        }

        JVector drive = PhysicsCourse.Drive(position, Chassis.Velocity);
        Chassis.AddForce(drive);
    }

    private JBody AddStatic(Vector3 position, Vector3 size)
    {
        var body = World.CreateRigidBody();
        body.Position = position;
        body.MotionType = JMotionType.Static;
        body.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
        return body;
    }

    private static IEnumerable<RigidBodyShape> Tile(HeightfieldData data, int x0, int z0, int x1, int z1)
    {
        // Both ends are inclusive sample indices: x0 = 0 and x1 = 2 give three columns and two
        // cells.
        var columns = x1 - x0 + 1;
        var rows = z1 - z0 + 1;
        var vertices = new Vector3[columns * rows];
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < columns; x++)
            {
                // Vertices are in world coordinates, which works because the ground body stays at
                // the origin.
                vertices[(z * columns) + x] = new Vector3((x0 + x) * data.CellSize, data.HeightAt(x0 + x, z0 + z), (z0 + z) * data.CellSize);
            }
        }

        var indices = new List<int>();
        for (var z = 0; z < rows - 1; z++)
        {
            for (var x = 0; x < columns - 1; x++)
            {
                var a = (z * columns) + x;
                var b = a + columns;
                // Two triangles per cell, wound so that their normals point up. With three
                // columns, cell x = 1, z = 0 has a = 1 and b = 4, giving 1, 4, 2 and 2, 4, 5.
                indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return TriangleShape.CreateAllShapes(TriangleMesh.Create<Vector3>(vertices, indices.ToArray(), true));
    }
}
