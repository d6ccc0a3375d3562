using System.Numerics;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Vehicles;

/// <summary>
/// A truck on ray-cast wheels. It sits on the root object with the chassis <see cref="Rigidbody"/>, reads the
/// engine's drive axes each fixed step and pushes the body from inside every physics substep, as impulses,
/// so the wheels act in the substep they are computed in. Drawn children named "Wheel0".."Wheel3" (front
/// left, front right, rear left, rear right) follow their wheel's steer, spin and suspension.
/// </summary>
public sealed partial class Vehicle : Behaviour, IPhysicsSubstep
{
    /// <summary>Seconds upside down, or beached with fewer than two wheels down, before the truck puts itself back.</summary>
    public const float AutoResetSeconds = 3f;

    /// <summary>Impacts slower than this (m/s) are the ordinary bumps of driving, not worth a sound.</summary>
    public const float ImpactThreshold = 1.5f;

    private const float StandstillSpeed = 0.5f;
    private const float ParkDelaySeconds = 0.3f;
    private const float ReverseDelaySeconds = 0.25f;
    private const float SafePlaceSeconds = 1f;

    private readonly List<VehicleWheel> wheels = [];
    private readonly List<SceneObject?> wheelObjects = [];
    private readonly List<Quaternion> wheelBaseRotations = [];
    private VehicleSettings? settings;
    private Powertrain? powertrain;
    private Rigidbody? body;
    private bool registered;
    private float targetSteer;
    private float standstillTimer;
    private float pedalAtRestTimer;
    private float upsideDownTimer;
    private float stuckTimer;
    private bool resetWanted;
    private bool stuckReset;
    private float steadyTimer;
    private (Vector3 Position, float Yaw)? safePlace;
    private (Vector3 Position, float Yaw)? candidatePlace;

    /// <summary>A gear change: -1 reverse, 0 neutral, 1..n.</summary>
    public event Action<int>? GearChanged;

    /// <summary>The chassis struck something; the impact speed in m/s.</summary>
    public event Action<float>? Impact;

    /// <summary>What this truck is; set before or after it is enabled (the wheels are rebuilt).</summary>
    public VehicleSettings? Settings
    {
        get => settings;
        set
        {
            settings = value;
            Configure();
        }
    }

    /// <summary>Whether it follows the engine's drive input; trucks standing around in a scene do not.</summary>
    public bool AcceptsInput { get; set; } = true;

    /// <summary>Along the chassis' forward axis: negative while reversing.</summary>
    public float SpeedKmh { get; private set; }

    public float Rpm => powertrain?.Rpm ?? 0f;

    public int Gear => powertrain?.Gear ?? 0;

    public float EngineLoad { get; private set; }

    public float Throttle { get; private set; }

    public float Brake { get; private set; }

    public float Handbrake { get; private set; }

    /// <summary>-1 full left to 1 full right, after the steering ramp.</summary>
    public float Steer { get; private set; }

    /// <summary>At least one wheel touches the ground.</summary>
    public bool IsGrounded { get; private set; }

    public int GroundedWheels { get; private set; }

    public int GearChanges { get; private set; }

    public int Impacts { get; private set; }

    public int Resets { get; private set; }

    public IReadOnlyList<VehicleWheel> Wheels => wheels;

    /// <summary>The steering limit at this speed: full lock at rest, less the faster it goes.</summary>
    public float SteerLimitDegrees(float speedMetresPerSecond)
    {
        if (settings is not { } s)
        {
            return 0f;
        }

        var v2 = speedMetresPerSecond * speedMetresPerSecond;
        if (v2 < 1e-3f)
        {
            return s.MaxSteerDegrees;
        }

        var slack = s.PeakSlipAngleDegrees * s.SteerLateralG / MathF.Max(0.1f, s.Grip);
        var geometric = MathF.Atan(s.WheelBase * s.SteerLateralG * 9.81f / v2) * 180f / MathF.PI;
        return MathF.Min(s.MaxSteerDegrees, geometric + slack);
    }

    /// <summary>Back on its wheels where it is, facing its heading, at rest (R, or by itself after lying upside down).</summary>
    public void ResetPose()
    {
        var forward = Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-4f)
        {
            var up = Transform.Up;
            flat = new Vector3(-up.X, 0f, -up.Z);
        }

        PlaceAt(Transform.Position, flat.LengthSquared() < 1e-6f ? 0f : MathF.Atan2(flat.X, flat.Z));
    }

    /// <summary>Asks for a reset at the next fixed step, as the reset button does.</summary>
    public void RequestReset() => resetWanted = true;

    void IPhysicsSubstep.PhysicsSubstep(float substepSeconds) => Substep(substepSeconds);

    protected override void Awake() => Configure();

    protected override void OnEnable()
    {
        Configure();
        if (!registered)
        {
            Engine.Physics.AddStepHandler(this);
            registered = true;
        }
    }

    protected override void OnDisable()
    {
        if (registered)
        {
            Engine.Physics.RemoveStepHandler(this);
            registered = false;
        }
    }

    protected override void OnDestroy() => OnDisable();

    protected override void FixedUpdate()
    {
        if (settings is not { } s || powertrain is not { } box || body == null)
        {
            return;
        }

        var dt = GameTime.FixedDeltaTime;
        var drive = Engine.Input.Drive;
        var rawThrottle = AcceptsInput ? drive.Throttle : 0f;
        var rawBrake = AcceptsInput ? drive.Brake : 0f;
        Handbrake = AcceptsInput ? drive.Handbrake : 0f;
        targetSteer = AcceptsInput ? drive.Steer : 0f;

        var forward = Transform.Forward;
        var velocity = body.Velocity;
        var speed = Vector3.Dot(velocity, forward);
        SpeedKmh = speed * 3.6f;

        ChooseDirection(box, rawThrottle, rawBrake, speed, dt);
        if (box.Gear < 0)
        {
            (Throttle, Brake) = (rawBrake, rawThrottle);
        }
        else
        {
            (Throttle, Brake) = (rawThrottle, rawBrake);
        }

        RampSteering(s, dt);
        if (box.Step(dt) is { } shifted)
        {
            RaiseGear(shifted);
        }

        WatchForTrouble(velocity.Length(), dt);
        if (resetWanted)
        {
            resetWanted = false;
            if (stuckReset && (safePlace ?? candidatePlace) is { } place)
            {
                PlaceAt(place.Position, place.Yaw);
            }
            else
            {
                ResetPose();
            }

            stuckReset = false;
        }
    }

    // A press lasts one frame, and a short frame may hold no fixed step: it is read every frame.
    protected override void Update()
    {
        if (AcceptsInput && settings != null && Engine.Input.Drive.ResetPressed)
        {
            resetWanted = true;
        }
    }

    protected override void LateUpdate() => PoseWheels();

    protected override void OnCollisionEnter(Collision collision)
    {
        var speed = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.Normal));
        if (speed >= ImpactThreshold && float.IsFinite(speed))
        {
            Impacts++;
            Impact?.Invoke(speed);
        }
    }

    private void Configure()
    {
        if (settings is not { } s || !IsAlive)
        {
            return;
        }

        if (s.Wheels.Count == 0 || !(s.Mass > 0f) || s.GearRatios.Count == 0 || !(s.WheelRadius > 0f) || !(s.SuspensionTravel > 0f))
        {
            Log.Warning($"Vehicle '{Name}': settings '{s.Name}' have no wheels, no gears or no mass; the truck does not drive.");
            settings = null;
            return;
        }

        body = Object.GetComponent<Rigidbody>();
        if (body == null)
        {
            Log.Warning($"Vehicle '{Name}' has no Rigidbody on its object; the truck does not drive.");
            return;
        }

        body.Mass = s.Mass;
        body.Damping = Vector2.Zero;
        powertrain = new Powertrain(s);
        wheels.Clear();
        wheelObjects.Clear();
        wheelBaseRotations.Clear();
        for (var i = 0; i < s.Wheels.Count; i++)
        {
            var wheel = new VehicleWheel(i, s.Wheels[i], s.WheelRadius, s.SuspensionTravel);
            wheels.Add(wheel);
            var drawn = Object.FindDescendant(wheel.ObjectName);
            wheelObjects.Add(drawn);
            wheelBaseRotations.Add(drawn?.Transform.LocalRotation ?? Quaternion.Identity);
        }

        scratch = new WheelContact[wheels.Count];
    }

    private void ChooseDirection(Powertrain box, float throttle, float brake, float speed, float dt)
    {
        var still = MathF.Abs(speed) < StandstillSpeed;
        standstillTimer = still ? standstillTimer + dt : 0f;
        var wantsReverse = box.Gear >= 0 && still && brake > 0.1f && throttle < 0.05f;
        var wantsForward = box.Gear < 0 && still && throttle > 0.1f && brake < 0.05f;
        pedalAtRestTimer = wantsReverse || wantsForward ? pedalAtRestTimer + dt : 0f;
        if (pedalAtRestTimer >= ReverseDelaySeconds && box.Select(wantsReverse ? -1 : 1) is { } gear)
        {
            pedalAtRestTimer = 0f;
            RaiseGear(gear);
        }
    }

    private void RampSteering(VehicleSettings s, float dt)
    {
        var returning = MathF.Abs(targetSteer) < MathF.Abs(Steer) || MathF.Sign(targetSteer) * MathF.Sign(Steer) < 0f;
        var rate = dt / MathF.Max(0.01f, returning ? s.SteerReturnSeconds : s.SteerRampSeconds);
        var delta = Math.Clamp(targetSteer - Steer, -rate, rate);

        // Crossing the centre while returning stops there for the step, so the far side ramps at its own rate.
        var next = Steer + delta;
        Steer = MathF.Sign(next) * MathF.Sign(Steer) < 0f ? 0f : next;
    }

    private void WatchForTrouble(float speed, float dt)
    {
        var up = Transform.Up.Y;
        var upsideDown = up < 0.3f && speed < 2f;
        upsideDownTimer = upsideDown ? upsideDownTimer + dt : 0f;
        var beached = !upsideDown && GroundedWheels < 2 && speed < StandstillSpeed;
        stuckTimer = beached ? stuckTimer + dt : 0f;
        if (upsideDownTimer >= AutoResetSeconds)
        {
            resetWanted = true;
        }
        else if (stuckTimer >= AutoResetSeconds)
        {
            resetWanted = stuckReset = true;
        }

        // A beached truck put back where it sits would sit there again: it goes back to where it last
        // stood on all its wheels, a second or two before, kept one sample behind so it is clear of the trap.
        var steady = GroundedWheels == wheels.Count && up > 0.9f;
        steadyTimer = steady ? steadyTimer + dt : 0f;
        if (steadyTimer >= SafePlaceSeconds)
        {
            steadyTimer = 0f;
            var forward = Transform.Forward;
            safePlace = candidatePlace;
            candidatePlace = (Transform.Position, MathF.Atan2(forward.X, forward.Z));
        }
    }

    private void PlaceAt(Vector3 position, float yaw)
    {
        if (settings is not { } s)
        {
            return;
        }

        var ground = position.Y - s.CenterOfMassHeight;
        var probe = position + new Vector3(0f, 50f, 0f);
        if (body?.JitterBody is { } jb && Engine.Physics.Scene.RaycastPast(jb, probe, -Vector3.UnitY, 200f, out var hit))
        {
            ground = hit.Point.Y;
        }

        Transform.Position = new Vector3(position.X, ground + s.CenterOfMassHeight + 0.3f, position.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        powertrain?.Reset();
        foreach (var w in wheels)
        {
            w.SurfaceSpeed = 0f;
            w.IsGrounded = false;
        }

        upsideDownTimer = stuckTimer = standstillTimer = pedalAtRestTimer = steadyTimer = 0f;
        Steer = targetSteer = 0f;
        Resets++;
    }

    private void RaiseGear(int gear)
    {
        GearChanges++;
        GearChanged?.Invoke(gear);
    }

    private void PoseWheels()
    {
        for (var i = 0; i < wheels.Count; i++)
        {
            if (wheelObjects[i] is not { IsAlive: true } drawn)
            {
                continue;
            }

            var w = wheels[i];
            var local = w.Mount - (Vector3.UnitY * w.SuspensionLength);
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngleDegrees * MathF.PI / 180f);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinRadians);
            var rotation = steer * spin * wheelBaseRotations[i];
            if (drawn.Parent == Object)
            {
                drawn.Transform.LocalPosition = local;
                drawn.Transform.LocalRotation = rotation;
            }
            else
            {
                drawn.Transform.Position = Transform.TransformPoint(local);
                drawn.Transform.Rotation = Transform.Rotation * rotation;
            }
        }
    }
}
