/*
 * Puts a truck on flat, sloped or gridded ground in a fresh engine and checks how it rests,
 * corners, changes direction and gets back on its wheels. The ground, the truck and the pedals
 * come from VehicleFixture: Idle lets the truck settle, Drive advances it one fixed step, and the
 * test then reads the vehicle and its rigid body. Time in the loops is simulated time counted in
 * fixed steps, so results do not depend on how fast the machine runs. Most tests settle the truck
 * first, because the drop onto its springs would otherwise count as movement.
 */
using System.Numerics;
using Trailhaul.Platform.Vehicles;
using static Trailhaul.Platform.Tests.Vehicles.VehicleFixture;

namespace Trailhaul.Platform.Tests.Vehicles;

/// <summary>How a truck stands, holds, turns and recovers on the engine's real physics.</summary>
public class VehicleBehaviourTests
{
    /// <summary>
    /// Ten degrees in radians. The terrain's heights and the truck's starting tilt both use it, so
    /// the truck starts parallel to the ground.
    /// </summary>
    private static readonly float Slope = 10f * MathF.PI / 180f;

    [Fact]
    public void AStandingTruckSettlesOnItsSpringsAndDoesNotCreep()
    {
        using var engine = new Engine();
        FlatGround(engine);
        var truck = Truck(engine, Pickup(), new Vector3(0.3f, 0.05f, 0.7f));
        // The truck starts 5 cm up, so the bounce of that drop has to die out before the reference
        // position is taken.
        engine.Idle(2f);
        var settled = truck.Body().Position;

        engine.Idle(10f);

        var moved = truck.Body().Position - settled;
        // Sideways creep and vertical bounce have separate limits, 1 mm and 2 mm over ten seconds,
        // so a failure tells which one happened.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.001f, $"crept {moved}");
        Assert.True(MathF.Abs(moved.Y) < 0.002f, $"still bouncing {moved}");
        Assert.All(truck.Wheels, w =>
        {
            Assert.True(w.IsGrounded);

            // The springs carry the weight at their static sag, well inside the travel.
            var sag = truck.Settings!.StaticSag / w.Travel;
            // Compression is a share of the travel. By the fixture's formula the sag is about
            // 0.097 m of 0.25 m, so about 0.39 is expected here.
            Assert.InRange(w.Compression, sag - 0.05f, sag + 0.05f);
        });
        Assert.Equal(1, truck.Gear);
        Assert.Equal(0f, truck.SpeedKmh, 1);
    }

    [Theory]
    [InlineData(0f, "uphill", 1f)]
    [InlineData(180f, "downhill", 1f)]
    [InlineData(90f, "across", 1f)]
    [InlineData(0f, "uphill, parked without the handbrake", 0f)]
    public void OnATenDegreeSlopeAHeldTruckMovesLessThanFiveCentimetresInTenSeconds(float yawDegrees, string facing, float handbrake)
    {
        using var engine = new Engine();
        GridTerrain(engine, 80, (x, z) => z * MathF.Tan(Slope), new Vector3(-40f, 0f, -40f));
        // The terrain starts at z = -40 and rises from height 0, so at world z = 0 the ground is
        // 40 * tan(10°), about 7.05 m, up.
        var groundY = 40f * MathF.Tan(Slope);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        // A negative turn about X lifts the +Z end, which matches ground that rises with z.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Slope);
        // In the product the yaw applies first and the tilt second, so the truck lies along the
        // slope whichever way it faces. The ground at z = 0.4 is another 7 cm higher, which leaves
        // about 8 cm of the 15 to drop.
        var truck = Truck(engine, Pickup(), new Vector3(0.25f, groundY + 0.15f, 0.4f), tilt * yaw);
        engine.Idle(1.5f, handbrake);
        var held = truck.Body().Position;

        engine.Idle(10f, handbrake);

        var moved = (truck.Body().Position - held).Length();
        Assert.True(moved < 0.05f, $"{facing}: moved {moved * 1000f:F1} mm");
        Assert.All(truck.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void DrivenAlongTheTerrainsGridLinesAllFourWheelsStayOnTheGround()
    {
        using var engine = new Engine();

        // Wheels 2 m apart over a grid of 1 m cells, driven along x = 0: every wheel ray falls on a grid line.
        GridTerrain(engine, 401, (_, _) => 0f, new Vector3(-200f, 0f, -200f));
        var truck = Truck(engine, Pickup(track: 2f, wheelBase: 3f), new Vector3(0f, 0f, -150f));
        engine.Idle(1f);
        var lost = 0;
        for (var t = 0f; t < 15f; t += Step)
        {
            engine.Drive(throttle: truck.SpeedKmh < 40f ? 1f : 0f);
            // Counts wheels per step, so a single wheel that misses the ground for a single step
            // fails the test.
            lost += truck.Wheels.Count(w => !w.IsGrounded);
        }

        Assert.Equal(0, lost);
        Assert.True(truck.Body().Position.Z > -50f, $"only reached {truck.Body().Position}");
        // If the truck wandered sideways, its wheel rays would leave the grid lines and the count
        // above would prove nothing.
        Assert.True(MathF.Abs(truck.Body().Position.X) < 0.05f, "drifted off the grid line");
    }

    [Fact]
    public void AGentleTurnAtSpeedNeitherTipsNorLiftsAWheel()
    {
        using var engine = new Engine();
        FlatGround(engine);
        var truck = Truck(engine, Pickup(), Vector3.Zero);
        engine.Idle(1f);
        // Reaching 50 km/h is what ends this loop, so the fixture's settings must keep the truck
        // able to do it.
        while (truck.SpeedKmh < 50f)
        {
            engine.Drive(throttle: 1f);
        }

        var lifted = 0;
        var lowestUp = 1f;
        for (var t = 0f; t < 10f; t += Step)
        {
            engine.Drive(throttle: truck.SpeedKmh < 50f ? 0.6f : 0f, steer: 0.5f);
            lifted += truck.Wheels.Count(w => !w.IsGrounded);
            lowestUp = MathF.Min(lowestUp, truck.Transform.Up.Y);
        }

        Assert.Equal(0, lifted);
        // The up vector's y is the cosine of the lean, so 0.97 allows about 14 degrees.
        Assert.True(lowestUp > 0.97f, $"rolled to up.y {lowestUp}");
        // Guards the checks above: a truck that went straight on would pass them without having
        // cornered.
        Assert.True(MathF.Abs(truck.Body().AngularVelocity.Y) > 0.2f, "it did not turn");
    }

    [Fact]
    public void TheBrakeHeldAtAStandstillSelectsReverseAndThrottleSelectsDriveAgain()
    {
        using var engine = new Engine();
        FlatGround(engine);
        var truck = Truck(engine, Pickup(), Vector3.Zero);
        var gears = new List<int>();
        // Subscribed before any pedal is pressed, so the first change in the list is the one into
        // reverse.
        truck.GearChanged += gears.Add;
        engine.Idle(1f);

        for (var t = 0f; t < 3f; t += Step)
        {
            engine.Drive(brake: 1f);
        }

        Assert.Equal(-1, truck.Gear);
        Assert.True(truck.SpeedKmh < -5f, $"reversing at {truck.SpeedKmh} km/h");

        // Throttle while reversing brakes first, then drives forward once stopped.
        for (var t = 0f; t < 4f; t += Step)
        {
            engine.Drive(throttle: 1f);
        }

        Assert.True(truck.Gear >= 1);
        Assert.True(truck.SpeedKmh > 5f, $"driving at {truck.SpeedKmh} km/h");
        // Upshifts may follow within the four seconds, so just the first two changes are compared,
        // and the gear above is checked as at least 1.
        Assert.Equal([-1, 1], gears.Take(2));
    }

    [Theory]
    [InlineData(180f, false)]
    [InlineData(180f, true)]
    [InlineData(90f, true)]
    public void AFlippedTruckIsPutBackOnItsWheelsFacingItsHeading(float rollDegrees, bool pressReset)
    {
        using var engine = new Engine();
        FlatGround(engine);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathF.PI / 180f);
        // The roll applies first, about the truck's own long axis, and the heading second. That
        // keeps the heading at 0.6 however far the truck is rolled.
        var truck = Truck(engine, Pickup(), new Vector3(5f, 1.2f, 3f), heading * roll);
        engine.Idle(0.5f);
        // Up.Y is about -1 on the roof and about 0 on the side, so one limit covers both cases.
        Assert.True(truck.Transform.Up.Y < 0.3f, "the truck did not stay on its roof or side");

        if (pressReset)
        {
            // Pressed in a frame too short to hold a fixed step: the press still counts.
            engine.Input.OnScreen.PressReset();
            engine.Step(Step / 4f);
            engine.Idle(0.1f);
            Assert.Equal(1, truck.Resets);
        }
        else
        {
            // It lies still for the whole wait before it helps itself, and then only once.
            engine.Idle(Vehicle.AutoResetSeconds - 1f);
            Assert.Equal(0, truck.Resets);
            engine.Idle(1.5f);
            Assert.Equal(1, truck.Resets);
        }

        engine.Idle(2f);
        Assert.True(truck.Transform.Up.Y > 0.99f);
        Assert.All(truck.Wheels, w => Assert.True(w.IsGrounded));
        var forward = truck.Transform.Forward;
        // Recovers the yaw from the forward vector, whose x and z are the sine and cosine of the
        // heading, and compares it to two decimals.
        Assert.Equal(0.6f, MathF.Atan2(forward.X, forward.Z), 2);
        var position = truck.Body().Position;
        Assert.True(new Vector2(position.X - 5f, position.Z - 3f).Length() < 1.5f, $"put back at {position}");
        Assert.True(truck.Body().Velocity.Length() < 0.05f);
    }

    [Fact]
    public void ATruckBeachedOnItsBellyGoesBackToWhereItLastStoodOnAllItsWheels()
    {
        using var engine = new Engine();
        FlatGround(engine);

        // A ridge narrower than the track and higher than the wheels can reach down from the chassis.
        var ridge = engine.CreateObject("Ridge");
        ridge.Transform.Position = new Vector3(30f, 0.5f, 0f);
        ridge.AddComponent<Trailhaul.Platform.Physics.BoxCollider>().Size = new Vector3(1.2f, 1f, 8f);
        var settings = Pickup();
        var truck = Truck(engine, settings, Vector3.Zero);
        engine.Idle(1f);
        for (var t = 0f; t < 4f; t += Step)
        {
            // Moves the truck away from its spawn point, so the place where it last stood is one
            // it drove to.
            engine.Drive(throttle: truck.SpeedKmh < 15f ? 0.5f : 0f);
        }

        engine.Idle(2f, handbrake: 1f);
        var stoodAt = truck.Body().Position;
        // The root sits at the centre of mass, so this is 1 + 0.5 - 0.35 + 0.02 = 1.17: the
        // chassis underside starts 2 cm above the ridge's top at 1 m.
        truck.Transform.Position = new Vector3(30f, 1f + settings.CenterOfMassHeight - settings.BodyClearance + 0.02f, 0f);
        engine.Idle(1f);
        Assert.True(truck.GroundedWheels < 2, "the truck is not beached");

        engine.Idle(Vehicle.AutoResetSeconds + 1f);

        Assert.Equal(1, truck.Resets);
        var p = truck.Body().Position;
        // The ridge is 30 m to the side, so a truck merely righted on the spot would be far
        // outside these 6 m.
        Assert.True(new Vector2(p.X - stoodAt.X, p.Z - stoodAt.Z).Length() < 6f, $"put back at {p}, last stood at {stoodAt}");
        Assert.All(truck.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void ABumpStopCatchesAHardLandingBeforeTheChassisTouches()
    {
        using var engine = new Engine();
        FlatGround(engine);
        var truck = Truck(engine, Pickup(), new Vector3(0f, 1.2f, 0f));
        var deepest = 0f;
        for (var t = 0f; t < 3f; t += Step)
        {
            engine.Drive();
            deepest = MathF.Max(deepest, truck.Wheels.Max(w => w.Compression));
        }

        Assert.Equal(0, truck.Impacts);
        // Shows that the drop was hard enough to matter. Without it, a soft landing would also
        // leave the impact count at zero.
        Assert.True(deepest > 0.85f, $"the landing only compressed to {deepest}");
        Assert.True(truck.Body().Position.Y > 0.3f);
    }

    [Fact]
    public void DrawnWheelsFollowSteerSpinAndSuspension()
    {
        using var engine = new Engine();
        FlatGround(engine);
        var truck = Truck(engine, Pickup(), Vector3.Zero);
        engine.Idle(1f);
        // The number in the child's name is the index in Wheels: 0 is the front left wheel and 3
        // the rear right.
        var frontLeft = truck.Object.FindDescendant("Wheel0")!.Transform;
        var rearRight = truck.Object.FindDescendant("Wheel3")!.Transform;
        Assert.Equal(truck.Wheels[0].Mount.Y - truck.Wheels[0].SuspensionLength, frontLeft.LocalPosition.Y, 4);
        Assert.Equal(truck.Wheels[3].Mount.X, rearRight.LocalPosition.X, 4);

        for (var t = 0f; t < 2f; t += Step)
        {
            engine.Drive(throttle: 1f, steer: 1f);
        }

        Assert.True(truck.Wheels[0].SteerAngleDegrees > 10f);
        Assert.Equal(0f, truck.Wheels[3].SteerAngleDegrees);
        // Spin turns a wheel about its own X axis and leaves that axis where it is, so a Z part
        // can come just from the steering. 0.15 stands for about 9 degrees.
        var steerAxis = Vector3.Transform(Vector3.UnitX, frontLeft.LocalRotation);
        Assert.True(MathF.Abs(steerAxis.Z) > 0.15f, "the front wheel's axle did not turn with the steering");
        Assert.True(truck.Wheels[3].SpinAngleDegrees > 0f);
        Assert.Equal(truck.Wheels[3].Mount.Y - truck.Wheels[3].SuspensionLength, rearRight.LocalPosition.Y, 4);
    }

    [Fact]
    public void SettingsWithoutWheelsAreRefusedWithALogLineAndTheTruckStandsInert()
    {
        using var engine = new Engine();
        FlatGround(engine);
        // A copy of the settings with an empty wheel list, and no drawn wheels to match.
        var truck = Truck(engine, Pickup() with { Wheels = [] }, new Vector3(0f, 0.5f, 0f), drawnWheels: false);
        engine.Idle(1f);

        Assert.True(engine.Log.Contains("have no wheels"));
        // The refused settings are not kept: the property reads null although a value was
        // assigned.
        Assert.Null(truck.Settings);
        Assert.Empty(truck.Wheels);
    }
}
