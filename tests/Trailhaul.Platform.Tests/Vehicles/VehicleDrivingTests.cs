/*
 * Drives the fixture's truck on flat ground and checks the values it reports on the way: gear and
 * revs, steering angle, tyre slip and impacts. A test settles the truck with Idle, advances it
 * step by step with Drive, and samples it after a step or collects its events in a list. Those
 * lists are hooked up before the truck moves, so the first event is in them.
 */
using System.Numerics;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.Vehicles.VehicleFixture;

namespace Trailhaul.Platform.Tests.Vehicles;

/// <summary>What the sound, the HUD and the models read off a truck while it drives.</summary>
public class VehicleDrivingTests
{
    [Fact]
    public void FlatOutTheBoxShiftsUpThroughTheGearsWithTheRevsFallingAtEachShift()
    {
        using var engine = new Engine();
        FlatGround(engine);
        var truck = Truck(engine, Pickup(), Vector3.Zero);
        var gears = new List<int>();
        truck.GearChanged += gears.Add;
        engine.Idle(1f);
        // Compared to whole revs per minute, after a second without pedals.
        Assert.Equal(Pickup().IdleRpm, truck.Rpm, 0);

        var dips = 0;
        var previousRpm = truck.Rpm;
        var previousGear = truck.Gear;
        for (var t = 0f; t < 20f; t += Step)
        {
            engine.Drive(throttle: 1f);
            // An upshift counts as a dip when the revs are lower than one step earlier, so both
            // previous values must be stored together at the end of the pass.
            if (truck.Gear > previousGear && truck.Rpm < previousRpm)
            {
                dips++;
            }

            (previousRpm, previousGear) = (truck.Rpm, truck.Gear);
        }

        // The truck starts in first gear, which raises no change, so the list begins at 2. A later
        // shift into sixth is allowed.
        Assert.Equal([2, 3, 4, 5], gears.Take(4));
        Assert.True(dips >= 4, $"revs fell at {dips} upshifts");
        Assert.True(truck.EngineLoad > 0.3f);
        Assert.Equal(1f, truck.Throttle);
        Assert.True(truck.SpeedKmh > 100f);
    }

    [Fact]
    public void TheSteeringLockFallsWithSpeedAndTheKeyRampsIt()
    {
        using var engine = new Engine();
        FlatGround(engine);
        var truck = Truck(engine, Pickup(), Vector3.Zero);
        engine.Idle(1f);

        // A key steps the axis; the wheels follow over the ramp, not at once.
        engine.Drive(steer: 1f);
        Assert.InRange(truck.Steer, 0.01f, 0.2f);
        // Half a second outlasts the fixture's 0.35 s ramp, so the wheels reach the full 36
        // degrees while the truck is still standing.
        for (var t = 0f; t < 0.5f; t += Step)
        {
            engine.Drive(steer: 1f);
        }

        Assert.Equal(Pickup().MaxSteerDegrees, truck.Wheels[0].SteerAngleDegrees, 1);

        while (truck.SpeedKmh < 100f)
        {
            engine.Drive(throttle: 1f);
        }

        engine.Drive(throttle: 1f, steer: 1f);
        for (var t = 0f; t < 0.5f; t += Step)
        {
            engine.Drive(steer: 1f);
        }

        // The key has again been held for longer than the ramp, so an angle this far below 36
        // degrees comes from the speed and not from steering still on its way.
        Assert.InRange(truck.Wheels[0].SteerAngleDegrees, 3f, 12f);
        Assert.Equal(truck.Wheels[0].SteerAngleDegrees, truck.Wheels[1].SteerAngleDegrees);
    }

    [Fact]
    public void TheTyresReportASlideOnlyWhenTheyAreSliding()
    {
        using var engine = new Engine();
        FlatGround(engine);
        var truck = Truck(engine, Pickup(), Vector3.Zero);
        engine.Idle(1f);
        while (truck.SpeedKmh < 60f)
        {
            engine.Drive(throttle: 1f);
        }

        // Cruising straight nothing slides.
        var cruising = 0f;
        for (var t = 0f; t < 1f; t += Step)
        {
            engine.Drive(throttle: 0.3f);
            cruising = MathF.Max(cruising, truck.Wheels.Max(w => w.SlipSpeed));
        }

        Assert.True(cruising < 0.5f, $"a cruising tyre slid at {cruising} m/s");

        // The handbrake locks the rear wheels: they slide at about the truck's speed.
        engine.Drive(handbrake: 1f, steer: 0.3f);
        engine.Drive(handbrake: 1f, steer: 0.3f);
        // 60 km/h is about 16.7 m/s, so a locked wheel slides well above 10.
        Assert.True(truck.Wheels[2].SlipSpeed > 10f, $"rear left slid at {truck.Wheels[2].SlipSpeed} m/s");
        // A slip of -1 means the wheel has stopped turning while the truck moves on. The front
        // wheel, which the handbrake leaves free, still rolls with a slip near 0.
        Assert.Equal(-1f, truck.Wheels[3].LongitudinalSlip);
        Assert.Equal(0f, truck.Wheels[0].LongitudinalSlip, 2);
    }

    [Fact]
    public void DrivingIntoAWallRaisesOneImpactAtAboutTheSpeedOfTheHit()
    {
        using var engine = new Engine();
        FlatGround(engine);
        var wall = engine.CreateObject("Wall");
        // The wall is 1 m thick, so its near face stands at z = 39.5.
        wall.Transform.Position = new Vector3(0f, 1.5f, 40f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 3f, 1f);
        var truck = Truck(engine, Pickup(), Vector3.Zero);
        var impacts = new List<float>();
        truck.Impact += impacts.Add;
        engine.Idle(1f);

        var fastest = 0f;
        // Ends at the first impact or after 12 s. If the wall is never hit, the list stays empty
        // and Assert.Single fails.
        for (var t = 0f; t < 12f && impacts.Count == 0; t += Step)
        {
            engine.Drive(throttle: truck.SpeedKmh < 30f ? 1f : 0f);
            fastest = MathF.Max(fastest, truck.Body().Velocity.Length());
        }

        var impact = Assert.Single(impacts);
        // The hit is compared with the highest speed measured on the way, and the band leaves room
        // for speed lost before contact.
        Assert.InRange(impact, fastest * 0.6f, fastest * 1.1f);
        Assert.Equal(1, truck.Impacts);
    }
}
