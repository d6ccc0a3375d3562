/*
 * Lets the scene decide which shape pairs Jitter2 may turn into contacts; the broad phase half is
 * installed only while some layers are kept apart.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trailhaul.Platform.Physics;

public sealed partial class PhysicsScene
{
    /// <summary>Jitter2's filters: collision layers before the narrow phase, triggers and mesh edges in it.</summary>
    private sealed class Filters(PhysicsScene scene) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter edges = new();

        /// <summary>
        /// A proxy that is not a rigid body shape has no layer to compare, so its pair passes.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || scene.LayersCollide(a, b);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Comes before the edge filter, so a trigger overlap is stamped even where that filter
            // would refuse the pair.
            if (shapeA.RigidBody?.Tag is PhysicsBody ba && shapeB.RigidBody?.Tag is PhysicsBody bb && (ba.HasTrigger || bb.HasTrigger)
                && !scene.FilterTrigger(shapeA, shapeB))
            {
                return false;
            }

            return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
