using System.Diagnostics;
using System.Globalization;

namespace Trailhaul.Bench;

/// <summary>
/// <c>-- physics [ROUNDS]</c>: the engine's physics step of <see cref="EngineCourse"/> against a bare
/// Jitter2 world holding the same bodies (<see cref="BareCourse"/>), same substeps and solve mode, in one
/// process, rounds alternated so the machine's noise falls on both. Goals: the engine's median step at
/// most <see cref="MaximumRatio"/> times the bare one, and no bytes allocated in a steady step. Prints the
/// figures; returns 1 when a goal is missed.
/// </summary>
public static class PhysicsStepCheck
{
    public const double MaximumRatio = 1.3;
    private const int WarmUpSteps = 3000;
    private const int StepsPerRound = 500;

    public static int Run(string[] args, TextWriter output)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 21;
        using var engine = new EngineCourse();
        using var bare = new BareCourse();

        // The first thousands of steps run while the JIT optimises and the worlds grow their buffers.
        for (var i = 0; i < WarmUpSteps; i++)
        {
            engine.StepPhysics();
            bare.StepPhysics();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < StepsPerRound; i++)
        {
            engine.StepPhysics();
        }

        var bytesPerStep = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)StepsPerRound;

        var engineRounds = new List<double>();
        var bareRounds = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // Alternate which side goes first, so neither always runs on a cache the other warmed.
            if (round % 2 == 0)
            {
                engineRounds.Add(Time(engine.StepPhysics));
                bareRounds.Add(Time(bare.StepPhysics));
            }
            else
            {
                bareRounds.Add(Time(bare.StepPhysics));
                engineRounds.Add(Time(engine.StepPhysics));
            }
        }

        var engineMedian = Median(engineRounds);
        var bareMedian = Median(bareRounds);
        var ratio = engineMedian / bareMedian;
        var chassis = engine.Chassis.Position;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"Physics step, {rounds} rounds of {StepsPerRound} steps of {PhysicsCourse.Step} s ({PhysicsCourse.Points} x {PhysicsCourse.Points} terrain, {PhysicsCourse.StaticBoxes} static boxes, {PhysicsCourse.Triggers} triggers, 1 chassis on 4 rays):"));
        output.WriteLine(string.Create(inv, $"  engine median {engineMedian:0.00} us a step"));
        output.WriteLine(string.Create(inv, $"  bare Jitter2 median {bareMedian:0.00} us a step"));
        output.WriteLine(string.Create(inv, $"  ratio {ratio:0.000} (goal at most {MaximumRatio})"));
        output.WriteLine(string.Create(inv, $"  allocated {bytesPerStep:0.##} bytes a step (goal 0)"));
        output.WriteLine(string.Create(inv, $"  chassis at ({chassis.X:0.0}, {chassis.Y:0.00}, {chassis.Z:0.0}), {engine.Engine.Physics.Scene.StepCount} steps, {engine.Gates.Entered} gates entered, bare chassis at ({bare.Chassis.Position.X:0.0}, {bare.Chassis.Position.Y:0.00}, {bare.Chassis.Position.Z:0.0})"));
        var ok = ratio <= MaximumRatio && bytesPerStep == 0;
        output.WriteLine(ok ? "  goals met" : "  GOAL MISSED");
        return ok ? 0 : 1;
    }

    private static double Time(Action step, int steps = StepsPerRound)
    {
        var timer = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++)
        {
            step();
        }

        return timer.Elapsed.TotalMicroseconds / steps;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
