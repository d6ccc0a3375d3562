/*
 * Steps the tweens of one world once per Run, then reports the ones that ended. Add and the cancel
 * methods only append to the list or mark a tween; Run alone takes entries out. Ended tweens pass
 * through a second list, so removal and completion callbacks wait until the stepping loop is over.
 */
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tweens;

/// <summary>Advances the tweens of one world, frame step 6.</summary>
internal sealed class TweenRunner(World world)
{
    private readonly List<Tween> tweens = [];
    private readonly List<Tween> finished = [];

    public int Count => tweens.Count;

    public void Add(Tween tween) => tweens.Add(tween);

    /// <summary>
    /// Marks the tween but leaves it in the list, where Count still includes it. A tween already
    /// cancelled or done does not match, so cancelling it again returns false.
    /// </summary>
    public bool Cancel(int id)
    {
        foreach (var t in tweens)
        {
            if (t.Id == id && !t.IsCancelled && !t.IsDone)
            {
                t.Cancel();
                return true;
            }
        }

        return false;
    }

    public void CancelFor(SceneObject target)
    {
        foreach (var t in tweens)
        {
            if (t.Target == target)
            {
                t.Cancel();
            }
        }
    }

    public bool IsTweening(SceneObject target)
    {
        foreach (var t in tweens)
        {
            if (t.Target == target && !t.IsCancelled && !t.IsDone)
            {
                return true;
            }
        }

        return false;
    }

    public void Run()
    {
        if (tweens.Count == 0)
        {
            return;
        }

        var time = world.Engine.Time;
        var scaled = world.Kind == WorldKind.Game ? time.DeltaTime : time.UnscaledDeltaTime;
        for (var i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (tween.Target.IsDestroyed)
            {
                tween.Cancel();
            }

            if (tween.Advance(tween.IgnoresTimeScale ? time.UnscaledDeltaTime : scaled))
            {
                finished.Add(tween);
            }
        }

        if (finished.Count == 0)
        {
            return;
        }

        foreach (var tween in finished)
        {
            tweens.Remove(tween);
        }

        // Callbacks run after the removal and walk only the finished list, so one that starts a
        // new tween on the same object can add it without breaking this loop, and IsTweening no
        // longer sees the ended one.
        foreach (var tween in finished)
        {
            if (tween.IsDone && !tween.IsCancelled && tween.Completed is { } done)
            {
                try
                {
                    done();
                }
                catch (Exception e)
                {
                    world.Engine.Log.Error($"Tween completion on '{tween.Target.Name}' failed: {e}");
                }
            }
        }

        finished.Clear();
    }
}
