/*
 * Steps an engine holding one probe behaviour and checks its LifecycleState against the hooks that
 * ran. OneProbe builds the engine, the timeline and the probe; an action stored in probe.On runs
 * inside the hook of that name, so a test can read the state or flip switches in the middle of a
 * transition. The timeline keeps the hook names in order. Awake and Start wait for engine.Step,
 * while switching a started probe changes its state at once.
 */
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests;

/// <summary>The lifecycle state of a behaviour as its hooks switch it on, off and away.</summary>
public class LifecycleStateTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// Whoever calls this owns the engine and must dispose it. A hook name must come with an
    /// action, and the action is stored before the component is added, so even the first hook finds
    /// it.
    /// </summary>
    private static (Engine Engine, Timeline Timeline, Probe Probe) OneProbe(string? hook = null, Action<Probe>? inHook = null)
    {
        var engine = new Engine();
        var timeline = new Timeline();
        var obj = engine.CreateObject("P");
        var probe = new Probe { Timeline = timeline, Label = "P" };
        if (hook != null)
        {
            probe.On[hook] = inHook!;
        }

        obj.AddComponent(probe);
        return (engine, timeline, probe);
    }

    [Fact]
    public void AnOrdinaryLifeGoesThroughEachStateInTurn()
    {
        var (engine, _, probe) = OneProbe();
        using var _ = engine;
        // Read before any step: adding the component has only queued its Awake.
        var seen = new List<LifecycleState> { probe.LifecycleState };
        probe.On["Awake"] = p => seen.Add(p.LifecycleState);
        probe.On["OnEnable"] = p => seen.Add(p.LifecycleState);
        probe.On["Start"] = p => seen.Add(p.LifecycleState);
        engine.Step(Frame);
        seen.Add(probe.LifecycleState);
        probe.Enabled = false;
        seen.Add(probe.LifecycleState);
        probe.Object.SetActive(false);
        // Enabling is not enough while the object is inactive, so the state stays Stopped until
        // SetActive(true) below.
        probe.Enabled = true;
        seen.Add(probe.LifecycleState);
        probe.Object.SetActive(true);
        seen.Add(probe.LifecycleState);
        probe.Object.Destroy();
        // Destruction is carried out during a step, so the final state is read after one.
        engine.Step(Frame);
        seen.Add(probe.LifecycleState);

        Assert.Equal(
            [
                LifecycleState.AwakeQueued, LifecycleState.Awoken, LifecycleState.StartQueued, LifecycleState.Running,
                LifecycleState.Running, LifecycleState.Stopped, LifecycleState.Stopped,

                // The second OnEnable, then the state after it: no second Start.
                LifecycleState.Running, LifecycleState.Running, LifecycleState.Destroyed,
            ],
            seen);
    }

    [Theory]
    // Switched off in Awake: awake, never enabled or started until it is switched on again.
    [InlineData("Awake", "disable", "Awoken", "Awake")]
    // Off and on again in OnEnable before its Start: one Start all the same, from its second OnEnable.
    [InlineData("OnEnable", "toggle", "Running", "Awake OnEnable OnDisable OnEnable Start Update")]
    // Its object switched off in Start: stopped, no Update.
    [InlineData("Start", "deactivate", "Stopped", "Awake OnEnable Start OnDisable")]
    // Destroyed in Start: its Update of this frame still runs, then it goes at the end of the frame.
    [InlineData("Start", "destroy", "Destroyed", "Awake OnEnable Start Update OnDisable OnDestroy")]
    public void SwitchesInsideHooksLeaveOneConsistentState(string hook, string action, string state, string hooks)
    {
        // Lets the action run only once. In the "toggle" case, switching on again calls OnEnable
        // from within OnEnable, which would otherwise toggle without end.
        var once = false;
        var (engine, timeline, probe) = OneProbe(hook, p =>
        {
            if (once)
            {
                return;
            }

            once = true;
            switch (action)
            {
                case "disable":
                    p.Enabled = false;
                    break;
                case "toggle":
                    p.Enabled = false;
                    p.Enabled = true;
                    break;
                case "deactivate":
                    p.Object.SetActive(false);
                    break;
                case "destroy":
                    p.Destroy();
                    break;
            }
        });
        using var _ = engine;
        engine.Step(Frame);

        Assert.Equal(Enum.Parse<LifecycleState>(state), probe.LifecycleState);
        // FixedUpdate and LateUpdate are left out, so each row lists just the switching hooks,
        // Start and Update.
        Assert.Equal(hooks, string.Join(' ', timeline.Of("P").Where(h => h is not ("FixedUpdate" or "LateUpdate"))));
    }

    [Fact]
    public void AnObjectSwitchedOffBeforeItsFirstFrameWaitsToBeAwokenAtItsActivation()
    {
        var (engine, timeline, probe) = OneProbe();
        using var _ = engine;
        // Switching the object off takes the probe out of the Awake queue: it falls back to
        // Created and the step runs no hook.
        probe.Object.SetActive(false);
        engine.Step(Frame);
        Assert.Equal(LifecycleState.Created, probe.LifecycleState);
        Assert.Empty(timeline.Events);

        probe.Object.SetActive(true);
        // Activation only queues the probe again; Awake itself waits for the next step.
        Assert.Equal(LifecycleState.AwakeQueued, probe.LifecycleState);
        engine.Step(Frame);
        Assert.Equal(LifecycleState.Running, probe.LifecycleState);
        // Only the first three hooks are compared, since the update hooks of the same frame follow
        // them.
        Assert.Equal(["Awake", "OnEnable", "Start"], timeline.Of("P")[..3]);
    }

    [Fact]
    public void ABehaviourSwitchedOnInItsOwnOnDestroyStaysGone()
    {
        // Off and on again is what would normally put a behaviour back among the updating ones;
        // here it must have no effect.
        var (engine, timeline, probe) = OneProbe("OnDestroy", p =>
        {
            p.Enabled = false;
            p.Enabled = true;
        });
        using var _ = engine;
        engine.Step(Frame);
        // Counted after the first step, when the probe has started and is included.
        var updating = engine.GameWorld.UpdatingBehaviours;

        probe.Destroy();
        engine.Step(Frame);
        // Forgets the hooks of the destroying frame, so anything recorded afterwards comes from a
        // probe that should be gone.
        timeline.Clear();
        engine.RunFrames(3);

        Assert.Equal(LifecycleState.Destroyed, probe.LifecycleState);
        Assert.Empty(timeline.Events);
        // Exactly one less: the probe was neither left in the count, nor added back by its
        // OnDestroy, nor taken off twice.
        Assert.Equal(updating - 1, engine.GameWorld.UpdatingBehaviours);
    }
}
