using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Scenes;

/// <summary>
/// Drives the hooks of the behaviours of one world: the queue of new behaviours waiting for Awake and
/// OnEnable, the queue waiting for Start, and the per-frame hook lists.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly Action<Behaviour> CallUpdate = static b => b.CallUpdate();
    private static readonly Action<Behaviour> CallFixedUpdate = static b => b.CallFixedUpdate();
    private static readonly Action<Behaviour> CallLateUpdate = static b => b.CallLateUpdate();

    private readonly World world;
    private readonly List<Behaviour> awakeQueue = [];
    private readonly List<Behaviour> startQueue = [];
    private readonly HookList updates = new(static b => ref b.UpdateHook);
    private readonly HookList fixedUpdates = new(static b => ref b.FixedUpdateHook);
    private readonly HookList lateUpdates = new(static b => ref b.LateUpdateHook);
    private readonly Action<Behaviour, Exception> reportError;

    public Lifecycle(World world)
    {
        this.world = world;
        reportError = ReportHookError;
    }

    public int UpdateCount => updates.Count;

    private GameLog Log => world.Engine.Log;

    /// <summary>A behaviour was attached to an object; it is awoken at the start of the next frame if active.</summary>
    public void Added(Behaviour behaviour)
    {
        if (behaviour.Object.ActiveInHierarchy)
        {
            QueueAwake(behaviour);
        }
    }

    // Both switches walk the components by index and only those present when the switch began: a hook may
    // add components (they are queued for Awake by Added) or switch the object back before the walk ends.
    public void Activated(SceneObject obj)
    {
        var components = obj.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count && obj.ActiveInHierarchy; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            if (!b.Awoken)
            {
                QueueAwake(b);
            }
            else if (b.Enabled)
            {
                CallEnable(b);
            }
        }
    }

    public void Deactivated(SceneObject obj)
    {
        var components = obj.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count && !obj.ActiveInHierarchy; i++)
        {
            if (components[i] is Behaviour b)
            {
                CallDisable(b);
                world.Tasks.StopAll(b);
            }
        }
    }

    public void EnabledChanged(Behaviour b)
    {
        if (b.LifecycleState == LifecycleState.Destroyed)
        {
            return;
        }

        if (!b.Awoken)
        {
            if (b.Enabled)
            {
                QueueAwake(b);
            }

            return;
        }

        if (b.Enabled)
        {
            CallEnable(b);
        }
        else
        {
            CallDisable(b);
        }
    }

    /// <summary>Frame step 1: Awake every queued behaviour, then OnEnable them, until no new ones appear.</summary>
    public void RunAwakeAndEnable()
    {
        while (awakeQueue.Count > 0)
        {
            var batch = awakeQueue.ToArray();
            awakeQueue.Clear();
            foreach (var b in batch)
            {
                if (b.LifecycleState != LifecycleState.AwakeQueued)
                {
                    continue;
                }

                if (!b.Object.ActiveInHierarchy)
                {
                    // Switched off after it was queued: it waits for its next activation, as a new behaviour does.
                    b.LifecycleState = LifecycleState.Created;
                    continue;
                }

                b.LifecycleState = LifecycleState.Awoken;
                Guard(b, "Awake", static x => x.CallAwake());
            }

            foreach (var b in batch)
            {
                if (b.LifecycleState == LifecycleState.Awoken && b.Enabled && b.Object.ActiveInHierarchy)
                {
                    CallEnable(b);
                }
            }
        }
    }

    /// <summary>Frame step 2: Start of each enabled behaviour that has not started yet.</summary>
    public void RunStarts()
    {
        // A behaviour switched off and on again before its Start is queued twice; its state skips the stale entry.
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.LifecycleState != LifecycleState.StartQueued)
            {
                continue;
            }

            b.LifecycleState = LifecycleState.Running;
            Guard(b, "Start", static x => x.CallStart());
        }

        startQueue.Clear();
    }

    public void RunFixedUpdates() => fixedUpdates.Run(CallFixedUpdate, reportError);

    public void RunUpdates() => updates.Run(CallUpdate, reportError);

    public void RunLateUpdates() => lateUpdates.Run(CallLateUpdate, reportError);

    /// <summary>Runs OnDisable and OnDestroy for a behaviour that is being removed.</summary>
    public void Destroyed(Behaviour b)
    {
        if (b.LifecycleState == LifecycleState.Destroyed)
        {
            return;
        }

        CallDisable(b);
        world.Tasks.StopAll(b);
        world.Calls.Cancel(b, null);
        var awoken = b.Awoken;

        // Destroyed before OnDestroy runs, so a hook that switches it back on cannot bring it back to life.
        b.LifecycleState = LifecycleState.Destroyed;
        if (awoken)
        {
            Guard(b, "OnDestroy", static x => x.CallOnDestroy());
        }

        b.IsDestroyed = true;
    }

    private void QueueAwake(Behaviour b)
    {
        if (b.LifecycleState == LifecycleState.Created)
        {
            b.LifecycleState = LifecycleState.AwakeQueued;
            awakeQueue.Add(b);
        }
    }

    private void CallEnable(Behaviour b)
    {
        if (b.LifecycleState is not (LifecycleState.Awoken or LifecycleState.Stopped))
        {
            return;
        }

        var started = b.Started;
        b.LifecycleState = started ? LifecycleState.Running : LifecycleState.StartQueued;
        var hooks = HookTable.For(b.GetType());
        if ((hooks & HookTable.Hooks.Update) != 0)
        {
            updates.Add(b);
        }

        if ((hooks & HookTable.Hooks.FixedUpdate) != 0)
        {
            fixedUpdates.Add(b);
        }

        if ((hooks & HookTable.Hooks.LateUpdate) != 0)
        {
            lateUpdates.Add(b);
        }

        if (!started)
        {
            startQueue.Add(b);
        }

        Guard(b, "OnEnable", static x => x.CallOnEnable());
    }

    private void CallDisable(Behaviour b)
    {
        if (!b.EnableCalled)
        {
            return;
        }

        b.LifecycleState = b.Started ? LifecycleState.Stopped : LifecycleState.Awoken;
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
        Guard(b, "OnDisable", static x => x.CallOnDisable());
    }

    private void Guard(Behaviour b, string hook, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name}.{hook} on '{b.Object.Name}' failed: {e}");
        }
    }

    private void ReportHookError(Behaviour b, Exception e) =>
        Log.Error($"{b.GetType().Name} on '{b.Object.Name}' failed: {e}");
}
