namespace Trailhaul.Platform;

/// <summary>
/// Frame time of the engine. Game time is scaled by <see cref="TimeScale"/>; real time is not, and it keeps
/// running while the game is suspended behind a full-screen ad.
/// </summary>
public sealed class GameTime
{
    public const float FixedDeltaTime = 0.02f;

    private float timeScale = 1f;
    private float maximumDeltaTime = 0.1f;

    /// <summary>The longest game-time step one frame may take, so a stall does not fling the world forward.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = float.IsFinite(value) && value > 0f ? value : 0.1f;
    }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled seconds of the current step: the frame's delta, or <see cref="FixedDeltaTime"/> inside fixed steps.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the engine booted.</summary>
    public double Time { get; internal set; }

    /// <summary>Fixed-step time, advanced by <see cref="FixedDeltaTime"/> per fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Real seconds since the engine booted.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Frames the game has run (frames spent suspended do not count).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while fixed steps run, so <see cref="DeltaTime"/> reads the fixed step.</summary>
    public bool InFixedStep { get; internal set; }
}

/// <summary>The local calendar time, for features that care about days (the daily reward).</summary>
public interface IWallClock
{
    DateTime LocalNow { get; }
}

/// <summary>A wall clock that starts at a given moment and moves with the engine's real time.</summary>
public sealed class EngineWallClock(DateTime start, Func<double> realTime) : IWallClock
{
    public TimeSpan Offset { get; set; }

    public DateTime LocalNow => start + TimeSpan.FromSeconds(realTime()) + Offset;
}
