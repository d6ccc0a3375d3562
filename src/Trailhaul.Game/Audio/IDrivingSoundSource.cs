namespace Trailhaul.Game.Audio;

/// <summary>What the driving sounds need to know of a vehicle each frame.</summary>
public interface IDrivingSoundSource
{
    float Rpm { get; }

    /// <summary>0 to 1.</summary>
    float EngineLoad { get; }

    int WheelCount { get; }

    /// <summary>Ground speed of wheel <paramref name="index"/>'s contact patch sliding, m/s.</summary>
    float WheelSlipSpeed(int index);
}
