namespace Trailhaul.Platform.Scenes;

/// <summary>
/// The behaviours that receive one per-frame hook. Removal during iteration leaves a hole that is
/// compacted after the pass, so the pass never allocates and never skips a neighbour.
/// </summary>
internal sealed class HookList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
{
    private readonly List<Behaviour?> items = new(256);
    private int holes;
    private int iterating;

    public int Count => items.Count - holes;

    public void Add(Behaviour behaviour)
    {
        if (getSlot(behaviour) >= 0)
        {
            return;
        }

        setSlot(behaviour, items.Count);
        items.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = getSlot(behaviour);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        setSlot(behaviour, -1);
        holes++;
    }

    /// <summary>Calls <paramref name="hook"/> on every started behaviour in the list, in order.</summary>
    public void Run(Action<Behaviour> hook, Action<Behaviour, Exception> onError)
    {
        iterating++;
        try
        {
            for (var i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (b == null || !b.Started)
                {
                    continue;
                }

                try
                {
                    hook(b);
                }
                catch (Exception e)
                {
                    onError(b, e);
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
            setSlot(b, write);
            write++;
        }

        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }
}
