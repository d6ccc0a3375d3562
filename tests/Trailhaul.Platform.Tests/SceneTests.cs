/*
 * Checks switching between registered scenes, directly with LoadScene or over time with
 * LoadSceneAsync. TwoScenes starts an engine on "A" with "B" ready to load, and the scenes' probes
 * report to a shared Timeline. Both kinds of load take effect inside a later engine step, so the
 * tests compare the state before and after stepping. They cover objects that survive a switch,
 * unknown and failing scenes, the phases of an async load, and its cancellation.
 */
using System.Collections;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests;

public class SceneTests
{
    private const float Frame = 1f / 60;

    private sealed class Waiter : Behaviour
    {
        public bool Resumed;

        /// <summary>
        /// Yielding the operation pauses this task until the load is done, so Resumed turning true
        /// proves the wake-up.
        /// </summary>
        public IEnumerator WaitFor(SceneLoadOperation op)
        {
            yield return op;
            Resumed = true;
        }
    }

    /// <summary>An engine with scenes "A" and "B", each a root object named after it with a probe, on "A".</summary>
    private static (Engine Engine, Timeline Timeline) TwoScenes(float loadSeconds = 1.2f)
    {
        var engine = new Engine();
        var timeline = new Timeline();
        foreach (var name in new[] { "A", "B" })
        {
            // The loop variable is new in each pass, so each builder keeps its own scene name
            // though it runs later.
            engine.Scenes.Register(name, e => e.AddProbe(timeline, name));
        }

        engine.Scenes.AsyncLoadSeconds = loadSeconds;
        engine.Scenes.LoadScene("A");
        // LoadScene only requests the change; this step carries it out, so tests start with "A"
        // active.
        engine.Step(Frame);
        return (engine, timeline);
    }

    /// <summary>
    /// Gives null when no root has that name; children are not searched.
    /// </summary>
    private static SceneObject? Root(Engine engine, string name) => engine.GameWorld.Roots.FirstOrDefault(r => r.Name == name);

    [Fact]
    public void LoadSceneReplacesTheSceneAtTheNextFrameAndKeepsTheSurvivors()
    {
        var (engine, timeline) = TwoScenes();
        using var _ = engine;
        var a = Root(engine, "A")!;
        var survivor = engine.CreateObject("Survivor");
        var survivorChild = survivor.CreateChild("Child");
        // Called on the child, yet the parent must survive too: keeping an object keeps the whole
        // tree from its root down.
        survivorChild.DontDestroyOnLoad();
        var probe = survivor.AddComponent<Probe>();
        engine.Step(Frame);

        Assert.True(engine.Scenes.LoadScene("B"));
        // The request is accepted, but "A" stays active and alive until the next step.
        Assert.Equal("A", engine.Scenes.ActiveScene);
        Assert.True(a.IsAlive);

        engine.Step(Frame);

        Assert.Equal("B", engine.Scenes.ActiveScene);
        Assert.False(a.IsAlive);
        Assert.Equal("OnDestroy", timeline.Of("A")[^1]);
        Assert.Contains("Start", timeline.Of("B"));
        Assert.True(survivor.IsAlive);
        Assert.True(survivorChild.IsAlive);
        Assert.True(probe.IsAlive);
        Assert.Equal(["Survivor", "B"], engine.GameWorld.Roots.Select(r => r.Name));
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndTheCurrentSceneStays()
    {
        var (engine, _) = TwoScenes();
        using var __ = engine;

        Assert.False(engine.Scenes.LoadScene("Nowhere"));
        Assert.Null(engine.Scenes.LoadSceneAsync("Nowhere"));
        // A few frames give a wrongly queued load the chance to show itself.
        engine.RunFrames(3);

        Assert.Equal("A", engine.Scenes.ActiveScene);
        Assert.True(Root(engine, "A")!.IsAlive);
        Assert.True(engine.Log.Contains("Scene 'Nowhere' couldn't be loaded because it has not been added to the game."));
    }

    [Fact]
    public void ASceneThatFailsToBuildIsLoggedAndKeepsWhatItBuilt()
    {
        var (engine, _) = TwoScenes();
        using var __ = engine;
        engine.Scenes.Register("Broken", e =>
        {
            e.CreateObject("Half");
            throw new InvalidOperationException("builder broke");
        });

        engine.Scenes.LoadScene("Broken");
        engine.RunFrames(2);

        // The exception does not escape the step or undo the switch: the scene becomes active with
        // the root made before the throw.
        Assert.Equal("Broken", engine.Scenes.ActiveScene);
        Assert.NotNull(Root(engine, "Half"));
        Assert.True(engine.Log.Contains("builder broke"));
    }

    [Fact]
    public void AnAsyncLoadProgressesOnRealTimeHoldsAtReadyAndTakesOverTheFrameAfterItIsAllowed()
    {
        var (engine, timeline) = TwoScenes(loadSeconds: 1.2f);
        using var _ = engine;
        // With game time stopped, any progress must come from real time.
        engine.Time.TimeScale = 0f;
        var op = engine.Scenes.LoadSceneAsync("B")!;
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);

        engine.RunFor(0.6);
        // 0.6 of 1.2 seconds is half the wait, and half of the 0.9 hold point is 0.45.
        Assert.Equal(0.45f, op.Progress, 0.01f);
        Assert.Equal(SceneLoadState.Loading, op.State);

        engine.RunFor(3.0);
        // After 3.6 seconds, far past the 1.2 needed, the value still stands at 0.9; it reaches 1
        // only with the takeover.
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(SceneLoadState.Ready, op.State);
        Assert.False(op.IsDone);
        Assert.Equal("A", engine.Scenes.ActiveScene);
        Assert.Empty(timeline.Of("B"));

        op.AllowSceneActivation = true;
        // Allowing the takeover changes nothing on the spot; the step below performs it.
        Assert.Equal("A", engine.Scenes.ActiveScene);
        engine.Step(Frame);

        Assert.Equal("B", engine.Scenes.ActiveScene);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Contains("Start", timeline.Of("B"));
    }

    [Fact]
    public void AnAllowedAsyncLoadTakesOverOnceReadyAndResumesTheTaskWaitingForIt()
    {
        var (engine, _) = TwoScenes(loadSeconds: 0.5f);
        using var __ = engine;
        var waiter = engine.CreateObject("W").AddComponent<Waiter>();
        // The waiter must outlive scene "A", or the takeover would destroy it together with the
        // task that is to resume.
        waiter.Object.DontDestroyOnLoad();
        engine.Step(Frame);
        var op = engine.Scenes.LoadSceneAsync("B")!;
        waiter.StartTask(waiter.WaitFor(op));

        engine.RunFor(0.4);
        Assert.Equal("A", engine.Scenes.ActiveScene);
        // The total is now 0.6 seconds, past the 0.5 minimum that 0.4 had not reached.
        engine.RunFor(0.2);

        Assert.Equal("B", engine.Scenes.ActiveScene);
        Assert.True(op.IsDone);
        Assert.True(waiter.Resumed);
    }

    [Fact]
    public void UnloadingOrReplacingAPendingLoadCancelsIt()
    {
        var (engine, _) = TwoScenes(loadSeconds: 0.2f);
        using var __ = engine;
        var first = engine.Scenes.LoadSceneAsync("B")!;
        first.AllowSceneActivation = false;
        engine.RunFor(0.5);

        // "A" is the active scene and not a pending load, so there is nothing to cancel and the
        // call returns false.
        Assert.False(engine.Scenes.UnloadSceneAsync("A"));
        Assert.True(engine.Scenes.UnloadSceneAsync("B"));
        // Allowing a cancelled operation must not bring it back to life.
        first.AllowSceneActivation = true;
        engine.RunFor(0.5);
        Assert.Equal(SceneLoadState.Cancelled, first.State);
        Assert.Equal("A", engine.Scenes.ActiveScene);

        var second = engine.Scenes.LoadSceneAsync("B")!;
        // A second request for the same scene does not join the first; it cancels it and starts
        // its own operation.
        var third = engine.Scenes.LoadSceneAsync("B")!;
        Assert.Equal(SceneLoadState.Cancelled, second.State);
        engine.Scenes.LoadScene("A");
        Assert.Equal(SceneLoadState.Cancelled, third.State);
        // Read after the request but before any frame, so the one further load counted is the
        // reload of "A"; a cancelled load that still went through would make it two.
        var loads = engine.Scenes.LoadCount;
        engine.RunFor(0.5);
        Assert.Equal(loads + 1, engine.Scenes.LoadCount);
        Assert.Equal("A", engine.Scenes.ActiveScene);
    }
}
