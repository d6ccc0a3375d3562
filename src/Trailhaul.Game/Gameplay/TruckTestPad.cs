using System.Numerics;
using Trailhaul.Game.Config;
using Trailhaul.Platform;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Game.Gameplay;

/// <summary>What the test pad measures of a truck.</summary>
public sealed record TruckFigures(float TopSpeedKmh, float ZeroTo60Seconds, float BrakingDistance60, float SkidPadG, float TurningCircle)
{
    /// <summary>The garage bars these figures earn through the configuration's reference ranges, rounded.</summary>
    public TruckRatings Ratings(VehicleConfig config) => new(
        (int)Math.Round(config.SpeedRange.Rate(TopSpeedKmh)),
        (int)Math.Round(config.AccelerationRange.Rate(ZeroTo60Seconds)),
        (int)Math.Round(config.HandlingRange.Rate(TurningCircle)),
        (int)Math.Round(config.GripRange.Rate(SkidPadG)));
}

/// <summary>
/// Drives one truck headless on a flat pad, the way a road test does, through the same drive input a player
/// uses: flat out to its top speed, 0 to 60 km/h, a full stop from 60 km/h, steady circles for the lateral
/// grip, and full lock at walking pace for the turning circle. Each run starts a fresh engine, so the
/// figures depend on the settings alone.
/// </summary>
public static class TruckTestPad
{
    public const float Step = GameTime.FixedDeltaTime;
    private const float PadLength = 20_000f;
    private const float SettleSeconds = 1f;

    public static TruckFigures Measure(VehicleSettings settings) => new(
        TopSpeed(settings),
        ZeroTo60(settings),
        BrakingFrom60(settings),
        SkidPad(settings),
        TurningCircle(settings));

    /// <summary>Flat out until the speed stops rising (less than 0.2 km/h in 5 s), in km/h.</summary>
    public static float TopSpeed(VehicleSettings settings)
    {
        using var pad = new Pad(settings);
        var best = 0f;
        var lastCheck = 0f;
        for (var t = 0f; t < 240f; t += Step)
        {
            pad.Drive(throttle: 1f);
            best = MathF.Max(best, pad.Truck.SpeedKmh);
            if (t - lastCheck >= 5f)
            {
                if (t > 20f && best - pad.Marker < 0.2f)
                {
                    break;
                }

                pad.Marker = best;
                lastCheck = t;
            }
        }

        return best;
    }

    /// <summary>Seconds from rest to 60 km/h flat out.</summary>
    public static float ZeroTo60(VehicleSettings settings)
    {
        using var pad = new Pad(settings);
        for (var t = 0f; t < 120f; t += Step)
        {
            pad.Drive(throttle: 1f);
            if (pad.Truck.SpeedKmh >= 60f)
            {
                return t + Step;
            }
        }

        return float.PositiveInfinity;
    }

    /// <summary>Metres from 60 km/h to a standstill on full brakes.</summary>
    public static float BrakingFrom60(VehicleSettings settings)
    {
        using var pad = new Pad(settings);
        for (var t = 0f; t < 120f && pad.Truck.SpeedKmh < 62f; t += Step)
        {
            pad.Drive(throttle: 1f);
        }

        for (var t = 0f; t < 10f && pad.Truck.SpeedKmh > 60f; t += Step)
        {
            pad.Drive();
        }

        var start = pad.Position;
        for (var t = 0f; t < 30f && pad.Truck.SpeedKmh > 0.1f && pad.Truck.Gear > 0; t += Step)
        {
            pad.Drive(brake: 1f);
        }

        return Flat(pad.Position - start).Length();
    }

    /// <summary>
    /// The highest lateral acceleration, in g, that the truck holds on steady circles at full lock for its
    /// speed, at speeds from 20 km/h up to 90 % of its top speed, while it stays upright.
    /// </summary>
    public static float SkidPad(VehicleSettings settings)
    {
        var best = 0f;
        for (var kmh = 20f; kmh <= settings.TopSpeedKmh * 0.9f; kmh += 10f)
        {
            using var pad = new Pad(settings);
            pad.Cruise(kmh, seconds: 40f, steer: 0f);
            float sum = 0f, samples = 0f;
            var upright = true;
            for (var t = 0f; t < 8f; t += Step)
            {
                pad.Cruise(kmh, seconds: Step, steer: 1f);
                upright &= pad.Truck.Transform.Up.Y > 0.8f;
                if (t > 5f)
                {
                    var body = pad.Body;
                    sum += MathF.Abs(body.AngularVelocity.Y) * Flat(body.Velocity).Length();
                    samples++;
                }
            }

            if (upright && samples > 0f)
            {
                best = MathF.Max(best, sum / samples / 9.81f);
            }
        }

        return best;
    }

    /// <summary>Kerb to kerb, in metres: the outer front tyre's path at full lock and walking pace.</summary>
    public static float TurningCircle(VehicleSettings settings)
    {
        using var pad = new Pad(settings);
        pad.Cruise(8f, seconds: 8f, steer: 1f);
        var outer = settings.Wheels[0].Mount + new Vector3(-settings.WheelWidth / 2f, 0f, 0f);
        var points = new List<Vector3>();
        for (var t = 0f; t < 30f; t += Step)
        {
            pad.Cruise(8f, seconds: Step, steer: 1f);
            if (points.Count == 0 || Flat(pad.Truck.Transform.TransformPoint(outer) - points[^1]).Length() > 0.2f)
            {
                points.Add(pad.Truck.Transform.TransformPoint(outer));
            }
        }

        var widest = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            for (var j = i + 1; j < points.Count; j++)
            {
                widest = MathF.Max(widest, Flat(points[i] - points[j]).Length());
            }
        }

        return widest;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>A fresh engine with a flat pad and the truck standing at its south end, settled on its springs.</summary>
    private sealed class Pad : IDisposable
    {
        public Pad(VehicleSettings settings)
        {
            Engine = new Engine();
            var ground = Engine.CreateObject("Pad");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(PadLength, 1f, PadLength);
            Truck = TruckFactory.Create(Engine, "Truck", settings, new Vector3(0f, 0f, -PadLength * 0.45f));
            Body = Truck.Object.GetComponent<Rigidbody>()!;
            for (var t = 0f; t < SettleSeconds; t += Step)
            {
                Drive();
            }
        }

        public Engine Engine { get; }

        public Vehicle Truck { get; }

        public Rigidbody Body { get; }

        public float Marker { get; set; }

        public Vector3 Position => Body.Position;

        public void Drive(float throttle = 0f, float brake = 0f, float steer = 0f)
        {
            var screen = Engine.Input.OnScreen;
            screen.Throttle = throttle;
            screen.Brake = brake;
            screen.Steer = steer;
            Engine.Step(Step);
        }

        /// <summary>Holds a speed with the pedals, as a steady driver does.</summary>
        public void Cruise(float kmh, float seconds, float steer)
        {
            for (var t = 0f; t < seconds - 1e-4f; t += Step)
            {
                var error = kmh - Truck.SpeedKmh;
                Drive(throttle: Math.Clamp(error * 0.3f, 0f, 1f), brake: Math.Clamp((-error - 1f) * 0.2f, 0f, 1f), steer: steer);
            }
        }

        public void Dispose() => Engine.Dispose();
    }
}
