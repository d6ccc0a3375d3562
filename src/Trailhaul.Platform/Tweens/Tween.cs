using System.Numerics;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tweens;

public enum TweenProperty
{
    LocalPosition,
    LocalScale,
    PunchScale,
    AnchoredPosition,
}

/// <summary>
/// One running tween of a scene object or UI rectangle. It belongs to its target and dies with it.
/// Configure it fluently right after creating it: <c>Tweens.Scale(o, v, 1).SetEase(Ease.Spring).OnComplete(...)</c>.
/// </summary>
public sealed class Tween
{
    private Vector3 from;
    private bool started;

    internal Tween(SceneObject target, TweenProperty property, Vector3 to, float duration, int id)
    {
        Target = target;
        Property = property;
        To = to;
        Duration = Math.Max(0f, duration);
        Id = id;
    }

    public SceneObject Target { get; }

    public TweenProperty Property { get; }

    public Vector3 To { get; }

    public float Duration { get; }

    /// <summary>The identifier to cancel it by; unique within the engine.</summary>
    public int Id { get; }

    public Ease Ease { get; private set; } = Ease.Linear;

    public bool IgnoresTimeScale { get; private set; }

    public float Delay { get; private set; }

    public float Elapsed { get; private set; }

    public bool IsDone { get; private set; }

    public bool IsCancelled { get; private set; }

    internal Action? Completed { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs on real time, so it moves while the time scale is 0 (a paused game's menus).</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoresTimeScale = ignore;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween OnComplete(Action action)
    {
        Completed = action;
        return this;
    }

    internal void Cancel() => IsCancelled = true;

    /// <summary>Advances by <paramref name="dt"/>; returns true once finished.</summary>
    internal bool Advance(float dt)
    {
        if (IsCancelled || IsDone)
        {
            return true;
        }

        Elapsed += dt;
        var t = Elapsed - Delay;
        if (t < 0f)
        {
            return false;
        }

        if (!started)
        {
            started = true;
            from = Read();
        }

        var progress = Duration <= 0f ? 1f : Math.Min(1f, t / Duration);
        Write(progress);
        if (progress >= 1f)
        {
            IsDone = true;
        }

        return IsDone;
    }

    private Vector3 Read() => Property switch
    {
        TweenProperty.LocalPosition => Target.Transform.LocalPosition,
        TweenProperty.AnchoredPosition => Target.Rect is { } r ? new Vector3(r.AnchoredPosition, 0f) : Vector3.Zero,
        _ => Target.Transform.LocalScale,
    };

    private void Write(float progress)
    {
        // The last step lands on the end value itself, not on an interpolation that rounds near it.
        var eased = Easing.Apply(Ease, progress);
        var value = progress >= 1f ? To : Vector3.Lerp(from, To, eased);
        switch (Property)
        {
            case TweenProperty.LocalPosition:
                Target.Transform.LocalPosition = value;
                break;
            case TweenProperty.LocalScale:
                Target.Transform.LocalScale = value;
                break;
            case TweenProperty.PunchScale:
                // Swings from the resting scale toward the punch scale and back, settling where it began.
                Target.Transform.LocalScale = progress >= 1f ? from : from + ((To - from) * Easing.Punch(progress));
                break;
            case TweenProperty.AnchoredPosition:
                if (Target.Rect is RectTransform rect)
                {
                    rect.AnchoredPosition = new Vector2(value.X, value.Y);
                }

                break;
        }
    }
}
