using Trailhaul.Platform.Ads;
using Trailhaul.Platform.Device;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform;

/// <summary>
/// What an engine is booted with. Everything has a headless default, so a test needs none of it; the
/// game adds its configured settings to a host's options with a <c>with</c> copy before the engine is made.
/// </summary>
public sealed record EngineOptions
{
    /// <summary>Where data, config and logs live; null keeps preferences in memory and uses no folders.</summary>
    public GamePaths? Paths { get; init; }

    public string PackageId { get; init; } = "com.trailhaul.game";

    /// <summary>Reachability reports false and every download fails at once.</summary>
    public bool Offline { get; init; }

    public int? RandomSeed { get; init; }

    /// <summary>The local calendar clock; by default 1 January 2026, advancing with real time.</summary>
    public IWallClock? WallClock { get; init; }

    /// <summary>How links reach a browser; null only records and logs them.</summary>
    public ILinkOpener? LinkOpener { get; init; }

    public IReachability? Reachability { get; init; }

    /// <summary>A log to write to; a new one by default.</summary>
    public GameLog? Log { get; init; }

    /// <summary>The folder of shipped assets; null runs without pictures, fonts or sounds.</summary>
    public string? AssetsDirectory { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>True for a desktop build with a window; false for tests and the headless runner.</summary>
    public bool HasWindow { get; init; }

    /// <summary>How the sample ad networks behave; null gives a bare engine's sample networks.</summary>
    public AdSimulationSettings? AdSimulation { get; init; }
}
