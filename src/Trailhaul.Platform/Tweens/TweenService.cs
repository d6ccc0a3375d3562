using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tweens;

/// <summary>Starts and cancels tweens. Each tween runs in the world of its target.</summary>
public sealed class TweenService
{
    private readonly Engine engine;
    private int nextId = 1;

    internal TweenService(Engine engine)
    {
        this.engine = engine;
    }

    public Tween Move(SceneObject target, Vector3 localPosition, float duration) =>
        Add(target, TweenProperty.LocalPosition, localPosition, duration);

    public Tween Scale(SceneObject target, Vector3 localScale, float duration) =>
        Add(target, TweenProperty.LocalScale, localScale, duration);

    /// <summary>Swings the scale out toward <paramref name="punch"/> and back to where it was, over <paramref name="duration"/>.</summary>
    public Tween PunchScale(SceneObject target, Vector3 punch, float duration) =>
        Add(target, TweenProperty.PunchScale, punch, duration);

    /// <summary>Moves a UI rectangle's anchored position.</summary>
    public Tween MoveRect(SceneObject target, Vector2 anchoredPosition, float duration) =>
        Add(target, TweenProperty.AnchoredPosition, new Vector3(anchoredPosition, 0f), duration);

    /// <summary>Cancels the tween with that identifier; its completion does not run.</summary>
    public bool Cancel(int id) =>
        engine.GameWorld.Tweens.Cancel(id) || engine.Overlay.Tweens.Cancel(id);

    /// <summary>Cancels every tween of the object.</summary>
    public void CancelAll(SceneObject target) => target.World.Tweens.CancelFor(target);

    public bool IsTweening(SceneObject target) => target.World.Tweens.IsTweening(target);

    private Tween Add(SceneObject target, TweenProperty property, Vector3 to, float duration)
    {
        var tween = new Tween(target, property, to, duration, nextId++);
        target.World.Tweens.Add(tween);
        return tween;
    }
}
