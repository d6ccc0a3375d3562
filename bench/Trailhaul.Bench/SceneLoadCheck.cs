using System.Diagnostics;
using System.Globalization;
using Trailhaul.Game;
using Trailhaul.Game.Config;
using Trailhaul.Platform;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Bench;

/// <summary>
/// How long the frames of a scene change take, headless: the one frame of an immediate load (build and
/// takeover together) against a background load's slowest building frame and its takeover frame. Each scene
/// is loaded once first, so the figures are of warm code. For information; the goal it watches is that no
/// frame of a background load is as slow as the immediate load's.
/// </summary>
public static class SceneLoadCheck
{
    private const float Frame = 1f / 60;

    public static int Run(string[] args, TextWriter output)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 20;
        foreach (var budget in new[] { 0.004f, 0f })
        {
            output.WriteLine($"Scene loads, median of {rounds} rounds, in ms, with a build budget of {budget * 1000:0} ms a frame (0: one step a frame):");
            output.WriteLine("  scene               immediate frame   background: slowest build frame   takeover frame   build frames");
            foreach (var scene in new[] { "Main Menu", "FirstScene", "Pause", "Free Mode" })
            {
                Measure(scene, budget, rounds, output);
            }
        }

        return 0;
    }

    private static void Measure(string scene, float budget, int rounds, TextWriter output)
    {
        var immediate = new List<double>();
        var slowest = new List<double>();
        var takeover = new List<double>();
        var frames = new List<int>();
        using var engine = Boot();
        engine.Scenes.AsyncLoadSeconds = 0f;
        engine.Scenes.BuildBudgetSeconds = budget;
        engine.Scenes.LoadScene(scene);
        engine.RunFrames(5);
        for (var r = 0; r < rounds; r++)
        {
            engine.Scenes.LoadScene(scene);
            immediate.Add(TimeFrame(engine));
            engine.RunFrames(3);

            var op = engine.Scenes.LoadSceneAsync(scene)!;
            op.AllowSceneActivation = false;
            var worst = 0.0;
            var count = 0;
            while (!op.Built)
            {
                worst = Math.Max(worst, TimeFrame(engine));
                count++;
            }

            engine.Step(Frame);
            op.AllowSceneActivation = true;
            takeover.Add(TimeFrame(engine));
            slowest.Add(worst);
            frames.Add(count);
            engine.RunFrames(3);
        }

        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  {scene,-18} {Median(immediate),10:0.000} {Median(slowest),22:0.000} {Median(takeover),24:0.000} {frames.Order().ElementAt(frames.Count / 2),12}"));
    }

    private static double TimeFrame(Engine engine)
    {
        var start = Stopwatch.GetTimestamp();
        engine.Step(Frame);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static Engine Boot()
    {
        var log = new GameLog { MinimumLevel = LogLevel.Warning };
        var config = GameConfig.Defaults(log);
        var engine = new Engine(new EngineOptions { PackageId = config.PackageId, Log = log, RandomSeed = 1, Offline = true });
        TrailhaulGame.Install(engine, config);
        return engine;
    }
}
