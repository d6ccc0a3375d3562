using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trailhaul.Game;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Platform;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Bench;

/// <summary>
/// <c>-- free-mode [SECONDS] [TRUCK]</c>: "Free Mode" headless with everything the scene runs, driven by a
/// script (throttle, weaving steer, a hard stop every 15 s) for SECONDS of game time (200 by default) at
/// 60 frames a second. Start-up and the scene build are left out. Prints the wall time per simulated
/// second, the mean and worst frame, the bytes allocated in the steady frames, and how far the truck got.
/// </summary>
public static class FreeModeDrive
{
    private const float Frame = 1f / 60f;
    private const int SettleFrames = 180;

    public static int Run(string[] args, TextWriter output)
    {
        var seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 200.0;
        var truck = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var t) && t is >= 1 and <= 4 ? t : 1;
        var log = new GameLog { MinimumLevel = LogLevel.Warning };
        var config = GameConfig.Defaults(log);
        using var engine = new Engine(TrailhaulGame.BootOptions(config, new EngineOptions { Log = log, RandomSeed = 1, Offline = true }));
        TrailhaulGame.Install(engine, config);
        engine.Prefs.SetInt(PrefKeys.Vehicle, truck);
        engine.Scenes.LoadScene(SceneNames.FreeMode);

        // The ground's collision tiles stream in over these first frames: the worst of them is reported too.
        var worstSettling = 0.0;
        for (var i = 0; i < SettleFrames; i++)
        {
            var settleStart = Stopwatch.GetTimestamp();
            engine.Step(Frame);
            var took = Stopwatch.GetElapsedTime(settleStart).TotalMilliseconds;

            // The first frame is the immediate load's own build.
            worstSettling = i == 0 ? 0.0 : Math.Max(worstSettling, took);
        }

        var vehicle = engine.GameWorld.AllObjects().Single(o => o.Name == $"Truck{truck}").GetComponent<Vehicle>()!;
        var start = vehicle.Transform.Position;

        var frames = (int)(seconds / Frame);
        var worst = 0.0;
        var farthest = 0f;
        long steadyBytes = 0;
        var steadyFrames = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            Drive(engine, i * Frame);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var frameStart = Stopwatch.GetTimestamp();
            engine.Step(Frame);
            farthest = MathF.Max(farthest, Vector3.Distance(start, vehicle.Transform.Position));
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);

            // The first seconds include the JIT's tiering and the worlds growing their buffers.
            if (i >= 600)
            {
                steadyBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                steadyFrames++;
            }
        }

        var wall = clock.Elapsed.TotalSeconds;
        var travelled = Vector3.Distance(start, vehicle.Transform.Position);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Free Mode, Truck{truck}, {seconds:0} s of scripted driving headless ({frames} frames):"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  wall time {wall:0.000} s ({wall / seconds * 1000:0.00} ms per simulated second), mean frame {wall / frames * 1000:0.000} ms, worst {worst:0.000} ms"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  worst of the first {SettleFrames} frames after the load, while the ground streams in: {worstSettling:0.000} ms"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  steady frames allocated {steadyBytes} bytes over {steadyFrames} frames ({steadyBytes / (double)Math.Max(1, steadyFrames):0.0} a frame)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the truck ended {travelled:0} m from its start (at most {farthest:0} m) at {vehicle.SpeedKmh:0} km/h, height {vehicle.Transform.Position.Y:0.0} m; {log.Since(0).Count(l => l.Level >= LogLevel.Error)} error lines"));
        return 0;
    }

    /// <summary>What a finger on the on-screen controls would hold at game time <paramref name="t"/>.</summary>
    private static void Drive(Engine engine, double t)
    {
        var screen = engine.Input.OnScreen;
        var braking = t % 15.0 > 13.0;
        screen.Throttle = braking ? 0f : 1f;
        screen.Brake = braking ? 1f : 0f;
        screen.Steer = (float)(Math.Sin(t * 0.5) * 0.5);
    }
}
