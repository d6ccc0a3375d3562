using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// Ray and sphere casts through Jitter2's tree. Where the tree finds no terrain (its mesh ray misses on
/// shared edges and corners), the terrain answers from its own heights. The filters are made once and read the current query from fields,
/// so a cast allocates nothing.
/// </summary>
public sealed partial class PhysicsScene
{
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private int queryMask;
    private bool queryTriggers;
    private Jitter2.Dynamics.RigidBody? queryIgnores;

    /// <summary>A ray that passes through the shapes of <paramref name="ignored"/>: a wheel looking past its own chassis.</summary>
    internal bool RaycastPast(Jitter2.Dynamics.RigidBody ignored, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        queryIgnores = ignored;
        try
        {
            return Raycast(origin, direction, maxDistance, CollisionLayers.AllLayers, false, out hit);
        }
        finally
        {
            queryIgnores = null;
        }
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (IsDisposed)
        {
            return false;
        }

        Synchronise();
        rayPre ??= AcceptProxy;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        var best = maxDistance;
        var found = false;
        JVector o = origin;
        JVector d = direction;
        if (World.DynamicTree.RayCast(o, d, maxDistance, rayPre, null, out var proxy, out var normal, out var lambda)
            && proxy is RigidBodyShape shape && ColliderOf(shape) is { } collider)
        {
            best = lambda;
            found = true;
            hit = Hit(collider, origin + (direction * lambda), normal, lambda);

            // A terrain the tree found is the ground under the ray: it has only missed on shared edges.
            if (collider.AnswersRaysItself)
            {
                return true;
            }
        }

        foreach (var terrain in terrains)
        {
            if ((terrain.IsTrigger && !hitTriggers) || !CollisionLayers.InMask(terrain.Layer, layerMask))
            {
                continue;
            }

            if (TerrainRay.Cast(terrain, origin, direction, best, out var distance, out var terrainNormal) && (!found || distance < best))
            {
                best = distance;
                found = true;
                hit = Hit(terrain, origin + (direction * distance), terrainNormal, distance);
            }
        }

        return found;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (IsDisposed)
        {
            return false;
        }

        Synchronise();
        sweepPre ??= AcceptProxy;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        JVector o = origin;
        JVector d = direction;
        if (!World.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)
            || proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } collider)
        {
            return false;
        }

        Vector3 n = normal;
        if (Vector3.Dot(n, direction) > 0f)
        {
            n = -n;
        }

        hit = Hit(collider, pointB, n, lambda);
        return true;
    }

    private static RaycastHit Hit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        var length = normal.Length();
        return new RaycastHit
        {
            Collider = collider,
            Rigidbody = collider.AttachedRigidbody,
            Point = point,
            Normal = length > 1e-12f ? normal / length : Vector3.Zero,
            Distance = distance,
        };
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || (queryIgnores != null && shape.RigidBody == queryIgnores) || ColliderOf(shape) is not { } collider)
        {
            return false;
        }

        return (!collider.IsTrigger || queryTriggers) && CollisionLayers.InMask(collider.Layer, queryMask);
    }
}
