using System.Diagnostics;
using System.Globalization;

namespace Trailhaul.Bench;

/// <summary>
/// The engine's frame goals measured in a few seconds without BenchmarkDotNet: the steady frame of
/// <see cref="EngineBenchScene"/> must take under 1 ms and allocate nothing. Prints the figures and
/// returns 0 when both goals are met, 1 otherwise.
/// </summary>
public static class EngineQuickCheck
{
    public const double FrameBudgetMilliseconds = 1.0;
    public const int MeasuredFrames = 1000;
    private const int Rounds = 7;

    public static int Run(TextWriter output)
    {
        using var scene = EngineBenchScene.Create();
        scene.WarmUp();

        // Allocation: one run of 1,000 frames on this thread, with nothing else in between.
        var gen0 = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            scene.Step();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var collections = GC.CollectionCount(0) - gen0;

        // Time: several rounds of 1,000 frames; the median round is the figure, the slowest frame shows jitter.
        var roundMeans = new List<double>();
        var slowest = 0.0;
        var frameTimer = new Stopwatch();
        for (var round = 0; round < Rounds; round++)
        {
            var roundTimer = Stopwatch.StartNew();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                frameTimer.Restart();
                scene.Step();
                slowest = Math.Max(slowest, frameTimer.Elapsed.TotalMilliseconds);
            }

            roundMeans.Add(roundTimer.Elapsed.TotalMilliseconds / MeasuredFrames);
        }

        roundMeans.Sort();

        // Suspended frames (a full-screen ad): only the overlay runs; they must not allocate either.
        scene.Engine.Suspend("bench");
        scene.WarmUp(60);
        var suspendedStart = Stopwatch.GetTimestamp();
        var suspendedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            scene.Step();
        }

        var suspendedAllocated = GC.GetAllocatedBytesForCurrentThread() - suspendedBefore;
        var suspendedMean = Stopwatch.GetElapsedTime(suspendedStart).TotalMilliseconds / MeasuredFrames;
        scene.Engine.Resume("bench");
        var median = roundMeans[Rounds / 2];
        var timeOk = median < FrameBudgetMilliseconds;
        var allocOk = allocated == 0 && suspendedAllocated == 0;

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"Engine frame: {scene.BehaviourCount} behaviours, {scene.WidgetCount} UI widgets ({scene.ButtonCount} buttons), {scene.Engine.GameWorld.UpdatingBehaviours} in Update"));
        output.WriteLine(string.Create(inv, $"  time per frame   median {median * 1000:0.0} us (best {roundMeans[0] * 1000:0.0}, worst round {roundMeans[^1] * 1000:0.0}, slowest frame {slowest * 1000:0} us) over {Rounds} x {MeasuredFrames} frames; goal < {FrameBudgetMilliseconds * 1000:0} us: {(timeOk ? "met" : "MISSED")}"));
        output.WriteLine(string.Create(inv, $"  allocated        {allocated} bytes over {MeasuredFrames} frames ({collections} gen-0 collections); goal 0: {(allocated == 0 ? "met" : "MISSED")}"));
        output.WriteLine(string.Create(inv, $"  suspended frame  {suspendedMean * 1000:0.0} us, {suspendedAllocated} bytes over {MeasuredFrames} frames; goal 0 bytes: {(suspendedAllocated == 0 ? "met" : "MISSED")}"));
        output.WriteLine("The game's scenes, loaded directly (for information):");
        EngineGameScenes.Report(output, MeasuredFrames);
        return timeOk && allocOk ? 0 : 1;
    }
}
