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
    private const int StepsPerBurst = 10;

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

        // Each round alternates the two every few steps, so a spell of load on the machine falls on both;
        // the figure is the median over the rounds of their ratio.
        var engineRounds = new List<double>();
        var bareRounds = new List<double>();
        var ratios = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            long engineTicks = 0, bareTicks = 0;
            for (var burst = 0; burst < StepsPerRound / StepsPerBurst; burst++)
            {
                if (burst % 2 == 0)
                {
                    engineTicks += Ticks(engine.StepPhysics);
                    bareTicks += Ticks(bare.StepPhysics);
                }
                else
                {
                    bareTicks += Ticks(bare.StepPhysics);
                    engineTicks += Ticks(engine.StepPhysics);
                }
            }

            engineRounds.Add(Microseconds(engineTicks));
            bareRounds.Add(Microseconds(bareTicks));
            ratios.Add((double)engineTicks / bareTicks);
        }

        var engineMedian = Median(engineRounds);
        var bareMedian = Median(bareRounds);
        var ratio = Median(ratios);
        var chassis = engine.Chassis.Position;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"Physics step, {rounds} rounds of {StepsPerRound} steps of {PhysicsCourse.Step} s ({PhysicsCourse.Points} x {PhysicsCourse.Points} terrain, {PhysicsCourse.StaticBoxes} static boxes, {PhysicsCourse.Triggers} triggers, 1 chassis on 4 rays):"));
        output.WriteLine(string.Create(inv, $"  engine median {engineMedian:0.00} us a step"));
        output.WriteLine(string.Create(inv, $"  bare Jitter2 median {bareMedian:0.00} us a step"));
        output.WriteLine(string.Create(inv, $"  ratio {ratio:0.000}, the median of the rounds' ratios (goal at most {MaximumRatio})"));
        output.WriteLine(string.Create(inv, $"  allocated {bytesPerStep:0.##} bytes a step (goal 0)"));
        output.WriteLine(string.Create(inv, $"  chassis at ({chassis.X:0.0}, {chassis.Y:0.00}, {chassis.Z:0.0}), {engine.Engine.Physics.Scene.StepCount} steps, {engine.Gates.Entered} gates entered, bare chassis at ({bare.Chassis.Position.X:0.0}, {bare.Chassis.Position.Y:0.00}, {bare.Chassis.Position.Z:0.0})"));
        var ok = ratio <= MaximumRatio && bytesPerStep == 0;
        output.WriteLine(ok ? "  goals met" : "  GOAL MISSED");
        return ok ? 0 : 1;
    }

    private static long Ticks(Action step)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < StepsPerBurst; i++)
        {
            step();
        }

        return Stopwatch.GetTimestamp() - start;
    }

    private static double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency / StepsPerRound;

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
