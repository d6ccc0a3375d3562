/*
 * Checks that contacts between a body and a terrain reach HookLog as one enter and one exit per
 * pair of objects. Each test rests a body on flat ground, compares the logs of both sides, then
 * ends the contact, once by moving the body and once by deactivating it.
 */
using System.Numerics;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.Physics.PhysicsFixture;

namespace Trailhaul.Platform.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ABodyOnAMeshRaisesOneContactEventPerPairNotOnePerTriangle()
    {
        using var engine = new Engine();
        var ground = Terrain(engine, 9, 1f, (_, _) => 0f);

        // Two metres wide on one-metre cells: it rests on a dozen triangles at once.
        var slab = Box(engine, "Slab", new Vector3(4f, 0.6f, 4f), new Vector3(2f, 0.4f, 2f), mass: 5f);
        // The logs are attached before the first step, because a HookLog records only what happens
        // after it is added.
        var log = slab.Object.Hooks();
        var groundLog = ground.Object.Hooks();

        engine.Steps(60);
        // Jitter2 holds several contacts for this one pair; with a single one, the check for one
        // event per pair would prove nothing.
        var triangles = slab.JitterBody!.Contacts.Count;
        Assert.True(triangles > 1, $"the slab touches {triangles} triangles; the test needs more than one");
        Assert.Equal(["CollisionEnter Ground"], log.Events);
        Assert.Equal(["CollisionEnter Slab"], groundLog.Events);

        var touch = Assert.Single(log.Collisions);
        Assert.Same(ground, touch.Collider);
        Assert.Null(touch.Rigidbody);
        Assert.True(touch.Normal.Y > 0.99f, $"normal {touch.Normal} should point up at the slab");
        // The slab starts with its underside at 0.6 - 0.2 = 0.4, so it lands with downward speed,
        // and the event must carry that speed and not the one at rest.
        Assert.True(touch.RelativeVelocity.Y < -0.1f, $"the slab was falling: {touch.RelativeVelocity}");
        Assert.InRange(touch.Point.Y, -0.05f, 0.1f);
        Assert.Same(slab, groundLog.Collisions.Single().Rigidbody);

        // Lifted off by a pose write: every triangle lets go, and one exit says so.
        slab.Transform.Position = new Vector3(4f, 3f, 4f);
        engine.Steps(5);
        Assert.Equal(["CollisionEnter Ground", "CollisionExit Ground"], log.Events);
        Assert.Equal(["CollisionEnter Slab", "CollisionExit Slab"], groundLog.Events);
    }

    [Fact]
    public void ContactHooksReachTheBodysObjectFromAChildColliderAndRemovalEndsTheContact()
    {
        using var engine = new Engine();
        Terrain(engine, 9, 1f, (_, _) => 0f);
        var truck = engine.CreateObject("Truck");
        truck.Transform.Position = new Vector3(4f, 1f, 4f);
        truck.AddComponent<Rigidbody>().Mass = 100f;
        var chassis = truck.CreateChild("Chassis");
        chassis.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 3f);
        var truckLog = truck.Hooks();
        var chassisLog = chassis.Hooks();

        engine.Steps(60);
        Assert.Equal(["CollisionEnter Ground"], truckLog.Events);
        Assert.Equal(["CollisionEnter Ground"], chassisLog.Events);

        // Jitter2 says nothing when a body leaves the world; the engine does.
        var groundLog = engine.GameWorld.Roots[0].Hooks();
        // The ground's log was added after the landing, so the exit is the only event it can hold.
        truck.SetActive(false);
        engine.Steps(2);
        Assert.Equal(["CollisionExit Truck"], groundLog.Events);
    }
}
