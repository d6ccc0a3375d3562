using System.Numerics;
using Jitter2.Dynamics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// Raising the events worked out after a step: to the behaviours of each collider's object and of its
/// body's object, and the pairs they are about.
/// </summary>
public sealed partial class PhysicsScene
{
    private void DispatchEvents()
    {
        // Hooks may switch objects off; their exits join this list and are raised in this same pass.
        for (var i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (e.Trigger is { } t)
            {
                // A pair closed by a hook before its enter was raised raises neither.
                if (e.Kind == EventKind.TriggerExit ? !t.Entered : t.Closed)
                {
                    continue;
                }

                t.Entered |= e.Kind == EventKind.TriggerEnter;
                DeliverTrigger(e.Kind, t.Trigger, t.TriggerOwner, t.Other);
                DeliverTrigger(e.Kind, t.Other, t.OtherOwner, t.Trigger);
            }
            else if (e.Contact is { ColliderA: { } a, ColliderB: { } b, ForA: { } forA, ForB: { } forB } c)
            {
                if (e.Kind == EventKind.CollisionExit ? !c.Entered : c.Closed)
                {
                    continue;
                }

                c.Entered |= e.Kind == EventKind.CollisionEnter;
                DeliverContact(e.Kind, a, c.A.Owner, forA);
                DeliverContact(e.Kind, b, c.B.Owner, forB);
            }
        }

        pending.Clear();

        // Only now that their exits have been raised may the closed pairs be used again.
        foreach (var pair in recycledTriggerPairs)
        {
            freeTriggerPairs.Push(pair);
        }

        recycledTriggerPairs.Clear();
    }

    private void DeliverTrigger(EventKind kind, Collider self, SceneObject bodyOwner, Collider other)
    {
        DeliverTo(self.Object, kind, other, null);
        if (bodyOwner != self.Object)
        {
            DeliverTo(bodyOwner, kind, other, null);
        }
    }

    private void DeliverContact(EventKind kind, Collider self, SceneObject bodyOwner, Collision collision)
    {
        DeliverTo(self.Object, kind, null, collision);
        if (bodyOwner != self.Object)
        {
            DeliverTo(bodyOwner, kind, null, collision);
        }
    }

    private void DeliverTo(SceneObject obj, EventKind kind, Collider? other, Collision? collision)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter:
                        b.CallOnTriggerEnter(other!);
                        break;
                    case EventKind.TriggerStay:
                        b.CallOnTriggerStay(other!);
                        break;
                    case EventKind.TriggerExit:
                        b.CallOnTriggerExit(other!);
                        break;
                    case EventKind.CollisionEnter:
                        b.CallOnCollisionEnter(collision!);
                        break;
                    case EventKind.CollisionExit:
                        b.CallOnCollisionExit(collision!);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name}.On{kind} on '{obj.Name}' failed: {e}");
            }
        }
    }

    private readonly record struct PendingEvent(EventKind Kind, TriggerPair? Trigger, ContactPair? Contact);

    /// <summary>A collider inside a trigger. The owners are kept so the exit still reaches a body that has left.</summary>
    internal sealed class TriggerPair
    {
        public Collider Trigger { get; private set; } = null!;

        public Collider Other { get; private set; } = null!;

        public SceneObject TriggerOwner { get; private set; } = null!;

        public SceneObject OtherOwner { get; private set; } = null!;

        public void Reset(Collider trigger, Collider other)
        {
            Trigger = trigger;
            Other = other;
            TriggerOwner = trigger.Body?.Owner ?? trigger.Object;
            OtherOwner = other.Body?.Owner ?? other.Object;
            LastSeen = 0;
            Open = false;
            Closed = false;
            Entered = false;
        }

        /// <summary>True once the enter has been raised: only then is an exit owed.</summary>
        public bool Entered { get; set; }

        public long LastSeen { get; set; }

        public bool Open { get; set; }

        public bool Closed { get; set; }
    }

    internal sealed class ContactPair(PhysicsBody a, PhysicsBody b)
    {
        public PhysicsBody A { get; } = a;

        public PhysicsBody B { get; } = b;

        public int Count { get; set; }

        public Arbiter? First { get; set; }

        public (Vector3 Linear, Vector3 Angular) VelocityA { get; set; }

        public (Vector3 Linear, Vector3 Angular) VelocityB { get; set; }

        public bool Open { get; set; }

        public bool Closed { get; set; }

        public bool Touched { get; set; }

        public bool Entered { get; set; }

        public Collider? ColliderA { get; set; }

        public Collider? ColliderB { get; set; }

        public Collision? ForA { get; set; }

        public Collision? ForB { get; set; }
    }
}
