/*
 * Builds the engine scenes the vehicle tests share and steps them. Pickup gives the settings,
 * FlatGround or GridTerrain the ground, and Truck assembles body, chassis, wheel children and
 * Vehicle from those settings. Drive then sets the on-screen pedals and runs one fixed step, and
 * Idle repeats it without throttle, brake or steer. Nothing is kept between calls, so a test owns
 * its engine and everything in it.
 */
using System.Numerics;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Platform.Tests.Vehicles;

/// <summary>A light two-axle test truck, flat and sloped grounds, and a driver that holds the pedals frame by frame.</summary>
internal static class VehicleFixture
{
    /// <summary>
    /// Drive advances the engine by exactly this much, so one call is one fixed step and loops can
    /// count time by adding it.
    /// </summary>
    public const float Step = GameTime.FixedDeltaTime;

    public static VehicleSettings Pickup(float mass = 2000f, float track = 1.6f, float wheelBase = 3.0f)
    {
        const float radius = 0.38f, travel = 0.25f, frequency = 1.6f, com = 0.5f;
        // How far a spring of this frequency sinks under the weight it carries: g / (2πf)², here
        // about 0.097 m. The wheel mounts use it as 0.38 + 0.25 - 0.097 - 0.5, about 0.033 m above
        // the centre of mass, so the wheels just touch the ground when the springs rest at their
        // sag.
        var sag = 9.81f / MathF.Pow(2f * MathF.PI * frequency, 2f);
        return new VehicleSettings
        {
            Name = "Test pickup",
            Mass = mass,
            CenterOfMassHeight = com,
            WheelBase = wheelBase,
            Track = track,
            WheelRadius = radius,
            WheelWidth = 0.27f,
            BodySize = new Vector3(1.9f, 1.4f, 5f),
            BodyClearance = 0.35f,
            Wheels = VehicleSettings.TwoAxles(wheelBase, track, radius + travel - sag - com),
            SuspensionTravel = travel,
            SpringFrequency = frequency,
            DampingRatio = 0.4f,
            BumpStopStiffness = 8f,
            AntiRoll = 0.8f,
            RollHeight = 0.6f,
            IdleRpm = 800f,
            PeakTorqueRpm = 1800f,
            MaxRpm = 3800f,
            PeakTorque = 450f,
            PowerKw = 130f,
            Efficiency = 0.85f,
            GearRatios = [14f, 10.9f, 8.48f, 6.6f, 5.14f, 4f],
            ReverseRatio = 14f,
            ShiftSeconds = 0.15f,
            Grip = 0.95f,
            PeakSlipRatio = 0.12f,
            PeakSlipAngleDegrees = 6f,
            SlideGrip = 0.8f,
            LoadSensitivity = 0.08f,
            BrakeForce = 17600f,
            HandbrakeForce = 12000f,
            DragCoefficient = 0.9f,
            RollingResistance = 0.015f,
            MaxSteerDegrees = 36f,
            SteerLateralG = 0.75f,
            SteerRampSeconds = 0.35f,
            SteerReturnSeconds = 0.2f,
            TopSpeedKmh = 130f,
            BrakingDistance60 = 17f,
        };
    }

    /// <summary>A truck standing on its wheels with the point under its centre at <paramref name="ground"/>, with drawn wheels.</summary>
    public static Vehicle Truck(Engine engine, VehicleSettings settings, Vector3 ground, Quaternion? rotation = null, bool drawnWheels = true)
    {
        var root = engine.CreateObject("Truck");
        // The root is the centre of mass, not the underside, hence the lift by its height above
        // the ground point.
        root.Transform.Position = ground + new Vector3(0f, settings.CenterOfMassHeight, 0f);
        root.Transform.Rotation = rotation ?? Quaternion.Identity;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = settings.Mass;
        var chassis = root.CreateChild("Chassis");
        // Half the body's height above its clearance, measured from the root: 0.35 + 0.7 - 0.5 =
        // 0.55. The box's underside is then 0.35 m above the ground.
        chassis.Transform.LocalPosition = new Vector3(0f, settings.BodyClearance + (settings.BodySize.Y / 2f) - settings.CenterOfMassHeight, 0f);
        chassis.AddComponent<BoxCollider>().Size = settings.BodySize;
        if (drawnWheels)
        {
            for (var i = 0; i < settings.Wheels.Count; i++)
            {
                // The name carries the wheel's index in the settings, and tests look the drawn
                // wheels up by it.
                root.CreateChild("Wheel" + i);
            }
        }

        // Comes last, when the body, the chassis and the wheel children are in place.
        var vehicle = root.AddComponent<Vehicle>();
        vehicle.Settings = settings;
        return vehicle;
    }

    public static void FlatGround(Engine engine, float size = 4000f)
    {
        var ground = engine.CreateObject("Ground");
        // The slab is 1 m thick, so with its centre at -0.5 its top is at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
    }

    /// <summary>A terrain of 1 m cells with its origin on whole metres, so rays along whole metres fall on its grid lines.</summary>
    public static TerrainCollider GridTerrain(Engine engine, int points, Func<int, int, float> height, Vector3 origin)
    {
        var heights = new float[points * points];
        for (var z = 0; z < points; z++)
        {
            for (var x = 0; x < points; x++)
            {
                // Heights are stored row by row along x. The function receives grid indices, not
                // world positions: with an origin of -200, index 200 is world 0.
                heights[(z * points) + x] = height(x, z);
            }
        }

        var terrain = engine.CreateObject("Terrain").AddComponent<TerrainCollider>();
        terrain.Heightfield = new HeightfieldData(points, points, 1f, heights);
        terrain.Transform.Position = origin;
        return terrain;
    }

    /// <summary>
    /// Truck gives its root a Rigidbody, so the lookup succeeds for vehicles made here.
    /// </summary>
    public static Rigidbody Body(this Vehicle vehicle) => vehicle.Object.GetComponent<Rigidbody>()!;

    /// <summary>One fixed step with these pedals held (the on-screen controls hold for one frame).</summary>
    public static void Drive(this Engine engine, float throttle = 0f, float brake = 0f, float steer = 0f, float handbrake = 0f)
    {
        // All four axes are written on every call, so a pedal left out of the arguments is
        // released and not carried over from the step before.
        var screen = engine.Input.OnScreen;
        screen.Throttle = throttle;
        screen.Brake = brake;
        screen.Steer = steer;
        screen.Handbrake = handbrake;
        engine.Step(Step);
    }

    public static void Idle(this Engine engine, float seconds, float handbrake = 0f)
    {
        // The margin keeps rounding in the summed t from adding a step. Zero seconds runs none.
        for (var t = 0f; t < seconds - 1e-4f; t += Step)
        {
            engine.Drive(handbrake: handbrake);
        }
    }
}
