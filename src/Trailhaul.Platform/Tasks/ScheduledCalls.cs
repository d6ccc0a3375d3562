using System.Reflection;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tasks;

/// <summary>
/// Calls of a behaviour's parameterless operation by name, after a delay of game time and optionally
/// repeating. A call belongs to its behaviour: it is dropped when the behaviour is removed.
/// </summary>
internal sealed class ScheduledCalls(World world)
{
    private readonly List<Call> calls = [];

    public void Schedule(Behaviour owner, string methodName, float delay, float rate)
    {
        var method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null)
        {
            world.Engine.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        calls.Add(new Call(owner, methodName, action, world.Now + Math.Max(0f, delay), rate > 0f ? rate : -1f));
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var call in calls)
        {
            if (call.Owner == owner && (methodName == null || call.Name == methodName))
            {
                call.Cancelled = true;
            }
        }
    }

    public bool IsScheduled(Behaviour owner, string methodName)
    {
        foreach (var call in calls)
        {
            if (!call.Cancelled && call.Owner == owner && call.Name == methodName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Frame step 5, after the tasks: runs every call that is due.</summary>
    public void Run()
    {
        var now = world.Now;
        var finished = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (!call.Cancelled && call.Owner.IsDestroyed)
            {
                call.Cancelled = true;
            }

            while (!call.Cancelled && now >= call.Due)
            {
                try
                {
                    call.Action();
                }
                catch (Exception e)
                {
                    world.Engine.Log.Error($"Scheduled call {call.Owner.GetType().Name}.{call.Name} failed: {e}");
                }

                if (call.Rate > 0f)
                {
                    call.Due += call.Rate;
                }
                else
                {
                    call.Cancelled = true;
                }
            }

            if (call.Cancelled)
            {
                finished++;
            }
        }

        if (finished > 0)
        {
            calls.RemoveAll(static c => c.Cancelled);
        }
    }

    private sealed class Call(Behaviour owner, string name, Action action, double due, float rate)
    {
        public Behaviour Owner { get; } = owner;

        public string Name { get; } = name;

        public Action Action { get; } = action;

        public double Due { get; set; } = due;

        public float Rate { get; } = rate;

        public bool Cancelled { get; set; }
    }
}
