using System.Numerics;
using Trailhaul.Platform.Effects;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Game.Gameplay;

/// <summary>
/// What a driven truck throws up: dust behind the rear wheels on dirt, spray where it runs through water,
/// and exhaust that thickens with the engine's load. The scene says what is dirt and what is water.
/// </summary>
public sealed class TruckEffects : Behaviour
{
    /// <summary>Under this speed nothing is thrown up.</summary>
    public const float QuietKmh = 6f;

    /// <summary>Whether the ground at a point is loose (dust), not a road.</summary>
    public Func<Vector3, bool>? IsDirt;

    /// <summary>Whether a point is under the water's surface.</summary>
    public Func<Vector3, bool>? IsWater;

    public readonly List<ParticleEmitter> Dust = [];
    public readonly List<ParticleEmitter> Spray = [];
    public ParticleEmitter? ExhaustSmoke;

    private Vehicle? vehicle;
    private bool wasWet;

    /// <summary>Puts emitters behind the rear wheels, at both front wheels for spray, and at the exhaust.</summary>
    public void Fit(VehicleSettings settings, Vector3 exhaust, Color soil)
    {
        for (var i = 0; i < settings.Wheels.Count; i++)
        {
            var mount = settings.Wheels[i].Mount;
            var ground = new Vector3(mount.X, -settings.CenterOfMassHeight + 0.1f, mount.Z);
            if (mount.Z < 0f)
            {
                var dust = Object.CreateChild($"Dust{i}").AddComponent<ParticleEmitter>().Dust(soil);
                dust.Transform.LocalPosition = ground - new Vector3(0f, 0f, settings.WheelRadius);
                dust.Emitting = false;
                Dust.Add(dust);
            }

            var spray = Object.CreateChild($"Spray{i}").AddComponent<ParticleEmitter>().Splash();
            spray.Transform.LocalPosition = ground;
            spray.Emitting = false;
            Spray.Add(spray);
        }

        ExhaustSmoke = Object.CreateChild("ExhaustSmoke").AddComponent<ParticleEmitter>().Exhaust();
        ExhaustSmoke.Transform.LocalPosition = exhaust;
    }

    protected override void Start() => vehicle = Object.GetComponent<Vehicle>();

    protected override void LateUpdate()
    {
        if (vehicle == null)
        {
            return;
        }

        var speed = MathF.Abs(vehicle.SpeedKmh);
        var moving = speed > QuietKmh && vehicle.IsGrounded;
        var wet = IsWater?.Invoke(Transform.Position - new Vector3(0f, vehicle.Settings?.CenterOfMassHeight ?? 0f, 0f)) ?? false;
        foreach (var dust in Dust)
        {
            dust.Emitting = moving && !wet && (IsDirt?.Invoke(dust.Transform.Position) ?? true);
            dust.Rate = 8f + (speed * 0.6f);
        }

        foreach (var spray in Spray)
        {
            spray.Emitting = wet && speed > QuietKmh / 2f;
            spray.Rate = 20f + (speed * 2f);
            if (wet && !wasWet && speed > QuietKmh)
            {
                // Hitting the water throws up a sheet at once, then the wheels keep it going.
                spray.Burst((int)MathF.Min(60f, speed * 1.5f));
            }
        }

        wasWet = wet;
        if (ExhaustSmoke != null)
        {
            ExhaustSmoke.Rate = 6f + (vehicle.EngineLoad * 30f);
        }
    }
}
