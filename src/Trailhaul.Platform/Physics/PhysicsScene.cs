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
        InitEvents();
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

    /// <summary>Draws the interpolating bodies between their last two steps; <paramref name="alpha"/> from 0 to 1.</summary>
    internal void Interpolate(float alpha)
    {
        if (IsDisposed)
        {
            return;
        }

        alpha = Math.Clamp(float.IsFinite(alpha) ? alpha : 1f, 0f, 1f);
        foreach (var body in movingBodies)
        {
            if (body.Rigidbody is not { Interpolation: RigidbodyInterpolation.Interpolate } || body.IsStatic)
            {
                continue;
            }

            var t = body.Transform;
            t.Position = Vector3.Lerp(body.PreviousPosition, body.CurrentPosition, alpha);
            t.Rotation = Quaternion.Slerp(body.PreviousRotation, body.CurrentRotation, alpha);
            body.RememberTransform();
        }
    }

    /// <summary>Brings the bodies in line with the registered components (outside a step only).</summary>
    internal void Synchronise()
    {
        if (stepping || IsDisposed)
        {
            return;
        }

        // Heights edited in place bump their version for the renderer; the ground follows the same way.
        foreach (var terrain in terrains)
        {
            if (terrain.Heightfield is { } data && data.Version != terrain.BuiltVersion)
            {
                terrain.BuiltVersion = data.Version;
                ShapesChanged(terrain);
            }
        }

        if (!structureDirty)
        {
            return;
        }

        structureDirty = false;

        // Bodies whose owner has gone, or whose lone collider now belongs to a rigid body, leave first, so
        // their colliders are free to join another body below.
        for (var i = bodies.Count - 1; i >= 0; i--)
        {
            var body = bodies[i];
            var gone = body.Rigidbody != null
                ? body.Rigidbody.Scene != this
                : body.Lone!.Scene != this || OwnerOf(body.Lone) != null;
            if (gone)
            {
                RemoveBody(body, i);
            }
        }

        foreach (var r in rigidbodies)
        {
            if (r.Body == null)
            {
                r.Body = CreateBody(r, null);
            }
        }

        foreach (var body in bodies)
        {
            body.Wanted.Clear();
        }

        foreach (var c in colliders)
        {
            var owner = OwnerOf(c);
            PhysicsBody target;
            if (owner != null)
            {
                target = owner.Body!;
            }
            else if (c.Body is { Lone: not null } own && own.Lone == c && !own.Removed)
            {
                target = own;
            }
            else
            {
                target = CreateBody(null, c);
            }

            target.Wanted.Add(c);
        }

        foreach (var body in bodies)
        {
            if (body.ShapesDirty || !SameColliders(body.Colliders, body.Wanted))
            {
                RebuildShapes(body);
            }
        }
    }

    /// <summary>The nearest registered rigid body on the collider's object or above it.</summary>
    private Rigidbody? OwnerOf(Collider c)
    {
        for (var node = c.Object; node != null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (component is Rigidbody r && r.Scene == this)
                {
                    return r;
                }
            }
        }

        return null;
    }

    private static bool SameColliders(List<Collider> a, List<Collider> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }

    private PhysicsBody CreateBody(Rigidbody? rigidbody, Collider? lone)
    {
        var owner = rigidbody?.Object ?? lone!.Object;
        var jitter = World.CreateRigidBody();
        var position = owner.Transform.Position;
        var rotation = owner.Transform.Rotation;
        if (!PhysicsChecks.IsFinite(position) || !PhysicsChecks.IsFinite(rotation))
        {
            Log.Warning($"Physics: '{owner.Name}' starts at a pose that is not finite; placed at the origin.");
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            owner.Transform.Position = position;
            owner.Transform.Rotation = rotation;
        }

        jitter.Position = position;
        jitter.Orientation = rotation;
        jitter.Damping = (0f, 0f);
        if (rigidbody != null)
        {
            rigidbody.Configure(jitter);
        }
        else
        {
            jitter.MotionType = JMotionType.Static;
        }

        var body = new PhysicsBody(nextId++, jitter, rigidbody, lone);
        body.RememberTransform();
        body.ResetInterpolation(position, rotation);
        SubscribeContacts(body);
        bodies.Add(body);
        if (rigidbody != null)
        {
            movingBodies.Add(body);
        }
        else
        {
            fixedPosesDirty = true;
        }

        return body;
    }

    private void RemoveBody(PhysicsBody body, int index)
    {
        foreach (var c in body.Colliders)
        {
            CloseTriggerPairsOf(c);
            ForgetShapes(c);
            if (c.Body == body)
            {
                c.Body = null;
            }
        }

        CloseContactPairsOf(body);
        body.Colliders.Clear();
        body.Removed = true;
        if (body.Rigidbody is { } r && r.Body == body)
        {
            r.Body = null;
        }

        bodies.RemoveAt(index);
        if (body.Rigidbody != null)
        {
            movingBodies.Remove(body);
        }
        else
        {
            fixedPosesDirty = true;
        }

        World.Remove(body.Jitter);
    }

    private void RebuildShapes(PhysicsBody body)
    {
        body.ShapesDirty = false;
        foreach (var c in body.Colliders)
        {
            if (!body.Wanted.Contains(c))
            {
                CloseTriggerPairsOf(c);
            }

            ForgetShapes(c);
        }

        var b = body.Jitter;
        if (b.Shapes.Count > 0)
        {
            b.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        body.Colliders.Clear();
        body.Colliders.AddRange(body.Wanted);
        var moving = body.Rigidbody is { MotionType: not MotionType.Static };
        var ownerTransform = body.Owner.Transform;
        var inverseRotation = Quaternion.Inverse(ownerTransform.Rotation);
        var ownerPosition = ownerTransform.Position;
        body.HasTrigger = false;
        body.UniformLayer = body.Colliders.Count > 0 ? body.Colliders[0].Layer : 0;
        shapeScratch.Clear();
        foreach (var c in body.Colliders)
        {
            c.Body = body;
            var t = c.Transform;
            var rotation = c.Object == body.Owner ? Quaternion.Identity : Quaternion.Normalize(inverseRotation * t.Rotation);
            var position = c.Object == body.Owner ? Vector3.Zero : Vector3.Transform(t.Position - ownerPosition, inverseRotation);
            var scale = Vector3.Abs(t.LossyScale);
            if (c.IsMesh && moving)
            {
                Log.Warning($"{c.GetType().Name} on '{c.Name}' is on the moving body '{body.Name}': a mesh has no volume to give it mass, so it is left out.");
                continue;
            }

            var first = shapeScratch.Count;
            try
            {
                c.BuildShapes(rotation, position, scale, shapeScratch, Log);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                Log.Warning($"{c.GetType().Name} on '{c.Name}' cannot be built ({e.Message}); it has no shape.");
                shapeScratch.RemoveRange(first, shapeScratch.Count - first);
            }

            for (var i = first; i < shapeScratch.Count; i++)
            {
                var shape = shapeScratch[i];
                c.Shapes.Add(shape);
                if (shape is TriangleShape triangle)
                {
                    meshOwners[triangle.Mesh] = c;
                    lastMesh = null;
                }
                else
                {
                    shapeOwners[shape.ShapeId] = c;
                }
            }

            body.HasTrigger |= c.IsTrigger;
            if (c.Layer != body.UniformLayer)
            {
                body.UniformLayer = -1;
            }
        }

        if (shapeScratch.Count > 0)
        {
            b.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
        }

        if (body.Colliders.Count > 0)
        {
            b.Friction = body.Colliders[0].Friction;
            b.Restitution = body.Colliders[0].Restitution;
        }

        if (body.Rigidbody is { MotionType: MotionType.Dynamic } rigid)
        {
            b.SetMassInertia(rigid.Mass);
        }

        shapeScratch.Clear();
        RecountContacts(body);
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var shape in c.Shapes)
        {
            if (shape is TriangleShape triangle)
            {
                meshOwners.Remove(triangle.Mesh);
                lastMesh = null;
                lastMeshOwner = null;
            }
            else
            {
                shapeOwners.Remove(shape.ShapeId);
            }
        }

        c.Shapes.Clear();
    }

    /// <summary>
    /// A transform that differs from what physics last wrote was moved by game code: the body goes there
    /// and starts from rest, with nothing of its last step's velocity still to come.
    /// </summary>
    private void TakePoseWrites()
    {
        foreach (var body in movingBodies)
        {
            var t = body.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (position != body.WrittenPosition || rotation != body.WrittenRotation)
            {
                TakePoseWrite(body, position, rotation);
            }
        }

        // Static bodies are most of a course, and reading every one's transform each step would cost more
        // than the rest of the engine's step: a few are checked each step, in turn, so a moved one follows
        // within a few steps. Scenery that moves needs a rigid body (kinematic when code moves it).
        if (fixedPosesDirty)
        {
            RebuildFixedPoses();
        }

        var checks = Math.Min(fixedPoseCount, StaticPoseChecksPerStep);
        for (var n = 0; n < checks; n++)
        {
            if (nextFixedPose >= fixedPoseCount)
            {
                nextFixedPose = 0;
            }

            CheckFixedPose(nextFixedPose++);
        }
    }

    /// <summary>Takes every static collider's transform as it is now (after moving scenery by code).</summary>
    internal void SyncStaticPoses()
    {
        if (fixedPosesDirty)
        {
            RebuildFixedPoses();
        }

        for (var i = 0; i < fixedPoseCount; i++)
        {
            CheckFixedPose(i);
        }
    }

    private void CheckFixedPose(int index)
    {
        ref var entry = ref fixedPoses[index];
        var position = entry.Transform.Position;
        var rotation = entry.Transform.Rotation;
        if (position != entry.Position || rotation != entry.Rotation)
        {
            TakePoseWrite(entry.Body, position, rotation);
            entry.Position = entry.Body.WrittenPosition;
            entry.Rotation = entry.Body.WrittenRotation;
        }
    }

    private void RebuildFixedPoses()
    {
        fixedPosesDirty = false;
        fixedPoseCount = 0;
        foreach (var body in bodies)
        {
            if (body.Rigidbody != null)
            {
                continue;
            }

            if (fixedPoseCount == fixedPoses.Length)
            {
                Array.Resize(ref fixedPoses, Math.Max(16, fixedPoses.Length * 2));
            }

            fixedPoses[fixedPoseCount++] = new FixedPose(body, body.Transform, body.WrittenPosition, body.WrittenRotation);
        }

        Array.Clear(fixedPoses, fixedPoseCount, fixedPoses.Length - fixedPoseCount);
    }

    private void TakePoseWrite(PhysicsBody body, Vector3 position, Quaternion rotation)
    {
        var b = body.Jitter;
        var t = body.Transform;
        if (!PhysicsChecks.IsFinite(position) || !PhysicsChecks.IsFinite(rotation))
        {
            Log.Warning($"Physics: '{body.Name}' was moved to a pose that is not finite; it stays at {(Vector3)b.Position}.");
            t.Position = b.Position;
            t.Rotation = b.Orientation;
            body.RememberTransform();
            return;
        }

        b.Position = position;
        b.Orientation = rotation;
        if (!body.IsStatic)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            ref var data = ref b.Data;
            data.DeltaVelocity = JVector.Zero;
            data.DeltaAngularVelocity = JVector.Zero;
            b.SetActivationState(true);
        }

        body.Rigidbody?.ForgetMotion();
        body.ResetInterpolation(position, rotation);
        body.WrittenPosition = position;
        body.WrittenRotation = rotation;
        WakeTriggerPartners(body);
    }

    private record struct FixedPose(PhysicsBody Body, Transform Transform, Vector3 Position, Quaternion Rotation);

    private void WritePoses()
    {
        foreach (var body in movingBodies)
        {
            if (body.Rigidbody == null || body.IsStatic)
            {
                continue;
            }

            var b = body.Jitter;
            if (!b.IsActive)
            {
                body.PreviousPosition = body.CurrentPosition;
                body.PreviousRotation = body.CurrentRotation;
                continue;
            }

            body.PreviousPosition = body.CurrentPosition;
            body.PreviousRotation = body.CurrentRotation;
            body.CurrentPosition = b.Position;
            body.CurrentRotation = b.Orientation;
            if (body.Rigidbody.Interpolation == RigidbodyInterpolation.None)
            {
                var t = body.Transform;
                t.Position = body.CurrentPosition;
                t.Rotation = body.CurrentRotation;
                body.RememberTransform();
            }
        }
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

    /// <summary>Jitter2's filters: collision layers before the narrow phase, triggers and mesh edges in it.</summary>
    private sealed class Filters(PhysicsScene scene) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || scene.LayersCollide(a, b);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA.RigidBody?.Tag is PhysicsBody ba && shapeB.RigidBody?.Tag is PhysicsBody bb && (ba.HasTrigger || bb.HasTrigger)
                && !scene.FilterTrigger(shapeA, shapeB))
            {
                return false;
            }

            return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
