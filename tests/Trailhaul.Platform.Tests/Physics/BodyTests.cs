/*
 * Steps a real engine and compares how bodies move with figures worked out by hand. Those figures
 * rest on a physics step of 0.02 s, split into two substeps, and on normal gravity, so a change to
 * any of these means working them out again. A body has two poses to tell apart: Position is the
 * simulated one, while Transform.Position is the one drawn, which lags behind when interpolation
 * is on. Each test has its own engine, so no state passes between them.
 */
using System.Numerics;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.Physics.PhysicsFixture;

namespace Trailhaul.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void AKinematicBodySwitchedToDynamicFalls()
    {
        using var engine = new Engine();
        var fox = Box(engine, "Fox", new Vector3(0f, 5f, 0f));
        fox.MotionType = MotionType.Kinematic;
        engine.Steps(50);
        // Fifty steps are one second, and gravity must not have moved a kinematic body at all,
        // hence the exact comparison.
        Assert.Equal(5f, fox.Transform.Position.Y);

        // The mode was set through MotionType and is undone through IsKinematic, so the two
        // properties must act on the same state.
        fox.IsKinematic = false;
        engine.Steps(50);

        // One second of free fall: about 4.9 m.
        Assert.InRange(fox.Transform.Position.Y, 5f - 5.2f, 5f - 4.6f);
        // One second at 9.81 m/s² gives about -9.8 m/s; the margin is for the integrator.
        Assert.InRange(fox.Velocity.Y, -10.2f, -9.4f);
    }

    [Fact]
    public void ABodyPlacedByAPoseWriteStaysThereAtRest()
    {
        using var engine = new Engine();
        Terrain(engine, 17, 1f, (_, _) => 0f);
        var truck = Box(engine, "Truck", new Vector3(3f, 0.5f, 3f), mass: 1200f);
        // The truck is given speed and spin so that any left over after the pose write would carry
        // it off its spawn point.
        truck.Velocity = new Vector3(12f, 0f, 3f);
        truck.AngularVelocity = new Vector3(0f, 2f, 0f);
        engine.Steps(20);
        // Guards the test itself: a truck already at rest would prove nothing.
        Assert.True(truck.Velocity.Length() > 1f);

        // The spawn point: resting height, turned a quarter.
        var spawn = new Vector3(8f, 0.5f, 8f);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The test does not clear the velocities; writing the pose has to do that.
        truck.Transform.Position = spawn;
        truck.Transform.Rotation = facing;
        engine.Steps(100);

        Assert.True(Vector3.Distance(spawn, truck.Transform.Position) < 0.01f, $"moved to {truck.Transform.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows about 1.6 degrees of turn.
        Assert.True(MathF.Abs(Quaternion.Dot(facing, truck.Transform.Rotation)) > 0.9999f);
        Assert.True(truck.Velocity.Length() < 0.05f, $"velocity {truck.Velocity}");
        Assert.True(truck.AngularVelocity.Length() < 0.05f, $"spin {truck.AngularVelocity}");
    }

    [Fact]
    public void APoseWrittenInAFrameWithoutAPhysicsStepIsKeptNotBlendedAway()
    {
        using var engine = new Engine();
        Terrain(engine, 17, 1f, (_, _) => 0f);
        var truck = Box(engine, "Truck", new Vector3(3f, 0.5f, 3f), mass: 1200f);
        // Interpolation draws a blend of the last two steps, so an older pose could be mixed into
        // the one just written.
        truck.Interpolation = RigidbodyInterpolation.Interpolate;
        engine.Steps(10);

        // Frames of 1/60 s against steps of 0.02 s: one frame in six runs no step, and a pose written
        // before it must hold all the same.
        for (var k = 0; k < 12; k++)
        {
            // Each spawn is half a metre from the last, so even a slight blend with the old pose
            // breaks the 0.01 tolerance. Twelve frames last 0.2 s, or ten steps, so the loop meets
            // two frames without a step.
            var spawn = new Vector3(4f + (k * 0.5f), 0.5f, 8f);
            truck.Transform.Position = spawn;
            engine.Step(1f / 60f);
            Assert.True(Vector3.Distance(spawn, truck.Transform.Position) < 0.01f, $"frame {k}: moved to {truck.Transform.Position}, placed at {spawn}");
        }
    }

    /// <summary>
    /// For a push of 10 on a mass of 2 over 0.02 s: Force gives 10 / 2 * 0.02 = 0.1, Acceleration
    /// leaves out the mass and gives 0.2, Impulse leaves out the time and gives 5, and
    /// VelocityChange leaves out both and gives 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForcesActInTheirModeWithinTheNextStep(ForceMode mode, float expectedSpeed)
    {
        using var engine = new Engine();
        var body = Box(engine, "Body", Vector3.Zero, mass: 2f);
        body.UseGravity = false;
        engine.Steps(1);

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        engine.Steps(1);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);

        // A force lasts one step; an impulse once.
        engine.Steps(1);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
    }

    [Fact]
    public void AForceOffTheCentreTurnsTheBodyAndATorqueSpinsIt()
    {
        using var engine = new Engine();
        var body = Box(engine, "Body", Vector3.Zero, mass: 1f);
        body.UseGravity = false;
        engine.Steps(1);

        // The turning effect is offset cross force: (0.5, 0, 0) x (0, 0, 10) = (0, -5, 0), so the
        // spin about Y is negative. It is read without a step in between, as an impulse acts at
        // once.
        body.AddForceAtPosition(new Vector3(0f, 0f, 10f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        Assert.True(body.AngularVelocity.Y < -1f, $"spin {body.AngularVelocity}");
        // Removes the first spin, so that the next reading comes from the torque alone.
        body.AngularVelocity = Vector3.Zero;
        body.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        engine.Steps(1);
        Assert.Equal(1f, body.AngularVelocity.Y, 4);
    }

    /// <summary>
    /// Pushes the body along X in each substep and notes the speed it finds there first.
    /// </summary>
    private sealed class Wheel(Rigidbody body) : IPhysicsSubstep
    {
        public List<float> SpeedsSeen { get; } = [];

        public void PhysicsSubstep(float substepSeconds)
        {
            // Read before the push, so each entry holds the effect of the earlier pushes only.
            SpeedsSeen.Add(body.GetPointVelocity(body.Position).X);
            // Mass times time as an impulse changes the speed by the time alone, an acceleration
            // of 1 m/s² whatever the mass: here 3 * 0.01 = 0.03, which adds 0.01 m/s.
            body.ApplyImpulse(new Vector3(body.Mass * substepSeconds, 0f, 0f), body.Position);
        }
    }

    [Fact]
    public void AStepHandlerRunsInEverySubstepAndItsImpulsesActAtOnce()
    {
        using var engine = new Engine();
        var body = Box(engine, "Car", Vector3.Zero, mass: 3f);
        body.UseGravity = false;
        var wheel = new Wheel(body);
        engine.Physics.AddStepHandler(wheel);

        engine.Steps(10);

        // Two substeps a step; each sees the last one's push: 1 m/s² for 0.2 s.
        Assert.Equal(20, wheel.SpeedsSeen.Count);
        // Entry 1 is the last substep of the first step and entry 2 the first of the second, so
        // this also shows that nothing is lost between steps.
        Assert.Equal(0.01f, wheel.SpeedsSeen[2] - wheel.SpeedsSeen[1], 4);
        Assert.Equal(0.2f, body.Velocity.X, 4);
    }

    [Fact]
    public void AnInterpolatedBodyIsDrawnBetweenItsLastTwoSteps()
    {
        using var engine = new Engine();
        var body = Box(engine, "Body", Vector3.Zero);
        body.UseGravity = false;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        // At 1 m/s the body moves 0.02 m in each step.
        body.Velocity = new Vector3(1f, 0f, 0f);
        engine.Steps(5);
        var stepped = body.Position.X;

        // Half a step into the next one: the drawn pose lags the body by half a step.
        engine.Step(0.01f);
        // The 0.01 s frame is too short for a step, so the simulated pose stands still while the
        // drawn one moves on.
        Assert.Equal(stepped, body.Position.X);
        Assert.Equal(stepped - 0.01f, body.Transform.Position.X, 4);
        // This frame completes the step. Nothing is left over, so the drawn pose is the older of
        // the last two, where the body was before this step.
        engine.Step(0.01f);
        Assert.Equal(stepped + 0.02f, body.Position.X, 4);
        Assert.Equal(stepped, body.Transform.Position.X, 4);
        Assert.Equal(1f, body.Velocity.X, 4);
    }

    [Fact]
    public void AnInactiveObjectsBodyLeavesTheWorldAndComesBack()
    {
        using var engine = new Engine();
        var wall = engine.CreateObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 4f);
        engine.Steps(1);
        Assert.True(engine.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out var hit));
        Assert.Same(wall, hit.Object);
        // From x = -5 to the near face of the wall at x = -0.5.
        Assert.Equal(4.5f, hit.Distance, 3);

        wall.SetActive(false);
        // No step runs between the switch and the ray, so the body has to leave the world at once,
        // and come back just as promptly below.
        Assert.False(engine.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out _));
        Assert.Equal(0, engine.Physics.Scene.BodyCount);

        wall.SetActive(true);
        Assert.True(engine.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovedSceneryFollowsItsTransformAtOnceWhenSyncedOrWithinAFewSteps(bool sync)
    {
        using var engine = new Engine();
        // The rocks have no Rigidbody, so they are scenery. They stand 3 m apart, which puts
        // number 17 at x = 51.
        var rocks = Enumerable.Range(0, 40).Select(i =>
        {
            var rock = engine.CreateObject($"Rock{i}");
            rock.Transform.Position = new Vector3(i * 3f, 0f, 20f);
            rock.AddComponent<BoxCollider>();
            return rock;
        }).ToList();
        engine.Steps(1);

        var moved = rocks[17];
        moved.Transform.Position = new Vector3(0f, 0f, 0f);
        if (sync)
        {
            engine.Physics.SyncTransforms();
        }
        else
        {
            // Without a sync, each step checks only a limited number of scenery poses, so this
            // runs enough steps to reach all 40. With 16 checks a step it would be 40 / 16 + 1 = 3
            // steps.
            engine.Steps((40 / PhysicsScene.StaticPoseChecksPerStep) + 1);
        }

        Assert.True(engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, CollisionLayers.AllLayers, out var hit));
        Assert.Same(moved, hit.Object);
        Assert.Equal(0.5f, hit.Point.Y, 3);
        // The rock's old place, 17 * 3 = 51, must be empty: it was moved, not copied.
        Assert.False(engine.Physics.Raycast(new Vector3(51f, 5f, 20f), -Vector3.UnitY, 10f, CollisionLayers.AllLayers, out _));
    }

    [Fact]
    public void EachSceneHasItsOwnWorldAndSurvivorsMoveIntoTheNext()
    {
        using var engine = new Engine();
        engine.Scenes.Register("A", e => Box(e, "Crate", new Vector3(0f, 2f, 0f)));
        engine.Scenes.Register("B", e => Box(e, "Barrel", new Vector3(0f, 4f, 0f)));
        engine.Scenes.LoadScene("A");
        engine.Steps(2);
        // Kept so that the test can see this world disposed once the next scene has replaced it.
        var first = engine.Physics.Scene;
        var keeper = Box(engine, "Keeper", new Vector3(5f, 1f, 0f));
        // Marks the keeper to outlive the scene; the crate is not marked and must go with its
        // world.
        keeper.Object.DontDestroyOnLoad();
        engine.Steps(2);

        engine.Scenes.LoadScene("B");
        engine.Steps(2);

        Assert.True(first.IsDisposed);
        Assert.Equal("B", engine.Physics.Scene.Name);
        var text = engine.Physics.Describe();
        Assert.Contains("body 'Barrel' dynamic", text);
        Assert.Contains("body 'Keeper' dynamic", text);
        Assert.DoesNotContain("Crate", text);
        // Two steps of gravity alone give about -0.39 m/s, well past the bound, so a body that was
        // carried over but no longer simulated fails here.
        Assert.True(keeper.Velocity.Y < -0.1f, "the survivor keeps falling in the new world");
    }
}
