/*
 * Checks the enter, stay and exit hooks of trigger colliders, as recorded by HookLog on the
 * trigger and on the body. The tests cover a body that passes through, one that falls asleep
 * inside, one that is removed while inside and one whose colliders hang on child objects. The rule
 * they share is that enters and exits come in pairs: an object hears no exit without an enter
 * before it, and sleep does not count as leaving.
 */
using System.Numerics;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.Physics.PhysicsFixture;

namespace Trailhaul.Platform.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void ABodyPassingThroughATriggerEntersOnceStaysEveryStepAndExitsOnce()
    {
        using var engine = new Engine();
        var zone = TriggerBox(engine, "Zone", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var ball = engine.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-3f, 0f, 0f);
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(5f, 0f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var zoneLog = zone.Object.Hooks();
        var ballLog = ball.Hooks();

        // Zone reaches 1 from the centre and the ball's radius is 0.25, so they overlap while the
        // ball's X is within 1.25 of zero. Steps that start close to that limit, between 1.23 and
        // 1.30, are left unchecked because rounding could decide them either way.
        var stepsInside = 0;
        for (var i = 0; i < 60; i++)
        {
            // The narrow phase looks at the pose the step starts from.
            var before = zoneLog.Events.Count;
            // Read before the step, since the events of a step belong to the pose it starts from;
            // a read afterwards would be one step late.
            var x = ball.Transform.Position.X;
            engine.Step(Step);
            var events = zoneLog.Events.Skip(before).ToList();
            if (MathF.Abs(x) < 1.25f - 0.02f)
            {
                stepsInside++;
                Assert.Single(events, e => e is "Enter Ball" or "Stay Ball");
            }
            else if (MathF.Abs(x) > 1.25f + 0.05f)
            {
                Assert.DoesNotContain(events, e => e is "Enter Ball" or "Stay Ball");
            }
        }

        Assert.Equal(1, zoneLog.Count("Enter"));
        Assert.Equal(1, zoneLog.Count("Exit"));
        // The first step inside raises Enter in place of Stay, so about stepsInside - 1 stays are
        // due. The range leaves room for the unchecked steps near the limit.
        Assert.InRange(zoneLog.Count("Stay"), stepsInside - 2, stepsInside + 1);
        Assert.Equal("Enter Ball", zoneLog.Events[0]);
        Assert.Equal("Exit Ball", zoneLog.Events[^1]);

        // The body's side hears the same story about the trigger, and the trigger makes no contact.
        Assert.Equal(zoneLog.Events.Select(e => e.Replace("Ball", "Zone", StringComparison.Ordinal)), ballLog.Events);
        // An unchanged speed shows that the trigger did not push or slow the body.
        Assert.Equal(5f, body.Velocity.X, 3);
    }

    [Fact]
    public void ABodyThatFallsAsleepInsideATriggerIsStillInside()
    {
        using var engine = new Engine();
        Terrain(engine, 9, 1f, (_, _) => 0f);
        var zone = TriggerBox(engine, "Zone", new Vector3(4f, 1f, 4f), new Vector3(3f, 2f, 3f));
        var crate = Box(engine, "Crate", new Vector3(4f, 0.6f, 4f));
        var log = zone.Object.Hooks();

        engine.Steps(250);

        Assert.True(crate.IsSleeping);
        // Taken once the crate sleeps, so the 50 steps that follow must add exactly 50 stays,
        // although the body no longer moves.
        var stays = log.Count("Stay");
        engine.Steps(50);

        Assert.Equal(1, log.Count("Enter"));
        Assert.Equal(0, log.Count("Exit"));
        Assert.Equal(stays + 50, log.Count("Stay"));
        Assert.Contains("trigger 'Zone' holds 'Crate'", engine.Physics.Describe());
    }

    [Theory]
    [InlineData("deactivate", "in its enter hook")]
    [InlineData("destroy", "in its enter hook")]
    [InlineData("deactivate", "while asleep inside")]
    [InlineData("destroy", "while asleep inside")]
    [InlineData("disable the collider", "while asleep inside")]
    public void ABodyRemovedFromInsideATriggerRaisesOneRealExit(string removal, string when)
    {
        using var engine = new Engine();
        Terrain(engine, 9, 1f, (_, _) => 0f);
        var zone = TriggerBox(engine, "Zone", new Vector3(4f, 1f, 4f), new Vector3(3f, 2f, 3f));
        var crate = Box(engine, "Crate", new Vector3(4f, 0.6f, 4f));
        var zoneLog = zone.Object.Hooks();
        var crateLog = crate.Object.Hooks();
        // Shared by both timings. Deactivate and destroy take the whole object away, while the
        // default case switches off only the collider and leaves the body and its hooks in place.
        void Remove()
        {
            switch (removal)
            {
                case "deactivate":
                    crate.Object.SetActive(false);
                    break;
                case "destroy":
                    crate.Object.Destroy();
                    break;
                default:
                    crate.GetComponent<BoxCollider>()!.Enabled = false;
                    break;
            }
        }

        if (when == "in its enter hook")
        {
            // Here the crate goes while the step is still raising its enter event, so the engine
            // has to cope with a body that vanishes in the middle of its own dispatch.
            zoneLog.OnEnter = _ => Remove();
            engine.Steps(3);
        }
        else
        {
            engine.Steps(250);
            Assert.True(crate.IsSleeping);
            Remove();
            engine.Steps(3);
        }

        // More steps after the removal, to catch a second exit or a late enter.
        engine.Steps(20);

        Assert.Equal(1, zoneLog.Count("Enter"));
        Assert.Equal(1, zoneLog.Count("Exit"));
        Assert.Equal("Exit Crate", zoneLog.Events[^1]);
        // The condition can match only when the object itself was removed, in which case the crate
        // must hear no exit. With just the collider disabled the crate still lives, and an exit in
        // its log is accepted.
        Assert.DoesNotContain(crateLog.Events, e => e.StartsWith("Exit", StringComparison.Ordinal) && removal != "disable the collider");
        Assert.DoesNotContain("holds", engine.Physics.Describe());
    }

    [Fact]
    public void ABodySwitchedOffByTheFirstOfTwoEntersRaisesNoLoneExitInTheOther()
    {
        using var engine = new Engine();
        var first = TriggerBox(engine, "First", Vector3.Zero, new Vector3(3f, 3f, 3f));
        var second = TriggerBox(engine, "Second", Vector3.Zero, new Vector3(3f, 3f, 3f));
        var crate = Box(engine, "Crate", Vector3.Zero);
        crate.UseGravity = false;
        var logs = new[] { first.Object.Hooks(), second.Object.Hooks() };
        foreach (var log in logs)
        {
            // Both triggers switch the crate off, so the test does not depend on which of them is
            // told first.
            log.OnEnter = _ => crate.Object.SetActive(false);
        }

        engine.Steps(5);

        Assert.Contains(logs, l => l.Events.SequenceEqual(["Enter Crate", "Exit Crate"]));
        // The trigger told second may have heard nothing or a full pair. An exit alone would mean
        // that it was told of the end of a visit it never heard begin.
        Assert.All(logs, l => Assert.True(l.Events.Count == 0 || l.Events.SequenceEqual(["Enter Crate", "Exit Crate"]), string.Join(", ", l.Events)));
    }

    [Fact]
    public void TriggerHooksReachTheBodysObjectFromAChildColliderOnceEach()
    {
        using var engine = new Engine();
        TriggerBox(engine, "Finish", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var truck = engine.CreateObject("Truck");
        truck.Transform.Position = new Vector3(-4f, 0f, 0f);
        var body = truck.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(6f, 0f, 0f);
        var cab = truck.CreateChild("Cab");
        // The cab covers 0 to 1 and the bed -1.2 to 0 along the truck. From -4 the front is at -3,
        // two metres short of the zone's edge at -1, so the first five steps must stay silent.
        cab.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        cab.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var bed = truck.CreateChild("Bed");
        bed.Transform.LocalPosition = new Vector3(-0.6f, 0f, 0f);
        bed.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.5f, 1f);
        var truckLog = truck.Hooks();
        var cabLog = cab.Hooks();

        engine.Steps(5);
        Assert.Empty(truckLog.Events);
        engine.Steps(60);

        // One enter per collider that went in, both heard on the vehicle; the cab hears only its own.
        Assert.Equal(["Enter Finish", "Enter Finish"], truckLog.Events.Where(e => e.StartsWith("Enter", StringComparison.Ordinal)));
        Assert.Equal(2, truckLog.Count("Exit"));
        Assert.Equal(1, cabLog.Count("Enter"));
        Assert.Equal(1, cabLog.Count("Exit"));
        // The collider hangs on a child, yet it reports the body found on the parent.
        Assert.Same(body, cab.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }
}
