using System.Numerics;

namespace Trailhaul.Platform.Vehicles;

/// <summary>Where a wheel sits and what it does: steered, driven, held by the handbrake.</summary>
public sealed record WheelSettings
{
    /// <summary>Its mount on the chassis, relative to the body's origin (the centre of mass).</summary>
    public Vector3 Mount { get; init; }

    public bool Steered { get; init; }

    public bool Driven { get; init; }

    public bool Handbrake { get; init; }
}

/// <summary>
/// Everything that makes one truck drive the way it does. Values come from the game's configuration; the
/// vehicle only reads them. Lengths in metres, masses in kilograms, forces in newtons, speeds in km/h
/// where the name says so.
/// </summary>
public sealed record VehicleSettings
{
    public string Name { get; init; } = "";

    public float Mass { get; init; }

    /// <summary>Height of the centre of mass above the ground when the truck stands at rest.</summary>
    public float CenterOfMassHeight { get; init; }

    /// <summary>Distance between the front and rear axles.</summary>
    public float WheelBase { get; init; }

    /// <summary>Distance between the left and right wheels of an axle.</summary>
    public float Track { get; init; }

    public float WheelRadius { get; init; }

    public float WheelWidth { get; init; }

    /// <summary>Width, height and length of the chassis box the collider and the model are made to.</summary>
    public Vector3 BodySize { get; init; }

    /// <summary>Height of the chassis box's underside above the ground at rest.</summary>
    public float BodyClearance { get; init; }

    public IReadOnlyList<WheelSettings> Wheels { get; init; } = [];

    // Suspension
    public float SuspensionTravel { get; init; }

    public float SpringFrequency { get; init; }

    public float DampingRatio { get; init; }

    /// <summary>How much stiffer the bump stop is than the spring.</summary>
    public float BumpStopStiffness { get; init; }

    /// <summary>Anti-roll bar rate per axle as a fraction of the wheel rate.</summary>
    public float AntiRoll { get; init; }

    /// <summary>0 applies tyre side force at the contact patch, 1 at the centre of mass' height (never rolls).</summary>
    public float RollHeight { get; init; }

    // Engine and gearbox
    public float IdleRpm { get; init; }

    public float PeakTorqueRpm { get; init; }

    public float MaxRpm { get; init; }

    public float PeakTorque { get; init; }

    /// <summary>Kilowatts: above the torque peak the engine is power-limited.</summary>
    public float PowerKw { get; init; }

    /// <summary>Gear x final drive, first gear first.</summary>
    public IReadOnlyList<float> GearRatios { get; init; } = [];

    public float ReverseRatio { get; init; }

    public float ShiftSeconds { get; init; }

    public float Efficiency { get; init; }

    // Tyres
    /// <summary>Peak friction coefficient on a surface of grip 1.</summary>
    public float Grip { get; init; }

    public float PeakSlipRatio { get; init; }

    public float PeakSlipAngleDegrees { get; init; }

    /// <summary>What is left of the peak once the tyre slides well past it.</summary>
    public float SlideGrip { get; init; }

    public float LoadSensitivity { get; init; }

    // Brakes and resistance
    /// <summary>Total braking force at full pedal, before the tyres limit it.</summary>
    public float BrakeForce { get; init; }

    public float HandbrakeForce { get; init; }

    /// <summary>Drag area: half the air density x drag coefficient x frontal area, in N s²/m².</summary>
    public float DragCoefficient { get; init; }

    public float RollingResistance { get; init; }

    // Steering
    public float MaxSteerDegrees { get; init; }

    /// <summary>The lateral acceleration full lock may ask for at speed, in g.</summary>
    public float SteerLateralG { get; init; }

    public float SteerRampSeconds { get; init; }

    public float SteerReturnSeconds { get; init; }

    // What the configuration promises the bench measures.
    public float TopSpeedKmh { get; init; }

    public float BrakingDistance60 { get; init; }

    /// <summary>Per-wheel spring rate from the frequency on a quarter of the mass.</summary>
    public float SpringRate => CornerMass * MathF.Pow(2f * MathF.PI * SpringFrequency, 2f);

    public float DamperRate => 2f * DampingRatio * MathF.Sqrt(SpringRate * CornerMass);

    public float CornerMass => Wheels.Count > 0 ? Mass / Wheels.Count : Mass;

    /// <summary>How far the springs sink under the truck's weight.</summary>
    public float StaticSag => 9.81f / MathF.Pow(2f * MathF.PI * SpringFrequency, 2f);

    /// <summary>The four mounts of a plain two-axle truck: front left, front right, rear left, rear right; rear-wheel drive.</summary>
    public static IReadOnlyList<WheelSettings> TwoAxles(float wheelBase, float track, float mountHeight) =>
    [
        new() { Mount = new Vector3(-track / 2f, mountHeight, wheelBase / 2f), Steered = true },
        new() { Mount = new Vector3(track / 2f, mountHeight, wheelBase / 2f), Steered = true },
        new() { Mount = new Vector3(-track / 2f, mountHeight, -wheelBase / 2f), Driven = true, Handbrake = true },
        new() { Mount = new Vector3(track / 2f, mountHeight, -wheelBase / 2f), Driven = true, Handbrake = true },
    ];
}
