using System.Collections.Concurrent;
using System.Reflection;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tasks;

/// <summary>
/// Calls of a behaviour's parameterless operation by name, after a delay of game time and optionally
/// repeating. A call belongs to its behaviour: it is dropped when the behaviour is removed.
/// </summary>
internal sealed class ScheduledCalls(World world)
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Operations = new();

    private readonly List<Call> calls = [];

    /// <summary>The shortest repeat interval; a smaller one would call the operation without end within one frame.</summary>
    public const float MinimumRate = 0.001f;

    /// <summary>How many overdue repeats one frame catches up on before it lets the rest go.</summary>
    private const int MaximumCatchUp = 64;

    public void Schedule(Behaviour owner, string methodName, float delay, float rate)
    {
        var method = Operations.GetOrAdd((owner.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method == null || method.ContainsGenericParameters)
        {
            world.Engine.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        // An operation that returns something is called all the same and its result dropped.
        var action = method.ReturnType == typeof(void)
            ? (Action)Delegate.CreateDelegate(typeof(Action), owner, method)
            : () => method.Invoke(owner, null);
        var start = float.IsNaN(delay) ? 0f : Math.Max(0f, delay);
        var repeat = float.IsFinite(rate) && rate > 0f ? Math.Max(rate, MinimumRate) : -1f;
        calls.Add(new Call(owner, methodName, action, world.Now + start, repeat));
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

    /// <summary>
    /// Frame step 5, after the tasks: runs every call that is due. A call scheduled while this pass runs
    /// waits for the next frame, so an operation that invokes itself with no delay cannot hold up the frame.
    /// </summary>
    public void Run()
    {
        var now = world.Now;
        var finished = 0;
        var count = calls.Count;
        for (var i = 0; i < count; i++)
        {
            var call = calls[i];
            if (!call.Cancelled && call.Owner.IsDestroyed)
            {
                call.Cancelled = true;
            }

            var runs = 0;
            while (!call.Cancelled && now >= call.Due)
            {
                try
                {
                    call.Action();
                }
                catch (Exception e)
                {
                    var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                    world.Engine.Log.Error($"Scheduled call {call.Owner.GetType().Name}.{call.Name} failed: {cause}");
                }

                if (call.Rate <= 0f)
                {
                    call.Cancelled = true;
                }
                else if (++runs < MaximumCatchUp)
                {
                    call.Due += call.Rate;
                }
                else
                {
                    call.Due = now + call.Rate;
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
