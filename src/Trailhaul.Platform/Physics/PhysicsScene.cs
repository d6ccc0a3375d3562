using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;
using JMotionType = Jitter2.Dynamics.MotionType;
using JWorld = Jitter2.World;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// The physics of one loaded scene: a Jitter2 world stepped single-threaded in its deterministic solve
/// mode, the bodies of the scene's rigid bodies and colliders, and the trigger and contact pairs whose
/// events reach the behaviours after each step. Components join and leave at any time; the world is
/// brought up to date before each step and each cast, in the order the components were enabled, so the
/// same scene built the same way steps the same way.
/// </summary>
public sealed partial class PhysicsScene : IDisposable
{
    /// <summary>Jitter2 advises substeps of at most 1/60 s.</summary>
    public const float MaximumSubstepSeconds = 1f / 60f;

    /// <summary>How many static colliders' transforms are compared with their bodies each step.</summary>
    public const int StaticPoseChecksPerStep = 16;

    private readonly PhysicsSystem system;
    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody> rigidbodies = [];
    private readonly List<PhysicsBody> bodies = [];

    // The bodies of rigid bodies, apart: after a step only they can have moved.
    private readonly List<PhysicsBody> movingBodies = [];
    private readonly List<TerrainCollider> terrains = [];
    private readonly List<Rigidbody> forced = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly Dictionary<TriangleMesh, Collider> meshOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<RigidBodyShape> shapeScratch = [];
    private readonly Filters filters;
    private FixedPose[] fixedPoses = [];
    private int fixedPoseCount;
    private int nextFixedPose;
    private bool fixedPosesDirty;
    private TriangleMesh? lastMesh;
    private Collider? lastMeshOwner;
    private bool structureDirty;
    private bool stepping;
    private int nextId = 1;

    internal PhysicsScene(PhysicsSystem system, string name)
    {
        this.system = system;
        Name = name;
        World = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        World.SubstepCount = SubstepsFor(GameTime.FixedDeltaTime);
        filters = new Filters(this);
        World.NarrowPhaseFilter = filters;
        World.BroadPhaseFilter = system.Layers.AllCollide ? null : filters;
        World.PreStep += OnPreStep;
        World.PreSubStep += OnPreSubStep;
    }

    /// <summary>The scene this world belongs to.</summary>
    public string Name { get; }

    /// <summary>The Jitter2 world itself, for what the engine does not wrap. Do not add or remove bodies here.</summary>
    public JWorld World { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Steps taken since the scene loaded.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => bodies.Count;

    private GameLog Log => system.Log;

    public static int SubstepsFor(float stepSeconds) => Math.Max(1, (int)MathF.Ceiling((stepSeconds / MaximumSubstepSeconds) - 1e-4f));

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        foreach (var c in colliders)
        {
            c.Scene = null;
            c.Body = null;
            c.Shapes.Clear();
        }

        foreach (var r in rigidbodies)
        {
            r.Scene = null;
            r.Body = null;
            r.ClearPendingForce();
        }

        colliders.Clear();
        rigidbodies.Clear();
        bodies.Clear();
        movingBodies.Clear();
        fixedPoseCount = 0;
        fixedPoses = [];
        terrains.Clear();
        ClearEvents();
        World.Dispose();
    }

    /// <summary>The components still in this world (those of objects that survive the scene), in their order.</summary>
    internal void TakeMembers(List<Rigidbody> rigid, List<Collider> shapes)
    {
        rigid.AddRange(rigidbodies);
        shapes.AddRange(colliders);
    }

    internal void Register(Collider collider)
    {
        if (collider.Scene == this)
        {
            return;
        }

        collider.Scene = this;
        collider.Id = nextId++;
        colliders.Add(collider);
        if (collider is TerrainCollider terrain)
        {
            terrains.Add(terrain);
        }

        structureDirty = true;
    }

    internal void Register(Rigidbody rigidbody)
    {
        if (rigidbody.Scene == this)
        {
            return;
        }

        rigidbody.Scene = this;
        rigidbodies.Add(rigidbody);
        if (rigidbody.HasPendingForce)
        {
            forced.Add(rigidbody);
        }

        structureDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Scene != this)
        {
            return;
        }

        CloseTriggerPairsOf(collider);
        colliders.Remove(collider);
        if (collider is TerrainCollider terrain)
        {
            terrains.Remove(terrain);
        }

        collider.Scene = null;
        structureDirty = true;
        if (collider.Body != null)
        {
            collider.Body.ShapesDirty = true;
        }
    }

    internal void Unregister(Rigidbody rigidbody)
    {
        if (rigidbody.Scene != this)
        {
            return;
        }

        if (rigidbody.Body is { } body)
        {
            foreach (var c in body.Colliders)
            {
                CloseTriggerPairsOf(c);
            }

            CloseContactPairsOf(body);
        }

        rigidbodies.Remove(rigidbody);
        forced.Remove(rigidbody);
        rigidbody.ClearPendingForce();
        rigidbody.Scene = null;
        structureDirty = true;
    }

    internal void ShapesChanged(Collider collider)
    {
        structureDirty = true;
        if (collider.Body != null)
        {
            collider.Body.ShapesDirty = true;
        }
    }

    internal void QueueForce(Rigidbody rigidbody) => forced.Add(rigidbody);

    internal void ApplyMotionType(PhysicsBody body, Rigidbody rigidbody)
    {
        var b = body.Jitter;
        if (rigidbody.MotionType == MotionType.Static)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.MotionType = JMotionType.Static;
            return;
        }

        b.MotionType = rigidbody.MotionType == MotionType.Kinematic ? JMotionType.Kinematic : JMotionType.Dynamic;
        if (rigidbody.MotionType == MotionType.Dynamic)
        {
            b.SetMassInertia(rigidbody.Mass);
        }

        b.SetActivationState(true);
    }

    /// <summary>One fixed step: the world catches up with the scene, steps, writes the poses back and raises its events.</summary>
    internal void Step(float seconds)
    {
        if (IsDisposed)
        {
            return;
        }

        Synchronise();
        TakePoseWrites();
        var substeps = SubstepsFor(seconds);
        if (World.SubstepCount != substeps)
        {
            World.SubstepCount = substeps;
        }

        BeginStepEvents();
        stepping = true;
        try
        {
            World.Step(seconds, false);
        }
        catch (Exception e)
        {
            Log.Error($"Physics step of scene '{Name}' failed: {e}");
        }
        finally
        {
            stepping = false;
        }

        StepCount++;
        foreach (var r in forced)
        {
            r.ClearPendingForce();
        }

        forced.Clear();
        WritePoses();
        Synchronise();
        CollectEvents();
        DispatchEvents();
    }

    private void OnPreStep(TimeStep step) => system.RunBeforeStep(step.StepDt);

    private void OnPreSubStep(TimeStep step)
    {
        var substepSeconds = step.SubstepDt;
        foreach (var r in forced)
        {
            r.ApplyPendingForce(substepSeconds);
        }

        system.RunSubstep(substepSeconds);
    }

    internal Collider? ColliderOf(RigidBodyShape shape)
    {
        if (shape is TriangleShape triangle)
        {
            // A ray or a body over a terrain meets many triangles of the same few meshes in a row.
            if (triangle.Mesh != lastMesh)
            {
                lastMesh = triangle.Mesh;
                lastMeshOwner = meshOwners.GetValueOrDefault(triangle.Mesh);
            }

            return lastMeshOwner;
        }

        return shapeOwners.GetValueOrDefault(shape.ShapeId);
    }

    /// <summary>The collider of a shape known only by its id (an arbiter's key), on a known body.</summary>
    internal Collider? ColliderOf(ulong shapeId, PhysicsBody body)
    {
        if (shapeOwners.TryGetValue(shapeId, out var c) && c.Body == body)
        {
            return c;
        }

        foreach (var candidate in body.Colliders)
        {
            if (candidate.IsMesh)
            {
                return candidate;
            }
        }

        return body.Colliders.Count > 0 ? body.Colliders[0] : null;
    }

    internal bool LayersCollide(RigidBodyShape a, RigidBodyShape b)
    {
        if (a.RigidBody?.Tag is not PhysicsBody ba || b.RigidBody?.Tag is not PhysicsBody bb)
        {
            return true;
        }

        var la = ba.UniformLayer >= 0 ? ba.UniformLayer : ColliderOf(a)?.Layer ?? 0;
        var lb = bb.UniformLayer >= 0 ? bb.UniformLayer : ColliderOf(b)?.Layer ?? 0;
        return system.Layers.Collide(la, lb);
    }

    /// <summary>The layer filter costs a call per pair in the broad phase: it is only on while some layers are kept apart.</summary>
    internal void LayersChanged()
    {
        World.BroadPhaseFilter = system.Layers.AllCollide ? null : filters;
        WakeAll();
    }

    internal void WakeAll()
    {
        foreach (var body in bodies)
        {
            if (!body.IsStatic)
            {
                body.Jitter.SetActivationState(true);
            }
        }
    }
}
