/*
 * Prints the mean frame time and total allocation of each scene the game registers. One
 * short-lived engine supplies the names; every scene is then measured in a fresh engine of its
 * own, so nothing carries over from the scene before. The figures carry no pass or fail.
 */
using System.Diagnostics;
using System.Globalization;
using Trailhaul.Game;
using Trailhaul.Game.Config;
using Trailhaul.Platform;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Bench;

/// <summary>
/// The game's own scenes measured the same way as the engine scene, for information: each registered
/// scene is loaded directly, left to settle, and then timed and weighed over its steady frames.
/// </summary>
public static class EngineGameScenes
{
    private const int SettleFrames = 300;

    public static void Report(TextWriter output, int frames)
    {
        foreach (var name in SceneNamesOf())
        {
            var (mean, allocated, errors) = Measure(name, frames);
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"  {name,-18} {mean * 1000,7:0.0} us per frame, {allocated,8} bytes over {frames} frames{(errors > 0 ? $" ({errors} error lines)" : "")}"));
        }
    }

    private static List<string> SceneNamesOf()
    {
        using var engine = Boot(out _);
        // The list must be built here, before the engine is disposed on return; ordinal order
        // keeps reports comparable between runs.
        return engine.Scenes.Names.OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    private static (double Mean, long Allocated, int Errors) Measure(string scene, int frames)
    {
        using var engine = Boot(out var log);
        engine.Scenes.LoadScene(scene);
        // Loading and the first 300 frames stay outside the measurement.
        engine.RunFrames(SettleFrames);
        var start = Stopwatch.GetTimestamp();
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var mean = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        // The error count covers the whole log, loading and settling included, not just the
        // measured frames.
        return (mean, allocated, log.Since(0).Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it.
    /// </summary>
    private static Engine Boot(out GameLog log)
    {
        log = new GameLog { MinimumLevel = LogLevel.Warning };
        var config = GameConfig.Defaults(log);
        var engine = new Engine(TrailhaulGame.BootOptions(config, new EngineOptions { Log = log, RandomSeed = 1, Offline = true }));
        TrailhaulGame.Install(engine, config);
        return engine;
    }
}
