using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trailhaul.Platform;
using Trailhaul.Platform.Physics;
using Trailhaul.Game.Config;
using Trailhaul.Game.Gameplay;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Bench;

/// <summary>
/// <c>-- trucks</c>: drives each of the four trucks on the flat test pad and prints what it measures, the
/// garage ratings those figures earn and the ratings the configuration states; returns 1 when a stated
/// rating is more than a point off, or a truck misses its stated top speed (5 %) or braking distance.
/// </summary>
public static class TruckBench
{
    public static int Run(string[] args, TextWriter output)
    {
        var log = new GameLog();
        var config = GameConfig.Defaults(log).Vehicles;
        var failed = false;
        output.WriteLine("truck       top km/h  0-60 s  brake60 m  skid g  circle m  ratings (speed accel handling grip)  configured");
        for (var truck = 1; truck <= VehicleConfig.TruckCount; truck++)
        {
            var settings = config.Truck(truck);
            var clock = Stopwatch.StartNew();
            var f = TruckTestPad.Measure(settings);
            var measured = f.Ratings(config);
            var stated = config.Ratings[truck - 1];
            var off = Math.Abs(measured.Speed - stated.Speed) > 1 || Math.Abs(measured.Acceleration - stated.Acceleration) > 1
                || Math.Abs(measured.Handling - stated.Handling) > 1 || Math.Abs(measured.Grip - stated.Grip) > 1
                || Math.Abs(f.TopSpeedKmh - settings.TopSpeedKmh) > 0.05f * settings.TopSpeedKmh
                || f.BrakingDistance60 > settings.BrakingDistance60;
            failed |= off;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{truck} {settings.Name,-9} {f.TopSpeedKmh,8:F1}  {f.ZeroTo60Seconds,6:F2}  {f.BrakingDistance60,9:F1}  {f.SkidPadG,6:F2}  {f.TurningCircle,8:F1}  {measured.Speed,5} {measured.Acceleration,5} {measured.Handling,8} {measured.Grip,4}  {stated.Speed} {stated.Acceleration} {stated.Handling} {stated.Grip} / {settings.TopSpeedKmh} km/h {settings.BrakingDistance60} m{(off ? "  OFF" : "")}  ({clock.Elapsed.TotalSeconds:F1} s)"));
        }

        StepCost(config, output);
        return failed ? 1 : 0;
    }

    /// <summary>One engine step (one fixed step, two substeps) with the pickup driving circles on the pad, warm.</summary>
    private static void StepCost(VehicleConfig config, TextWriter output)
    {
        using var engine = new Engine();
        var ground = engine.CreateObject("Pad");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        var truck = TruckFactory.Create(engine, "Truck1", config.Truck(1), Vector3.Zero);
        void Drive(int i)
        {
            engine.Input.OnScreen.Throttle = truck.SpeedKmh < 40f ? 1f : 0f;
            engine.Input.OnScreen.Steer = (i / 500) % 2 == 0 ? 0.5f : -0.5f;
            engine.Step(GameTime.FixedDeltaTime);
        }

        for (var i = 0; i < 3000; i++)
        {
            Drive(i);
        }

        var samples = new List<double>();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 20; round++)
        {
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < 500; i++)
            {
                Drive(i);
            }

            samples.Add(clock.Elapsed.TotalMicroseconds / 500);
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        samples.Sort();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"one truck, headless engine step of 0.02 s ({engine.Physics.Scene.World.SubstepCount} substeps): median {samples[samples.Count / 2]:F1} µs (min {samples[0]:F1}), {bytes / 10000.0:F1} B allocated a step"));
    }
}
