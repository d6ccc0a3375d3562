namespace Trailhaul.Platform.Scenes;

/// <summary>Where a behaviour sits in one hook list, and the last pass of that list that called it.</summary>
internal struct HookEntry
{
    public int Slot;
    public long Pass;

    public static HookEntry None => new() { Slot = -1 };
}

/// <summary>Reaches the entry of one hook list inside a behaviour.</summary>
internal delegate ref HookEntry HookAccessor(Behaviour behaviour);

/// <summary>
/// The behaviours that receive one per-frame hook. Removal during iteration leaves a hole that is
/// compacted after the pass, so the pass never allocates and never skips a neighbour. A behaviour switched
/// off and on again during a pass goes to the end of the list; the pass stamp keeps it from being called
/// twice in that pass.
/// </summary>
internal sealed class HookList(HookAccessor entry)
{
    private readonly List<Behaviour?> items = new(256);
    private int holes;
    private int iterating;
    private long pass;

    public int Count => items.Count - holes;

    public void Add(Behaviour behaviour)
    {
        ref var e = ref entry(behaviour);
        if (e.Slot >= 0)
        {
            return;
        }

        e.Slot = items.Count;
        items.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        ref var e = ref entry(behaviour);
        if (e.Slot < 0)
        {
            return;
        }

        items[e.Slot] = null;
        e.Slot = -1;
        holes++;
    }

    /// <summary>Calls <paramref name="hook"/> once on every started behaviour in the list, in order.</summary>
    public void Run(Action<Behaviour> hook, Action<Behaviour, Exception> onError)
    {
        iterating++;
        var thisPass = ++pass;
        try
        {
            for (var i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (b == null || b.LifecycleState != LifecycleState.Running)
                {
                    continue;
                }

                ref var e = ref entry(b);
                if (e.Pass == thisPass)
                {
                    continue;
                }

                e.Pass = thisPass;
                try
                {
                    hook(b);
                }
                catch (Exception ex)
                {
                    onError(b, ex);
                }
            }
        }
        finally
        {
            iterating--;
        }

        if (iterating == 0 && holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            var b = items[read];
            if (b == null)
            {
                continue;
            }

            items[write] = b;
            entry(b).Slot = write;
            write++;
        }

        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }
}
