/*
 * Pins down the order in which an engine frame calls behaviour hooks, physics, tasks, scheduled
 * calls and tweens, and what happens when objects are added, switched, destroyed or throw in the
 * middle of it. Small private behaviours write what they see into a list or a shared `Timeline`,
 * the tests advance the engine with `Step` or `RunFrames`, and the recorded order is compared with
 * the expected one. Newly added behaviours get their first hooks inside a frame, not from
 * `AddComponent`, so tests can finish setting fields before stepping.
 */
using System.Collections;
using System.Numerics;
using Trailhaul.Platform;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tasks;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Logs its own hooks in call order. `Start` also launches a task that yields before its first
    /// entry, so "Task" cannot appear until a later frame.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected override void Awake() => Calls.Add("Awake");

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void Start()
        {
            Calls.Add("Start");
            StartTask(Routine());
        }

        protected override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected override void Update() => Calls.Add("Update");

        protected override void LateUpdate() => Calls.Add("LateUpdate");

        protected override void OnDisable() => Calls.Add("OnDisable");

        protected override void OnDestroy() => Calls.Add("OnDestroy");

        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Calls.Add("Task");
            }
        }
    }

    /// <summary>Records the frame's passes that have no hook of their own: physics, scheduled calls, tweens.</summary>
    private sealed class PassWitness : Behaviour
    {
        /// <summary>
        /// Assigned after `AddComponent` but before the first step, and so in place by the time
        /// `Start` runs.
        /// </summary>
        public Timeline Timeline { get; set; } = new();

        /// <summary>
        /// Each call schedules the next with zero delay, which gives one "W.Call" per frame. It is
        /// invoked by name, so renaming has to go through `nameof`.
        /// </summary>
        public void Called()
        {
            Timeline.Add("W.Call");
            Invoke(nameof(Called), 0f);
        }

        protected override void Start()
        {
            Invoke(nameof(Called), 0f);
            StartTask(Loop());
            TweenAgain();
        }

        /// <summary>
        /// A zero-length tween completes in the next tween pass, and its completion starts another,
        /// so the pass leaves one mark per frame.
        /// </summary>
        private void TweenAgain() =>
            Engine.Tweens.Move(Object, Vector3.One, 0f).OnComplete(() =>
            {
                Timeline.Add("W.Tween");
                TweenAgain();
            });

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                Timeline.Add("W.Task");
            }
        }
    }

    /// <summary>
    /// Throws from `Awake`, from each `Update` and from a task after its first yield. `Updates` is
    /// raised before the throw, so it counts calls rather than successes.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public int Updates;

        protected override void Awake() => throw new InvalidOperationException("awake broke");

        protected override void Start() => StartTask(Failing());

        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("update broke");
        }

        private IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("task broke");
        }
    }

    /// <summary>
    /// Creates one probe from inside the update pass. Timeline and label are set after
    /// `AddComponent`, which works because the probe's `Awake` waits for the next frame.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public Probe? Spawned;
        public Timeline Timeline = new();

        protected override void Update()
        {
            if (Spawned == null)
            {
                Spawned = Engine.CreateObject("Late").AddComponent<Probe>();
                Spawned.Timeline = Timeline;
                Spawned.Label = "Late";
            }
        }
    }

    private sealed class Sibling : Behaviour
    {
        public bool SawPartnerAwake;

        public Probe? Partner;

        /// <summary>
        /// Looks at the partner's recorded hooks at the moment this behaviour is enabled; `Partner`
        /// must be set before the first step.
        /// </summary>
        protected override void OnEnable() => SawPartnerAwake = Partner!.Timeline.Of(Partner.Label).Contains("Awake");
    }

    /// <summary>
    /// A frame of 0.02 s holds exactly one fixed step, so the lists are exact. The first frame has
    /// no "Task" because the routine has only reached its first yield; in the second it resumes
    /// between `Update` and `LateUpdate`.
    /// </summary>
    [Fact]
    public void HooksRunInFrameOrder()
    {
        using var engine = new Engine();
        var recorder = engine.CreateObject("R").AddComponent<Recorder>();
        engine.Step(0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], recorder.Calls);
        recorder.Calls.Clear();
        engine.Step(0.02f);
        Assert.Equal(["FixedUpdate", "Update", "Task", "LateUpdate"], recorder.Calls);
    }

    [Fact]
    public void EveryPassOfAFrameRunsInItsPlace()
    {
        using var engine = new Engine();
        var timeline = new Timeline();
        var probe = engine.AddProbe(timeline, "P");
        var witness = probe.Object.AddComponent<PassWitness>();
        witness.Timeline = timeline;
        engine.Physics.AddStepHandler(new StepRecorder(timeline));
        // Zone and crate both stay at the default position, and the crate has no gravity, so the
        // two keep overlapping and the trigger reports a stay in the second frame.
        var zone = engine.CreateObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<TriggerRecorder>().Timeline = timeline;
        var crate = engine.CreateObject("Crate");
        crate.AddComponent<Rigidbody>().UseGravity = false;
        crate.AddComponent<SphereCollider>();
        engine.Step(0.02f);
        // The first frame also holds the one-time hooks; clearing leaves a steady frame to
        // compare.
        timeline.Clear();

        engine.Step(0.02f);

        // One fixed step runs `FixedUpdate`, then the step handler, two substeps and the trigger
        // callbacks, all before `Update`. Tasks, scheduled calls and tweens follow in that order,
        // and `LateUpdate` sees their results.
        Assert.Equal(
            ["P.FixedUpdate", "Physics.Step", "Physics.Substep", "Physics.Substep", "Zone.TriggerStay", "P.Update", "W.Task", "W.Call", "W.Tween", "P.LateUpdate"],
            timeline.Events);
    }

    /// <summary>
    /// Start-up goes hook by hook across all new behaviours, not behaviour by behaviour: A and B
    /// are both awake before A is enabled, and both enabled before A starts. `OnEnable` may
    /// therefore rely on another new behaviour's `Awake`.
    /// </summary>
    [Fact]
    public void NewBehavioursAreAllAwokenBeforeAnyIsEnabled()
    {
        using var engine = new Engine();
        var timeline = new Timeline();
        var a = engine.AddProbe(timeline, "A");
        var b = engine.AddProbe(timeline, "B");
        var sibling = a.Object.AddComponent<Sibling>();
        sibling.Partner = b;

        engine.Step(1f / 60);

        Assert.Equal(["A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable", "A.Start", "B.Start"], timeline.Events.Take(6));
        Assert.True(sibling.SawPartnerAwake);
    }

    [Fact]
    public void ABehaviourAddedDuringAFrameIsAwokenAtTheStartOfTheNext()
    {
        using var engine = new Engine();
        var spawner = engine.CreateObject("S").AddComponent<Spawner>();
        var timeline = spawner.Timeline;
        var early = engine.AddProbe(timeline, "Early");
        engine.Step(1f / 60);
        Assert.NotNull(spawner.Spawned);
        // The spawned probe already exists but has had no hook in the frame that created it.
        Assert.Empty(timeline.Of("Late"));

        timeline.Clear();
        engine.Step(1f / 60);

        // `FixedUpdate` is filtered out here and in other tests because a frame of 1/60 s is
        // shorter than the 0.02 s that gives one fixed step, so not every frame has one.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], timeline.Of("Late").Where(e => e != "FixedUpdate"));
        Assert.True(timeline.Events.IndexOf("Late.Awake") < timeline.Events.IndexOf("Early.Update"));
        Assert.Equal(2, early.Updates);
    }

    /// <summary>
    /// The two kinds of "off" differ: an inactive object holds back even `Awake`, while a disabled
    /// behaviour on an active object is awoken but not enabled.
    /// </summary>
    [Fact]
    public void ABehaviourBuiltInactiveOrDisabledWaitsForItsFirstActivation()
    {
        using var engine = new Engine();
        var timeline = new Timeline();
        var hidden = engine.AddProbe(timeline, "Hidden");
        hidden.Object.SetActive(false);
        var disabled = engine.AddProbe(timeline, "Disabled");
        disabled.Enabled = false;

        engine.RunFrames(2);
        Assert.Empty(timeline.Of("Hidden"));
        Assert.Equal(["Awake"], timeline.Of("Disabled"));

        hidden.Object.SetActive(true);
        disabled.Enabled = true;
        // Enabling calls `OnEnable` at once, before any step; `Start` still waits for the next
        // frame.
        Assert.Equal(["Awake", "OnEnable"], timeline.Of("Disabled"));
        engine.Step(1f / 60);

        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], timeline.Of("Hidden").Where(e => e != "FixedUpdate").Take(4));
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], timeline.Of("Disabled").Where(e => e != "FixedUpdate").Take(4));
    }

    [Fact]
    public void DeactivationDisablesAndStopsTasksAndReactivationDoesNotRestart()
    {
        using var engine = new Engine();
        var timeline = new Timeline();
        var probe = engine.AddProbe(timeline, "P");
        engine.Step(1f / 60);
        var task = probe.StartTask(probe.EveryFrame());
        engine.RunFrames(2);

        timeline.Clear();
        probe.Object.SetActive(false);
        // The task stops inside `SetActive(false)`, without waiting for a frame.
        Assert.Equal(TaskState.Stopped, task.State);
        engine.RunFrames(3);
        Assert.Equal(["OnDisable"], timeline.Of("P"));

        timeline.Clear();
        probe.Object.SetActive(true);
        engine.Step(1f / 60);
        // Coming back brings no second `Awake` or `Start`, and no "Task" entry, so the stopped
        // task stays stopped. A behaviour that needs it has to start it again itself.
        Assert.Equal(["OnEnable", "Update", "LateUpdate"], timeline.Of("P").Where(e => e != "FixedUpdate"));
    }

    [Fact]
    public void DeactivatingAParentDisablesTheWholeSubtreeAndDisablingABehaviourKeepsItsTasks()
    {
        using var engine = new Engine();
        var timeline = new Timeline();
        var parent = engine.AddProbe(timeline, "Parent");
        var child = parent.Object.CreateChild("Child").AddComponent<Probe>();
        child.Timeline = timeline;
        child.Label = "Child";
        engine.Step(1f / 60);
        var task = child.StartTask(child.EveryFrame());

        // Disabling only the behaviour ends its `Update` calls, yet the task still runs once in
        // each of the two frames.
        child.Enabled = false;
        engine.RunFrames(2);
        Assert.True(task.IsRunning);
        Assert.Equal(2, timeline.Of("Child").Count(e => e == "Task"));
        Assert.DoesNotContain("Update", timeline.Of("Child").SkipWhile(e => e != "OnDisable"));

        // Re-enabling puts an `OnEnable` after the earlier `OnDisable`, so a final "OnDisable" for
        // the child can come only from the parent's deactivation.
        child.Enabled = true;
        parent.Object.SetActive(false);
        Assert.False(child.Object.ActiveInHierarchy);
        Assert.False(task.IsRunning);
        Assert.Equal("OnDisable", timeline.Of("Child")[^1]);
        Assert.Equal("OnDisable", timeline.Of("Parent")[^1]);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameForTheWholeSubtree()
    {
        using var engine = new Engine();
        var timeline = new Timeline();
        var victim = engine.AddProbe(timeline, "V");
        var child = victim.Object.CreateChild("C").AddComponent<Probe>();
        child.Timeline = timeline;
        child.Label = "C";
        engine.Step(1f / 60);
        // The destroy is requested in the middle of the update pass. The victim still gets its
        // `LateUpdate` in that frame; `OnDisable` and `OnDestroy` follow at its end, for the child
        // as well.
        victim.On["Update"] = p => p.Object.Destroy();
        timeline.Clear();

        engine.Step(1f / 60);

        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], timeline.Of("V").Where(e => e != "FixedUpdate"));
        Assert.Equal(["OnDisable", "OnDestroy"], timeline.Of("C").SkipWhile(e => e != "OnDisable"));
        Assert.False(victim.Object.IsAlive);
        Assert.False(child.IsAlive);
        Assert.DoesNotContain(victim.Object, engine.GameWorld.Roots);
        timeline.Clear();
        engine.Step(1f / 60);
        Assert.Empty(timeline.Events);
    }

    [Fact]
    public void ADestroyRequestedWhileTheFrameEndsIsCarriedOutInTheSameFrame()
    {
        using var engine = new Engine();
        var timeline = new Timeline();
        var first = engine.AddProbe(timeline, "First");
        var second = engine.AddProbe(timeline, "Second");
        var component = engine.AddProbe(timeline, "Holder").Object.AddComponent<Probe>();
        // Runs while the engine is already carrying out destroys, and asks for two more: a whole
        // object and a single component. Both must be gone when the same step returns, so requests
        // made during that work have to be picked up too.
        first.On["OnDestroy"] = _ =>
        {
            second.Object.Destroy();
            component.Destroy();
        };
        engine.Step(1f / 60);

        first.Object.Destroy();
        engine.Step(1f / 60);

        Assert.False(second.IsAlive);
        Assert.False(component.IsAlive);
        // The holder had two probes; only the one from `AddProbe` is left.
        Assert.Single(component.Object.Components);
    }

    /// <summary>
    /// An exception costs only the call that threw. The thrower keeps being updated in all three
    /// frames despite its failed `Awake`, and the probe added after it misses neither `Update` nor
    /// `LateUpdate`.
    /// </summary>
    [Fact]
    public void FailingHooksAndTasksAreLoggedAndTheFrameGoesOn()
    {
        using var engine = new Engine();
        var thrower = engine.CreateObject("Bad").AddComponent<Thrower>();
        var timeline = new Timeline();
        var after = engine.AddProbe(timeline, "After");

        engine.RunFrames(3);

        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, after.Updates);
        Assert.Equal(3, timeline.Of("After").Count(e => e == "LateUpdate"));
        Assert.True(engine.Log.Contains("awake broke"));
        Assert.True(engine.Log.Contains("Thrower on 'Bad' failed"));
        Assert.True(engine.Log.Contains("task broke"));
    }

    /// <summary>
    /// Adds components to its own object from inside the hooks that a switch is calling, so the
    /// component list grows during the switch. The count bounds what `OnEnable` can add.
    /// </summary>
    private sealed class AddsOnToggle : Behaviour
    {
        public int Added;

        protected override void OnEnable()
        {
            if (Added++ < 3)
            {
                Object.AddComponent<Counter>();
            }
        }

        protected override void OnDisable() => Object.AddComponent<Counter>();
    }

    private sealed class Counter : Behaviour
    {
        public int Starts;

        protected override void Start() => Starts++;
    }

    [Fact]
    public void HooksThatAddComponentsWhileTheObjectIsSwitchedDoNotBreakTheSwitch()
    {
        using var engine = new Engine();
        var holder = engine.CreateObject("H").AddComponent<AddsOnToggle>();
        engine.Step(1f / 60);

        holder.Object.SetActive(false);
        holder.Object.SetActive(true);
        engine.Step(1f / 60);

        Assert.True(holder.Object.ActiveInHierarchy);
        var counters = new List<Counter>();
        holder.Object.GetComponents(counters);
        // One counter comes from the first enable, one from `OnDisable` and one from the second
        // enable. Each must start exactly once, including the one added while the object was going
        // inactive.
        Assert.Equal(3, counters.Count);
        Assert.All(counters, c => Assert.Equal(1, c.Starts));
    }

    /// <summary>
    /// Switches its target off and back on within one `Update`, so the target ends active but has
    /// left and rejoined the pass that is running.
    /// </summary>
    private sealed class Toggler : Behaviour
    {
        public Probe? Target;

        protected override void Update()
        {
            Target!.Object.SetActive(false);
            Target.Object.SetActive(true);
        }
    }

    [Fact]
    public void ABehaviourSwitchedOffAndOnDuringAPassIsCalledOncePerFrame()
    {
        using var engine = new Engine();
        var timeline = new Timeline();
        var target = engine.AddProbe(timeline, "T");
        engine.CreateObject("Toggler").AddComponent<Toggler>().Target = target;

        // The target comes first in the pass, is switched off and on by the toggler after it, and so
        // lands at the end of the same pass.
        engine.RunFrames(5);

        // A second visit after rejoining would give more than five updates, and a lost
        // registration fewer.
        Assert.Equal(5, target.Updates);
        Assert.Equal(5, timeline.Of("T").Count(e => e == "LateUpdate"));
    }

    private sealed class StepRecorder(Timeline timeline) : IPhysicsSubstep
    {
        public void BeforePhysicsStep(float stepSeconds) => timeline.Add("Physics.Step");

        public void PhysicsSubstep(float substepSeconds) => timeline.Add("Physics.Substep");
    }

    private sealed class TriggerRecorder : Behaviour
    {
        public Timeline Timeline { get; set; } = new();

        protected override void OnTriggerStay(Collider other) => Timeline.Add($"{Name}.TriggerStay");
    }

    /// <summary>
    /// Implements only the substep method; `BeforePhysicsStep` has a default body in the interface
    /// and can be left out.
    /// </summary>
    private sealed class ThrowingStepHandler(string message) : IPhysicsSubstep
    {
        public void PhysicsSubstep(float substepSeconds) => throw new InvalidOperationException(message);
    }

    private sealed class ThrowingTicker : IEngineTicker
    {
        public void Tick(float realDelta) => throw new InvalidOperationException("ticker broke");
    }

    /// <summary>
    /// Each case plants one throwing callback at a different point of the engine. The checks
    /// afterwards are the same: the message is logged, and the frame's other work still gets done.
    /// </summary>
    [Theory]
    [InlineData("ticker", "ticker broke")]
    [InlineData("fixed step", "physics broke")]
    [InlineData("scene loaded", "listener broke")]
    [InlineData("clicked", "sound broke")]
    public void AFailingEngineCallbackIsLoggedAndTheFrameCompletes(string kind, string message)
    {
        using var dir = new TempDirectory();
        using var engine = new Engine(new EngineOptions { Paths = dir.Paths });
        engine.Scenes.Register("Next", _ => { });
        var button = UiFixture.Button(UiFixture.Canvas(engine), "B", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        // A frame runs before anything can fail, so the button has been through one by the time
        // its screen rectangle is read for the tap.
        engine.Step(1f / 60);
        switch (kind)
        {
            case "ticker":
                engine.AddTicker(new ThrowingTicker());
                break;
            case "fixed step":
                engine.Physics.AddStepHandler(new ThrowingStepHandler(message));
                break;
            case "scene loaded":
                engine.Scenes.Loaded += _ => throw new InvalidOperationException(message);
                engine.Scenes.LoadScene("Next");
                break;
            case "clicked":
                engine.Ui.Clicked += _ => throw new InvalidOperationException(message);
                break;
        }

        // Leaves work for the next frame that a cut-short frame would miss: a preference to save,
        // a tap to process and a new behaviour to start. The tap also triggers the "clicked" case.
        engine.Prefs.SetInt("Written", 1);
        engine.Input.Tap(button.Object.Rect!.ScreenRect.Center);
        var late = engine.Overlay.Create("Late").AddComponent<Counter>();

        engine.Step(1f / 60);

        Assert.True(engine.Log.Contains(message));
        Assert.Equal(1, late.Starts);
        // The preference has to be on disk when the step returns, without an explicit save, and
        // the pointer state must be reset as well.
        Assert.Contains("\"Written\"", File.ReadAllText(engine.Prefs.FilePath!));
        Assert.False(engine.Input.PointerPressed);
    }
}
