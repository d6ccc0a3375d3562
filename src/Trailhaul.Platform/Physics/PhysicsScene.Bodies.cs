/*
 * Keeps one Jitter2 body for each registered rigid body and one static body for each collider with
 * no rigid body on its object or above it. Synchronise drives the work: it removes bodies that no
 * longer apply, creates missing ones, sorts the colliders into each body's Wanted list, and calls
 * RebuildShapes where that list differs from what is attached. Each stage relies on the one before
 * it. The maps from shape to collider, meshOwners and shapeOwners, are filled by RebuildShapes and
 * emptied by ForgetShapes, so they must change together with the shapes on the bodies.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JMotionType = Jitter2.Dynamics.MotionType;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// Bringing the Jitter2 bodies in line with the components: which collider belongs to which body, and
/// building their shapes.
/// </summary>
public sealed partial class PhysicsScene
{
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
                // Recorded before the rebuild, so one edit is reported once and not again on the
                // next call.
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
            // The loop runs backwards because RemoveBody takes the entry out of the list, which
            // shifts only entries already visited.
            var body = bodies[i];
            var gone = body.Rigidbody != null
                ? body.Rigidbody.Scene != this
                : body.Lone!.Scene != this || OwnerOf(body.Lone) != null;
            if (gone)
            {
                RemoveBody(body, i);
            }
        }

        // Rigid bodies get their Jitter2 body before the colliders are sorted, because the sorting
        // below reads owner.Body as non-null.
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

            // Colliders are added in registration order, and that order counts: SameColliders
            // compares by position, and the first collider gives the body its friction and
            // restitution.
            target.Wanted.Add(c);
        }

        foreach (var body in bodies)
        {
            // A new body starts with an empty Colliders list, so a single wanted collider already
            // makes the lists differ (0 against 1) and gets its first shapes built here.
            if (body.ShapesDirty || !SameColliders(body.Colliders, body.Wanted))
            {
                RebuildShapes(body);
            }
        }
    }

    /// <summary>The nearest registered rigid body on the collider's object or above it.</summary>
    private Rigidbody? OwnerOf(Collider c)
    {
        // The walk starts at the collider's own object and goes up through the parents, so a rigid
        // body on the same object wins over one on an ancestor. One registered with another scene
        // is passed over.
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
        // The origin is written to the transform as well as to the body, so the two agree when
        // RememberTransform records the pose below.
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

    /// <summary>
    /// Trigger and contact pairs are closed while the colliders still point at this body, and only
    /// then are the links cut. Clearing c.Body and setting Removed keep Synchronise from choosing
    /// this body again for a lone collider. The index must be the body's place in the bodies list.
    /// </summary>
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
            // Only a collider that leaves the body has its trigger pairs closed; one that stays
            // keeps them across the rebuild, though its shapes are replaced.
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
            // The collider's pose is expressed in the body's axes by undoing the body's position,
            // then its rotation. With the body at (10, 0, 0) turned 90 degrees about Y and the
            // collider at (10, 0, -2), the offset (0, 0, -2) becomes (2, 0, 0).
            var position = c.Object == body.Owner ? Vector3.Zero : Vector3.Transform(t.Position - ownerPosition, inverseRotation);
            // Mirroring is dropped: a scale of (-2, 1, 1) builds as (2, 1, 1).
            var scale = Vector3.Abs(t.LossyScale);
            if (c.IsMesh && moving)
            {
                Log.Warning($"{c.GetType().Name} on '{c.Name}' is on the moving body '{body.Name}': a mesh has no volume to give it mass, so it is left out.");
                continue;
            }

            // Marks where this collider's shapes begin in the shared list. If it throws after
            // growing the list from 3 to 5, the last two are removed and the earlier colliders
            // keep theirs.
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
                    // Triangles are looked up by their mesh, not one by one: a full terrain tile
                    // of 128 x 128 cells has 32768 triangles but needs a single entry.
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
                // Once -1, it stays so, as long as no collider's own layer is -1: layers 2, 5, 2
                // end at -1.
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
            // Both shape changes above preserve the mass data, so it is set once here, after the
            // new shapes are attached, since the inertia is worked out from them.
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
}
