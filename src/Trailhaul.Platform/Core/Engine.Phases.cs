using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform;

/// <summary>Which worlds a phase of the frame runs for; <see cref="Engine"/> alone for engine-wide work.</summary>
[Flags]
internal enum PhaseScope
{
    Engine = 0,
    Game = 1,
    Overlay = 2,
    BothWorlds = Game | Overlay,
}

/// <summary>
/// One pass of the frame: engine-wide work, or the same pass run for each world it names (the game's
/// first, then the overlay's). A phase that does not run while suspended belongs to the game alone: the
/// overlay keeps running under a full-screen ad, the game stands still.
/// </summary>
internal readonly struct FramePhase(string name, PhaseScope scope, bool whileSuspended, Action<Engine>? engineWork, Action<World>? worldWork)
{
    public string Name { get; } = name;

    public PhaseScope Scope { get; } = scope;

    public bool RunsWhileSuspended { get; } = whileSuspended;

    public static FramePhase ForEngine(string name, bool whileSuspended, Action<Engine> work) =>
        new(name, PhaseScope.Engine, whileSuspended, work, null);

    public static FramePhase ForWorlds(string name, PhaseScope worlds, bool whileSuspended, Action<World> work) =>
        new(name, worlds, whileSuspended, null, work);

    public void Run(Engine engine, bool suspended)
    {
        if (engineWork != null)
        {
            engineWork(engine);
            return;
        }

        // The game world stands still while suspended, whatever the phase.
        if ((Scope & PhaseScope.Game) != 0 && !suspended)
        {
            worldWork!(engine.GameWorld);
        }

        if ((Scope & PhaseScope.Overlay) != 0)
        {
            worldWork!(engine.Overlay);
        }
    }
}

public sealed partial class Engine
{
    /// <summary>
    /// The frame, in order (see <see cref="Behaviour"/> for the hooks' side of it): a scene takeover, Awake
    /// and OnEnable of new behaviours, Start, the fixed steps with physics, the pointer, Update, tasks and
    /// scheduled calls, tweens, LateUpdate. Drawing follows the step, in the host.
    /// </summary>
    internal static readonly FramePhase[] Phases =
    [
        FramePhase.ForEngine("scene load", whileSuspended: false, static e => e.Scenes.ApplyPending()),
        FramePhase.ForWorlds("awake and enable", PhaseScope.BothWorlds, whileSuspended: true, static w => w.Lifecycle.RunAwakeAndEnable()),
        FramePhase.ForWorlds("start", PhaseScope.BothWorlds, whileSuspended: true, static w => w.Lifecycle.RunStarts()),
        FramePhase.ForEngine("fixed steps", whileSuspended: false, static e => e.RunFixedSteps(e.Time.DeltaTime)),
        FramePhase.ForEngine("pointer", whileSuspended: true, static e => e.Ui.ProcessPointer(e.Input)),
        FramePhase.ForWorlds("update", PhaseScope.BothWorlds, whileSuspended: true, static w => w.Lifecycle.RunUpdates()),
        FramePhase.ForWorlds("tasks and calls", PhaseScope.BothWorlds, whileSuspended: true, static w =>
        {
            w.Tasks.Run();
            w.Calls.Run();
        }),
        FramePhase.ForWorlds("tweens", PhaseScope.BothWorlds, whileSuspended: true, static w => w.Tweens.Run()),
        FramePhase.ForWorlds("late update", PhaseScope.BothWorlds, whileSuspended: true, static w => w.Lifecycle.RunLateUpdates()),
    ];

    private void RunPhases(bool suspended)
    {
        var phases = Phases;
        for (var i = 0; i < phases.Length; i++)
        {
            if (suspended && !phases[i].RunsWhileSuspended)
            {
                continue;
            }

            phases[i].Run(this, suspended);
        }
    }

    /// <summary>Advances the frame counters and the clocks: game time stands still while suspended.</summary>
    private void BeginFrame(float realDelta, bool suspended)
    {
        Overlay.Frame++;
        if (suspended)
        {
            Time.DeltaTime = 0f;
            return;
        }

        Time.FrameCount++;
        GameWorld.Frame++;
        var dt = Math.Min(realDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = dt;
        Time.Time += dt;
    }
}
