using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Game.Audio;

/// <summary>A <see cref="Vehicle"/> as the driving sounds hear it.</summary>
public sealed class VehicleSoundSource(Vehicle vehicle) : IDrivingSoundSource
{
    public Vehicle Vehicle { get; } = vehicle;

    public float Rpm => Vehicle.Rpm;

    public float EngineLoad => Vehicle.EngineLoad;

    public int WheelCount => Vehicle.Wheels.Count;

    public float WheelSlipSpeed(int index) => Vehicle.Wheels[index].SlipSpeed;
}
