using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// Trigger and contact bookkeeping. Jitter2's callbacks only record what they see during the step; the
/// events are worked out and raised after it. Triggers are pairs of colliders seen by the narrow phase
/// (which then makes no contact); contacts are pairs of bodies counted over Jitter2's per-shape begin and
/// end calls, so a body on a mesh raises one event, not one per triangle.
/// </summary>
public sealed partial class PhysicsScene
{
    private readonly Dictionary<long, TriggerPair> triggerTable = [];
    private readonly List<TriggerPair> triggerPairs = [];
    private readonly Dictionary<long, ContactPair> contactTable = [];
    private readonly List<ContactPair> contactPairs = [];
    private readonly List<ContactPair> touchedContacts = [];
    private readonly List<PendingEvent> pending = [];

    // A body driving through triggers enters and leaves them all the time: their pairs are reused, so a
    // steady step allocates nothing.
    private readonly Stack<TriggerPair> freeTriggerPairs = new();
    private readonly List<TriggerPair> recycledTriggerPairs = [];
    private long stamp;

    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    /// <summary>The pairs of colliders inside triggers now, in the order they entered.</summary>
    internal IReadOnlyList<TriggerPair> TriggerPairs => triggerPairs;

    internal int OpenContactCount
    {
        get
        {
            var n = 0;
            foreach (var p in contactPairs)
            {
                n += p.Open ? 1 : 0;
            }

            return n;
        }
    }

    private void ClearEvents()
    {
        triggerTable.Clear();
        triggerPairs.Clear();
        contactTable.Clear();
        contactPairs.Clear();
        touchedContacts.Clear();
        pending.Clear();
    }

    private void BeginStepEvents() => stamp++;

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Inside the narrow phase: true lets the pair make contact; a trigger pair is recorded and refused.</summary>
    internal bool FilterTrigger(RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        var a = ColliderOf(shapeA);
        var b = ColliderOf(shapeB);
        if (a == null || b == null || (!a.IsTrigger && !b.IsTrigger))
        {
            return true;
        }

        if (a.Scene != this || b.Scene != this)
        {
            return false;
        }

        var (trigger, other) = a.IsTrigger && (!b.IsTrigger || a.Id < b.Id) ? (a, b) : (b, a);
        var key = Key(trigger.Id, other.Id);
        if (triggerTable.TryGetValue(key, out var pair))
        {
            pair.LastSeen = stamp;
            return false;
        }

        pair = freeTriggerPairs.Count > 0 ? freeTriggerPairs.Pop() : new TriggerPair();
        pair.Reset(trigger, other);
        pair.LastSeen = stamp;
        triggerTable.Add(key, pair);
        triggerPairs.Add(pair);
        return false;
    }

    private void SubscribeContacts(PhysicsBody body)
    {
        var jitter = body.Jitter;

        // Jitter2 raises each call on both bodies; counting it on the first body only keeps one count per shape pair.
        jitter.BeginCollide += arbiter =>
        {
            if (arbiter.Body1 == jitter)
            {
                OnBeginCollide(arbiter);
            }
        };
        jitter.EndCollide += arbiter =>
        {
            if (arbiter.Body1 == jitter)
            {
                OnEndCollide(arbiter);
            }
        };
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b)
        {
            return;
        }

        var key = Key(a.Id, b.Id);
        if (!contactTable.TryGetValue(key, out var pair))
        {
            pair = new ContactPair(a, b);
            contactTable.Add(key, pair);
            contactPairs.Add(pair);
        }

        if (pair.Count == 0 && !pair.Open)
        {
            // The speeds they met with: by the end of the step the solver has taken them away.
            pair.VelocityA = (a.Jitter.Velocity, a.Jitter.AngularVelocity);
            pair.VelocityB = (b.Jitter.Velocity, b.Jitter.AngularVelocity);
        }

        pair.Count++;
        pair.First ??= arbiter;
        Touch(pair);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b
            || !contactTable.TryGetValue(Key(a.Id, b.Id), out var pair))
        {
            return;
        }

        pair.Count--;
        if (pair.First == arbiter)
        {
            pair.First = null;
        }

        Touch(pair);
    }

    private void Touch(ContactPair pair)
    {
        if (!pair.Touched)
        {
            pair.Touched = true;
            touchedContacts.Add(pair);
        }
    }

    /// <summary>After a body's shapes changed: Jitter2 drops the arbiters of removed shapes without an end call.</summary>
    private void RecountContacts(PhysicsBody body)
    {
        foreach (var pair in contactPairs)
        {
            if (pair.Closed || (pair.A != body && pair.B != body))
            {
                continue;
            }

            var other = pair.A == body ? pair.B : pair.A;
            var count = 0;
            foreach (var arbiter in body.Jitter.Contacts)
            {
                if (arbiter.Body1 == other.Jitter || arbiter.Body2 == other.Jitter)
                {
                    count++;
                }
            }

            if (count != pair.Count)
            {
                pair.Count = count;
                pair.First = null;
                Touch(pair);
            }
        }
    }

    /// <summary>A collider leaving the world leaves every trigger it was in (Jitter2 would never say so).</summary>
    private void CloseTriggerPairsOf(Collider collider)
    {
        foreach (var pair in triggerPairs)
        {
            if (!pair.Closed && (pair.Trigger == collider || pair.Other == collider))
            {
                CloseTrigger(pair);
            }
        }
    }

    private void CloseTrigger(TriggerPair pair)
    {
        pair.Closed = true;
        triggerTable.Remove(Key(pair.Trigger.Id, pair.Other.Id));
        if (pair.Open)
        {
            pending.Add(new PendingEvent(EventKind.TriggerExit, pair, null));
        }
    }

    private void CloseContactPairsOf(PhysicsBody body)
    {
        foreach (var pair in contactPairs)
        {
            if (!pair.Closed && (pair.A == body || pair.B == body))
            {
                CloseContact(pair);
            }
        }
    }

    private void CloseContact(ContactPair pair)
    {
        pair.Closed = true;
        pair.Count = 0;
        contactTable.Remove(Key(pair.A.Id, pair.B.Id));
        if (pair.Open)
        {
            pair.Open = false;
            pending.Add(new PendingEvent(EventKind.CollisionExit, null, pair));
        }
    }

    /// <summary>A body placed by code may have left a trigger that sleeping partners would not notice: wake them.</summary>
    private void WakeTriggerPartners(PhysicsBody body)
    {
        foreach (var pair in triggerPairs)
        {
            if (pair.Closed)
            {
                continue;
            }

            var a = pair.Trigger.Body;
            var b = pair.Other.Body;
            if (a == body || b == body)
            {
                var other = a == body ? b : a;
                if (other is { IsStatic: false })
                {
                    other.Jitter.SetActivationState(true);
                }
            }
        }
    }

    private void CollectEvents()
    {
        var kept = 0;
        for (var i = 0; i < triggerPairs.Count; i++)
        {
            var pair = triggerPairs[i];
            if (pair.Closed)
            {
                recycledTriggerPairs.Add(pair);
                continue;
            }

            if (pair.LastSeen == stamp)
            {
                pending.Add(new PendingEvent(pair.Open ? EventKind.TriggerStay : EventKind.TriggerEnter, pair, null));
                pair.Open = true;
            }
            else if (pair.Open && Resting(pair))
            {
                // Jitter2 stops looking at a pair whose bodies all sleep: it is still inside.
                pending.Add(new PendingEvent(EventKind.TriggerStay, pair, null));
            }
            else
            {
                CloseTrigger(pair);
                recycledTriggerPairs.Add(pair);
                continue;
            }

            triggerPairs[kept++] = pair;
        }

        triggerPairs.RemoveRange(kept, triggerPairs.Count - kept);

        foreach (var pair in touchedContacts)
        {
            pair.Touched = false;
            if (pair.Closed)
            {
                continue;
            }

            if (pair.Count > 0 && !pair.Open)
            {
                DescribeContact(pair);
                pair.Open = true;
                pending.Add(new PendingEvent(EventKind.CollisionEnter, null, pair));
            }
            else if (pair.Count <= 0)
            {
                CloseContact(pair);
            }
        }

        touchedContacts.Clear();
        kept = 0;
        for (var i = 0; i < contactPairs.Count; i++)
        {
            if (!contactPairs[i].Closed)
            {
                contactPairs[kept++] = contactPairs[i];
            }
        }

        contactPairs.RemoveRange(kept, contactPairs.Count - kept);
    }

    private static bool Resting(TriggerPair pair) =>
        pair.Trigger.Body is { IsResting: true } && pair.Other.Body is { IsResting: true };

    /// <summary>What each side of a new contact is told: the other's collider, the point, the normal, the closing speed.</summary>
    private void DescribeContact(ContactPair pair)
    {
        var arbiter = pair.First;
        if (arbiter == null)
        {
            // Jitter2 keeps a body's contacts in a hash set: take the lowest key, not whatever comes first.
            foreach (var candidate in pair.A.Jitter.Contacts)
            {
                if ((candidate.Body1 == pair.B.Jitter || candidate.Body2 == pair.B.Jitter)
                    && (arbiter == null || Before(candidate.Handle.Data.Key, arbiter.Handle.Data.Key)))
                {
                    arbiter = candidate;
                }
            }
        }

        Vector3 point = ((Vector3)pair.A.Jitter.Position + (Vector3)pair.B.Jitter.Position) * 0.5f;
        var normalToB = Vector3.UnitY;
        Collider? colliderA = null, colliderB = null;
        if (arbiter != null)
        {
            ref var data = ref arbiter.Handle.Data;
            ref var contact = ref data.Contact0;
            if ((data.UsageMask & ContactData.MaskContact0) == 0)
            {
                if ((data.UsageMask & ContactData.MaskContact1) != 0)
                {
                    contact = ref data.Contact1;
                }
                else if ((data.UsageMask & ContactData.MaskContact2) != 0)
                {
                    contact = ref data.Contact2;
                }
                else if ((data.UsageMask & ContactData.MaskContact3) != 0)
                {
                    contact = ref data.Contact3;
                }
            }

            var first = (PhysicsBody)arbiter.Body1.Tag!;
            point = (Vector3)arbiter.Body1.Position + (Vector3)contact.RelativePosition1;

            // Jitter2's contact normal points from the arbiter's first body to its second.
            Vector3 normal = contact.Normal;
            normalToB = first == pair.A ? normal : -normal;
            var key1 = ColliderOf(data.Key.Key1, first);
            var key2 = ColliderOf(data.Key.Key2, first == pair.A ? pair.B : pair.A);
            colliderA = first == pair.A ? key1 : key2;
            colliderB = first == pair.A ? key2 : key1;
        }

        colliderA ??= ColliderOf(0, pair.A);
        colliderB ??= ColliderOf(0, pair.B);
        if (colliderA == null || colliderB == null)
        {
            return;
        }

        var relative = VelocityAt(pair.A, pair.VelocityA, point) - VelocityAt(pair.B, pair.VelocityB, point);
        pair.ColliderA = colliderA;
        pair.ColliderB = colliderB;
        pair.ForA = new Collision(colliderB, pair.B.Rigidbody, point, -normalToB, relative);
        pair.ForB = new Collision(colliderA, pair.A.Rigidbody, point, normalToB, -relative);
    }

    private static bool Before(ArbiterKey a, ArbiterKey b) => a.Key1 < b.Key1 || (a.Key1 == b.Key1 && a.Key2 < b.Key2);

    private static Vector3 VelocityAt(PhysicsBody body, (Vector3 Linear, Vector3 Angular) velocity, Vector3 point) =>
        velocity.Linear + Vector3.Cross(velocity.Angular, point - (Vector3)body.Jitter.Position);
}
