/*
 * Checks scene loads whose builder is an iterator, run one step at a time while the old scene goes
 * on. OnOldWithYard starts an engine on "Old" and registers "Yard", whose steps record themselves
 * in a BuildLog while the probes they add report to a Timeline. What the steps build waits in
 * HeldRoots until the takeover moves it into the world and wakes it. The tests cover that
 * takeover, the progress value, cancelling, loading in a single frame, and a step that throws.
 */
using System.Collections;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests;

/// <summary>Scenes built in steps over several frames, held back until they take over.</summary>
public class SceneLoadTests
{
    private const float Frame = 1f / 60;

    /// <summary>What the stepped builder did, frame by frame.</summary>
    private sealed class BuildLog
    {
        /// <summary>
        /// World frame number of each step that ran, in order; distinct values tell how many frames
        /// the build was spread over.
        /// </summary>
        public List<long> StepFrames { get; } = [];

        /// <summary>
        /// Set only when the builder runs past its last step, so it stays false after a cancelled
        /// load.
        /// </summary>
        public bool Finished { get; set; }

        /// <summary>
        /// Set in the builder's finally block, so it turns true both on normal completion and when
        /// a suspended builder is disposed.
        /// </summary>
        public bool Disposed { get; set; }

        /// <summary>
        /// How many uploads the third step queues; a test must set it before that step runs.
        /// </summary>
        public int Uploads { get; set; }
    }

    /// <summary>
    /// An engine on scene "Old" (one probe) with "Yard" registered: four steps, each a root with a probe;
    /// the second root is switched off by its builder and the third is tagged and drawn.
    /// </summary>
    private static (Engine Engine, Timeline Timeline, BuildLog Log) OnOldWithYard(float minimumSeconds = 0f)
    {
        var engine = new Engine();
        var timeline = new Timeline();
        var log = new BuildLog();
        engine.Scenes.Register("Old", e => e.AddProbe(timeline, "Old"));
        engine.Scenes.Register("Yard", 4, e => Yard(e, timeline, log));
        engine.Scenes.AsyncLoadSeconds = minimumSeconds;
        // A budget of zero lets just one step run per frame, which the frame counts in these tests
        // rely on.
        engine.Scenes.BuildBudgetSeconds = 0f;
        engine.Scenes.LoadScene("Old");
        // LoadScene takes effect in the next frame, so this step is what makes "Old" the active
        // scene.
        engine.Step(Frame);
        return (engine, timeline, log);
    }

    /// <summary>
    /// Being an iterator, it runs nothing until the loader asks for the first step. It yields after
    /// steps 0 to 2 but not after step 3, so the fourth request both builds the last part and ends
    /// the builder: four steps, four requests.
    /// </summary>
    private static IEnumerable Yard(Engine engine, Timeline timeline, BuildLog log)
    {
        // Disposing an iterator that is paused at a yield runs its finally block, which is how a
        // cancelled load becomes visible in the log.
        try
        {
            for (var i = 0; i < 4; i++)
            {
                log.StepFrames.Add(engine.GameWorld.Frame);
                var probe = engine.AddProbe(timeline, $"Part{i}");
                probe.Object.CreateChild("Below").AddComponent(new Probe { Timeline = timeline, Label = $"Below{i}" });
                if (i == 1)
                {
                    // The builder's own switch must survive the holding back: this root may not
                    // wake at the takeover along with the others.
                    probe.Object.SetActive(false);
                }

                if (i == 2)
                {
                    probe.Object.Tag = "EndPosition";
                    probe.Object.AddComponent<ShapeRenderer>();
                    // Set during the build, yet it must not show in the running scene's
                    // environment before the takeover.
                    engine.Scenes.Environment.FogEnabled = true;
                    for (var u = 0; u < log.Uploads; u++)
                    {
                        // Plain objects are enough here, since the tests only count the queue and
                        // empty it themselves.
                        engine.GpuUploads.Enqueue(new object());
                    }
                }

                if (i < 3)
                {
                    yield return null;
                }
            }

            log.Finished = true;
        }
        finally
        {
            log.Disposed = true;
        }
    }

    [Fact]
    public void AStepLoadBuildsOverSeveralFramesWhileTheOldSceneRunsAndWakesOnlyAtTheTakeover()
    {
        var (engine, timeline, log) = OnOldWithYard();
        using var _ = engine;
        var world = engine.GameWorld;
        var op = engine.Scenes.LoadSceneAsync("Yard")!;
        // Without this the scene would take over by itself once built, and the held state could
        // not be examined.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        var oldUpdates = timeline.Of("Old").Count(h => h == "Update");
        for (var frame = 0; frame < 5; frame++)
        {
            engine.Step(Frame);
            progress.Add(op.Progress);
        }

        // One step a frame with no budget; the bar rises with them and holds at 0.9 when the builder is done.
        Assert.Equal(4, log.StepFrames.Distinct().Count());
        Assert.True(log.Finished);
        Assert.Equal(progress.Order(), progress);
        // Five readings with four different values: exactly one frame repeats the value before it.
        Assert.Equal(4, progress.Distinct().Count());
        Assert.All(progress[..3], p => Assert.InRange(p, 0.01f, 0.89f));
        Assert.Equal(SceneLoadState.Ready, op.State);
        Assert.Equal(0.9f, op.Progress);

        // Held back: built, with its own flags, but not in the world, not awoken, not drawn, not found.
        Assert.Equal("Old", engine.Scenes.ActiveScene);
        Assert.True(timeline.Of("Old").Count(h => h == "Update") >= oldUpdates + 5);
        Assert.Equal(["Old"], world.Roots.Select(r => r.Name));
        Assert.Equal(4, world.HeldRoots.Count);
        // Held roots are inactive in the hierarchy whatever their own flag says; the next two
        // lines check that the flag itself is kept for the takeover.
        Assert.All(world.HeldRoots, r => Assert.False(r.ActiveInHierarchy));
        Assert.False(world.HeldRoots[1].ActiveSelf);
        Assert.True(world.HeldRoots[2].ActiveSelf);
        Assert.DoesNotContain(timeline.Events, e => !e.StartsWith("Old.", StringComparison.Ordinal));
        Assert.Empty(world.Renderables.Shapes);
        Assert.Null(world.FindWithTag("EndPosition"));
        Assert.False(engine.Scenes.Environment.FogEnabled);

        op.AllowSceneActivation = true;
        // Read before the takeover frame, so the last check can show that the building was over by
        // then.
        var tapFrame = world.Frame;
        engine.Step(Frame);

        Assert.Equal("Yard", engine.Scenes.ActiveScene);
        Assert.True(op.IsDone);
        Assert.Equal("OnDestroy", timeline.Of("Old")[^1]);
        Assert.Equal(["Part0", "Part1", "Part2", "Part3"], world.Roots.Select(r => r.Name));
        Assert.Empty(world.HeldRoots);
        // Part1 and Below1 are left out because their root was switched off; they are checked
        // separately below.
        foreach (var label in new[] { "Part0", "Below0", "Part2", "Part3", "Below3" })
        {
            Assert.Equal(["Awake", "OnEnable", "Start"], timeline.Of(label)[..3]);
        }

        // The part its builder switched off stays off, with everything below it.
        Assert.Empty(timeline.Of("Part1"));
        Assert.Empty(timeline.Of("Below1"));
        Assert.Single(world.Renderables.Shapes);
        Assert.NotNull(world.FindWithTag("EndPosition"));
        Assert.True(engine.Scenes.Environment.FogEnabled);
        Assert.True(log.StepFrames.Max() < tapFrame);
    }

    [Fact]
    public void TheTakeoverComesInAFrameOfItsOwnAfterTheLastStep()
    {
        var (engine, timeline, log) = OnOldWithYard();
        using var _ = engine;
        engine.Scenes.LoadSceneAsync("Yard");
        long awokenIn = -1;
        // The limit of 20 frames ends the loop if Part0 never wakes; awokenIn then stays -1 and
        // the comparison fails.
        while (awokenIn < 0 && engine.GameWorld.Frame < 20)
        {
            engine.Step(Frame);
            if (timeline.Events.Contains("Part0.Awake"))
            {
                awokenIn = engine.GameWorld.Frame;
            }
        }

        Assert.Equal(log.StepFrames.Max() + 1, awokenIn);
    }

    [Fact]
    public void TheBarWaitsForTheUploadsTheBuildQueuedAndForTheMinimumTime()
    {
        var (engine, _, log) = OnOldWithYard(minimumSeconds: 0.1f);
        using var _ = engine;
        // The test acts as the renderer: with Accepting on, queued uploads stay in the queue until
        // it takes them out.
        engine.GpuUploads.Accepting = true;
        log.Uploads = 4;
        var op = engine.Scenes.LoadSceneAsync("Yard")!;
        // Five frames are enough for the four steps, but at about 0.083 s they are still short of
        // the 0.1 s minimum.
        engine.RunFrames(5);
        Assert.True(log.Finished);
        Assert.Equal(4, engine.GpuUploads.Count);
        Assert.Equal(SceneLoadState.Loading, op.State);
        var afterSteps = op.Progress;
        Assert.InRange(afterSteps, 0.3f, 0.6f);

        var seen = new List<float>();
        // Takes one upload before each frame, so four uploads give four readings, and the loop
        // ends when the queue is empty.
        while (engine.GpuUploads.TryDequeue(out var upload) && upload != null)
        {
            engine.Step(Frame);
            seen.Add(op.Progress);
        }

        Assert.Equal(seen.Order(), seen);
        Assert.True(seen[0] > afterSteps);
        // The third reading comes after eight frames, about 0.133 s, so the minimum time is over
        // and the one upload left is what holds the bar below 0.9.
        Assert.True(seen[^2] < 0.9f);
        engine.Step(Frame);
        Assert.Equal("Yard", engine.Scenes.ActiveScene);

        // Built in no time, a load still takes the minimum before it can take over.
        engine.Scenes.Register("Quick", _ => { });
        engine.Scenes.AsyncLoadSeconds = 0.5f;
        var quick = engine.Scenes.LoadSceneAsync("Quick")!;
        engine.RunFor(0.25);
        // A quarter second of the half second minimum is halfway to the 0.9 hold point, about
        // 0.45.
        Assert.InRange(quick.Progress, 0.4f, 0.5f);
        engine.RunFor(0.3);
        Assert.Equal("Quick", engine.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData("unload")]
    [InlineData("load another")]
    [InlineData("load directly")]
    public void ACancelledStepLoadLeavesNothingBehind(string how)
    {
        var (engine, timeline, log) = OnOldWithYard();
        using var _ = engine;
        engine.Scenes.Register("Other", e => e.CreateObject("Other"));
        var op = engine.Scenes.LoadSceneAsync("Yard")!;
        // Two frames run two of the four steps, leaving the builder paused at its second yield
        // with two roots held.
        engine.RunFrames(2);
        var built = engine.GameWorld.HeldRoots.ToArray();
        Assert.Equal(2, built.Length);

        switch (how)
        {
            case "unload":
                Assert.True(engine.Scenes.UnloadSceneAsync("Yard"));
                break;
            case "load another":
                // Held back so that "Other" cannot take over either, and "Old" stays the active
                // scene.
                engine.Scenes.LoadSceneAsync("Other")!.AllowSceneActivation = false;
                break;
            default:
                engine.Scenes.LoadScene("Old");
                break;
        }

        // No frame has run since the switch, so the cancelled state, the disposed builder and the
        // destroyed roots must all be in place when the cancelling call returns.
        Assert.Equal(SceneLoadState.Cancelled, op.State);
        Assert.True(log.Disposed);
        Assert.False(log.Finished);
        Assert.All(built, r => Assert.True(r.IsDestroyed));
        Assert.Empty(engine.GameWorld.HeldRoots);
        // Ten more frames would show a builder still being stepped: the count must stay at two.
        engine.RunFrames(10);

        Assert.Equal(2, log.StepFrames.Count);
        Assert.DoesNotContain(timeline.Events, e => e.StartsWith("Part", StringComparison.Ordinal) || e.StartsWith("Below", StringComparison.Ordinal));
        Assert.DoesNotContain(engine.GameWorld.AllObjects(), o => o.Name.StartsWith("Part", StringComparison.Ordinal));
        Assert.NotEqual("Yard", engine.Scenes.ActiveScene);
        Assert.False(engine.Scenes.Environment.FogEnabled);
    }

    [Fact]
    public void AnImmediateLoadRunsEveryStepInItsFrameAndAFailingStepKeepsWhatWasBuilt()
    {
        var (engine, timeline, log) = OnOldWithYard();
        using var _ = engine;
        engine.Scenes.LoadScene("Yard");
        engine.Step(Frame);

        Assert.Equal("Yard", engine.Scenes.ActiveScene);
        // A direct load ignores the zero budget and runs all four steps in the same frame.
        Assert.Single(log.StepFrames.Distinct());
        Assert.Equal(["Awake", "OnEnable", "Start"], timeline.Of("Part3")[..3]);

        // Registered with three steps but throws when the second is requested, so the load ends
        // before its announced count.
        engine.Scenes.Register("Broken", 3, BrokenSteps);
        var op = engine.Scenes.LoadSceneAsync("Broken")!;
        engine.RunFrames(4);
        // A failed build still completes the operation and takes over, with the root from the
        // first step in the world.
        Assert.True(op.IsDone);
        Assert.Equal("Broken", engine.Scenes.ActiveScene);
        Assert.Equal(["Half"], engine.GameWorld.Roots.Select(r => r.Name));
        Assert.True(engine.Log.Contains("Scene 'Broken' failed to build"));
    }

    private static IEnumerable BrokenSteps(Engine engine)
    {
        engine.CreateObject("Half");
        yield return null;
        throw new InvalidOperationException("step broke");
    }
}
