/*
 * Turns one physics substep into suspension, tyre and drag impulses on the chassis. Substep casts
 * a ray down from each wheel mount into the scratch array, turns compression into load, lets
 * AntiRoll shift load within axles, then has TyreForce split each tyre's grip between driving,
 * braking and cornering. The pedals and steering come from FixedUpdate, and the wheel states
 * written here are what PoseWheels draws. The revs are updated last, from the driven wheels'
 * surface speeds, so the drive force of one substep rests on the wheel speeds of the one before.
 */
using System.Numerics;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Platform.Vehicles;

/// <summary>
/// The wheels inside the physics step. Every substep reads all wheels from one state of the chassis, then
/// applies their impulses (force x substep time): applied one by one, each wheel would read the velocity the
/// last had just changed, and a standing truck would creep.
/// </summary>
public sealed partial class Vehicle
{
    private const float BumpStopStart = 0.85f;
    /// <summary>
    /// In multiples of the static corner load. It limits only the load that counts towards grip;
    /// the suspension still pushes the body with the full load.
    /// </summary>
    private const float LandingLoadCap = 2.5f;
    /// <summary>
    /// In m/s. Keeps slip finite near standstill, and below it brake force and rolling resistance
    /// fade linearly to zero.
    /// </summary>
    private const float SlipSpeedFloor = 0.5f;
    private const float LowSpeedBlendFrom = 2f;
    private const float LowSpeedBlendTo = 5f;
    /// <summary>
    /// Share of the corner mass's sideways momentum that one wheel may remove in a substep at low
    /// speed, before the grip limit.
    /// </summary>
    private const float LateralDamping = 0.4f;
    private const float HoldSpeed = 0.5f;

    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>
    /// Indexed like wheels and sized by Configure, so the two must change together. Elements are
    /// taken by ref, because writes to a copy of the struct would be lost.
    /// </summary>
    private WheelContact[] scratch = [];
    private float parkedTimer;

    private struct WheelContact
    {
        public bool Grounded;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 PointVelocity;
        public float Compression;
        public float Load;
    }

    private void Substep(float dt)
    {
        if (settings is not { } s || powertrain is not { } box || body?.JitterBody is not { } jb || body.MotionType != MotionType.Dynamic)
        {
            return;
        }

        var position = (Vector3)jb.Position;
        var rotation = (Quaternion)jb.Orientation;
        var velocity = (Vector3)jb.Velocity;
        var spin = (Vector3)jb.AngularVelocity;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var physics = Engine.Physics.Scene;

        var grounded = 0;
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            ref var c = ref scratch[i];
            var origin = position + Vector3.Transform(w.Mount, rotation);
            // Clears the previous substep's contact, so a ray that misses leaves the wheel
            // airborne.
            c = default;
            if (physics.RaycastPast(jb, origin, -up, w.Travel + w.Radius, out var hit))
            {
                var sunk = hit.Normal == Vector3.Zero;
                c.Normal = sunk ? up : hit.Normal;
                // A dot product of 0.2 is about 78 degrees from the chassis' up; steeper faces
                // count as walls, not ground.
                if (sunk || Vector3.Dot(c.Normal, up) > 0.2f)
                {
                    c.Grounded = true;
                    c.Point = sunk ? origin : hit.Point;
                    // Zero at full droop, growing as the wheel is pushed up. With travel 0.3,
                    // radius 0.4 and a hit at 0.55, it is 0.3 - 0.15 = 0.15.
                    c.Compression = w.Travel - (hit.Distance - w.Radius);
                    c.PointVelocity = velocity + Vector3.Cross(spin, c.Point - position);
                    grounded++;
                }
            }
        }

        // Springs, dampers and the bump stop from the state all wheels were read in.
        var k = s.SpringRate;
        var damper = s.DamperRate;
        var staticLoad = s.CornerMass * 9.81f;
        for (var i = 0; i < wheels.Count; i++)
        {
            ref var c = ref scratch[i];
            var w = wheels[i];
            if (!c.Grounded)
            {
                w.IsGrounded = false;
                w.Compression = 0f;
                w.SuspensionLength = w.Travel;
                w.Load = 0f;
                w.SlipSpeed = w.LateralSlip = w.LongitudinalSlip = 0f;
                // An airborne wheel keeps turning and loses half a percent of its surface speed
                // each substep.
                w.SurfaceSpeed *= 0.995f;
                continue;
            }

            // Positive while the suspension compresses. Rebound is damped 1.5 times as hard, which
            // lowers the force as the spring extends.
            var rate = -Vector3.Dot(c.PointVelocity, up);
            var force = (k * MathF.Max(0f, c.Compression)) + (damper * rate * (rate < 0f ? 1.5f : 1f));
            var stopFrom = BumpStopStart * w.Travel;
            if (c.Compression > stopFrom)
            {
                // Past 85% of the travel a second, stiffer spring joins in and compression damping
                // doubles.
                force += (s.BumpStopStiffness * k * (c.Compression - stopFrom)) + (damper * MathF.Max(0f, rate));
            }

            // The ground can push a wheel but not pull it, so a strong rebound ends at zero load.
            c.Load = MathF.Max(0f, force);
        }

        // Needs the loads of both wheels of an axle, so it runs after the loop and before grip is
        // worked out from load.
        AntiRoll(s, k);

        var drivenCount = 0;
        var handbrakeCount = 0;
        foreach (var w in wheels)
        {
            drivenCount += w.Settings.Driven ? 1 : 0;
            handbrakeCount += w.Settings.Handbrake ? 1 : 0;
        }

        // Split over all driven wheels, grounded or not: the share of a wheel in the air is lost,
        // not passed to the others.
        var driveForce = drivenCount > 0 ? box.DriveForce(Throttle, s.WheelRadius) / drivenCount : 0f;
        var brakeForce = s.BrakeForce * Brake / wheels.Count;
        var handbrakeForce = handbrakeCount > 0 ? s.HandbrakeForce * Handbrake / handbrakeCount : 0f;
        EngineLoad = box.Shifting ? 0f : Math.Clamp(Throttle * box.TorqueAt(box.Rpm) / MathF.Max(1f, s.PeakTorque), 0f, 1f);

        // A braked or parked truck holds by cancelling the speed its body would have at the end of this
        // substep, gravity included; a tyre that only resists sliding always creeps down a slope.
        var planarSpeed = velocity.Length();
        // Reads parkedTimer before this substep adds to it. planarSpeed is the length of the whole
        // velocity, vertical part included, so a truck still dropping faster than HoldSpeed is not
        // held.
        var holding = grounded > 0 && planarSpeed < HoldSpeed && Throttle <= 0.01f
            && (Brake > 0.1f || Handbrake > 0.1f || parkedTimer >= ParkDelaySeconds);
        parkedTimer = Throttle <= 0.01f && planarSpeed < HoldSpeed ? parkedTimer + dt : 0f;
        var predicted = velocity + (Gravity * dt);

        var steerLimit = SteerLimitDegrees(MathF.Abs(Vector3.Dot(velocity, forward)));
        var drivenSurface = 0f;
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            ref var c = ref scratch[i];
            w.SteerAngleDegrees = w.Settings.Steered ? Steer * steerLimit : 0f;
            if (!c.Grounded)
            {
                if (w.Settings.Driven)
                {
                    // Airborne driven wheels count too, since the sum is later divided by the
                    // number of all driven wheels.
                    drivenSurface += w.SurfaceSpeed;
                }

                w.SpinRadians = Wrap(w.SpinRadians + (w.SurfaceSpeed / w.Radius * dt));
                continue;
            }

            var n = c.Normal;
            var steered = Quaternion.CreateFromAxisAngle(up, w.SteerAngleDegrees * MathF.PI / 180f);
            var heading = Vector3.Transform(forward, steered);
            // The steered heading laid into the ground plane, so drive and brake forces follow the
            // slope.
            var along = Vector3.Normalize(heading - (n * Vector3.Dot(heading, n)));
            var side = Vector3.Normalize(Vector3.Cross(n, along));
            var vx = Vector3.Dot(c.PointVelocity, along);
            var vy = Vector3.Dot(c.PointVelocity, side);
            var gripLoad = MathF.Min(c.Load, LandingLoadCap * staticLoad);
            var available = s.Grip * TyreCurve.LoadFactor(gripLoad, staticLoad, s.LoadSensitivity) * gripLoad;

            Vector3 impulse;
            if (holding)
            {
                // Each grounded wheel cancels an equal part of the predicted speed along the
                // ground. With 2000 kg on four wheels and 0.02 m/s, that is 500 x 0.02 = 10 N s
                // each.
                var share = -(s.Mass / grounded) * (predicted - (n * Vector3.Dot(predicted, n)));
                // Grip as an impulse. A slope too steep for it still lets the truck slide.
                var cap = available * dt;
                impulse = share.Length() > cap ? share * (cap / share.Length()) : share;
                w.LongitudinalSlip = w.LateralSlip = 0f;
                w.SlipSpeed = 0f;
                w.SurfaceSpeed = 0f;
            }
            else
            {
                // Also writes the wheel's slip and SurfaceSpeed, which the spin and the driven sum
                // below read.
                var tyre = TyreForce(s, w, vx, vy, available, driveForce, brakeForce, handbrakeForce, dt);
                tyre -= RollingResistance(s, c.Load, vx);
                impulse = ((along * tyre.X) + (side * tyre.Y)) * dt;
            }

            w.IsGrounded = true;
            w.Load = c.Load;
            w.Compression = Math.Clamp(c.Compression / w.Travel, 0f, 1f);
            w.SuspensionLength = Math.Clamp(w.Travel - c.Compression, 0f, w.Travel);
            w.ContactPoint = c.Point;
            w.ContactNormal = n;
            w.SpinRadians = Wrap(w.SpinRadians + (w.SurfaceSpeed / w.Radius * dt));
            if (w.Settings.Driven)
            {
                drivenSurface += w.SurfaceSpeed;
            }

            // Side and drive forces act part of the way up towards the centre of mass, so corners roll the body less.
            var lift = Vector3.Dot(position - c.Point, up) * s.RollHeight;
            body.ApplyImpulse(up * (c.Load * dt), c.Point);
            // RollHeight 0 pushes at the contact point, 1 level with the body's position; 0.5 with
            // the body 0.8 m above the contact raises the push by 0.4 m.
            body.ApplyImpulse(impulse, c.Point + (up * lift));
        }

        ApplyDrag(s, velocity, position, dt);
        GroundedWheels = grounded;
        IsGrounded = grounded > 0;
        box.UpdateRevs(drivenCount > 0 ? drivenSurface / drivenCount : 0f, s.WheelRadius);
    }

    /// <summary>Longitudinal (x) and lateral (y) tyre force from the pedals and the slip, within the tyre's grip.</summary>
    private static Vector2 TyreForce(VehicleSettings s, VehicleWheel w, float vx, float vy, float available, float drive, float brake, float handbrake, float dt)
    {
        var speed = MathF.Sqrt((vx * vx) + (vy * vy));
        // The forward speed enters as a floored magnitude, so the angle stays within 90 degrees
        // and keeps the sign of vy in reverse too.
        var slipAngle = MathF.Atan2(vy, MathF.Max(MathF.Abs(vx), SlipSpeedFloor));
        w.LateralSlip = slipAngle * 180f / MathF.PI;

        // A handbrake stronger than the tyre locks the wheel: it slides along its slip at the sliding grip.
        if (w.Settings.Handbrake && handbrake > 0f && handbrake >= available && speed > HoldSpeed)
        {
            w.LongitudinalSlip = -1f;
            w.SlipSpeed = speed;
            w.SurfaceSpeed = 0f;
            var slide = available * s.SlideGrip / speed;
            return new Vector2(-vx * slide, -vy * slide);
        }

        // Fades braking through zero speed so it cannot flip sign at full force: at 0.1 m/s only a
        // fifth of it acts.
        var direction = Math.Clamp(vx / SlipSpeedFloor, -1f, 1f);
        var demand = (w.Settings.Driven ? drive : 0f) - (brake * direction) - (w.Settings.Handbrake ? handbrake * direction : 0f);

        // Traction control and ABS keep the slip just past the peak, where the tyre still grips best.
        float fx;
        if (MathF.Abs(demand) > available)
        {
            const float heldSlip = 1.2f;
            // At 1.2 times the peak slip and a slide grip of 0.8, the share is 1 - 0.2 x 0.2 / 2 =
            // 0.98.
            fx = MathF.Sign(demand) * available * TyreCurve.Share(heldSlip, s.SlideGrip);
            w.LongitudinalSlip = MathF.Sign(demand) * heldSlip * s.PeakSlipRatio;
        }
        else
        {
            fx = demand;
            // Runs the curve backwards to find the slip that yields this force: half the available
            // grip needs about 0.29 of the peak slip.
            w.LongitudinalSlip = MathF.Sign(demand) * TyreCurve.SlipForShare(available > 0f ? MathF.Abs(demand) / available : 0f) * s.PeakSlipRatio;
        }

        // The floor lets a driven wheel turn from rest, when vx is still zero.
        w.SurfaceSpeed = vx + (w.LongitudinalSlip * MathF.Max(MathF.Abs(vx), SlipSpeedFloor));

        var peakAngle = s.PeakSlipAngleDegrees * MathF.PI / 180f;
        var fy = -MathF.Sign(vy) * available * TyreCurve.Share(slipAngle / peakAngle, s.SlideGrip);
        // Damping alone up to 2 m/s, the slip curve alone from 5; at 3.5 each gives half.
        var blend = Math.Clamp((speed - LowSpeedBlendFrom) / (LowSpeedBlendTo - LowSpeedBlendFrom), 0f, 1f);
        if (blend < 1f)
        {
            // At a crawl the slip angle is noise: damp the sideways speed instead.
            var damped = Math.Clamp(-LateralDamping * s.CornerMass * vy / dt, -available, available);
            fy = (damped * (1f - blend)) + (fy * blend);
        }

        var total = MathF.Sqrt((fx * fx) + (fy * fy));
        if (total > available && total > 0f)
        {
            // Both parts shrink alike, keeping the direction. With 5000 N available, 4000 N along
            // and 4000 N across become about 3536 N each.
            fx *= available / total;
            fy *= available / total;
        }

        // Sideways speed counts only past the peak slip angle, so ordinary cornering does not
        // register as sliding.
        w.SlipSpeed = MathF.Sqrt(MathF.Pow(w.SurfaceSpeed - vx, 2f) + (MathF.Abs(slipAngle) > peakAngle ? vy * vy : 0f));
        return new Vector2(fx, fy);
    }

    private static Vector2 RollingResistance(VehicleSettings s, float load, float vx) =>
        new(s.RollingResistance * load * Math.Clamp(vx / SlipSpeedFloor, -1f, 1f), 0f);

    private void AntiRoll(VehicleSettings s, float k)
    {
        // Wheels pair up by axle in mount order: left then right.
        for (var i = 0; i + 1 < scratch.Length; i += 2)
        {
            ref var left = ref scratch[i];
            ref var right = ref scratch[i + 1];
            if (!left.Grounded || !right.Grounded)
            {
                continue;
            }

            // Moves load to the more compressed side. At AntiRoll 0.5, a spring rate of 40000 and
            // a difference of 0.05, 1000 N changes sides; the axle's total holds unless one side
            // reaches zero.
            var force = s.AntiRoll * k * (left.Compression - right.Compression);
            left.Load = MathF.Max(0f, left.Load + force);
            right.Load = MathF.Max(0f, right.Load - force);
        }
    }

    private void ApplyDrag(VehicleSettings s, Vector3 velocity, Vector3 position, float dt)
    {
        var speed = velocity.Length();
        if (speed > 0.01f)
        {
            // Speed times velocity makes drag grow with the square of speed. Substep has already
            // checked that body is set.
            body!.ApplyImpulse(-velocity * (s.DragCoefficient * speed * dt), position);
        }
    }

    private static float Wrap(float radians)
    {
        const float turn = 2f * MathF.PI;
        // The remainder keeps the sign of its input, so a wheel rolling backwards gets a turn
        // added: -0.5 becomes about 5.78.
        radians %= turn;
        return radians < 0f ? radians + turn : radians;
    }
}
