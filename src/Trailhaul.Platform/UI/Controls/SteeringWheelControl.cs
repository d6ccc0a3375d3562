using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI.Controls;

/// <summary>
/// A steering wheel turned by dragging round its centre. Half a turn each way is full lock, so a quarter
/// turn gives half steer; let go, it springs back to straight within <see cref="SpringBackSeconds"/> from
/// full lock. The first finger on it steers; another finger on the wheel is ignored until the first lifts.
/// </summary>
public sealed class SteeringWheelControl : DriveControl
{
    /// <summary>Degrees of wheel turn for full steer.</summary>
    public const float LockDegrees = 180f;

    /// <summary>Let go at full lock, the wheel is straight again in less than this.</summary>
    public const float SpringBackSeconds = 0.25f;

    // Near the hub the pointer's angle swings wildly with each pixel, so moves there are ignored.
    private const float DeadHubFraction = 0.15f;

    private readonly List<SceneObject> rimMarks = [];
    private readonly List<float> rimMarkAngles = [];
    private readonly List<float> rimMarkRadii = [];
    private float lastPointerAngle;

    /// <summary>The wheel's turn in degrees, clockwise positive (to the right).</summary>
    public float AngleDegrees { get; private set; }

    /// <summary>-1 to 1.</summary>
    public float SteerValue => AngleDegrees / LockDegrees;

    /// <summary>
    /// Adds a piece drawn on the wheel that turns with it: <paramref name="angleDegrees"/> clockwise from the
    /// top, <paramref name="radiusFraction"/> of the wheel's radius out from the hub.
    /// </summary>
    public void AddRimMark(SceneObject mark, float angleDegrees, float radiusFraction)
    {
        rimMarks.Add(mark);
        rimMarkAngles.Add(angleDegrees);
        rimMarkRadii.Add(radiusFraction);
    }

    protected override void Pressed(int pointerId, Vector2 position)
    {
        if (pointerId == PrimaryPointer)
        {
            lastPointerAngle = PointerAngle(position);
        }
    }

    protected override void Dragged(int pointerId, Vector2 position)
    {
        if (pointerId != PrimaryPointer || Vector2.Distance(position, CentreInCanvas()) < RadiusInCanvas() * DeadHubFraction)
        {
            return;
        }

        var angle = PointerAngle(position);
        var delta = angle - lastPointerAngle;
        delta -= 360f * MathF.Round(delta / 360f);
        lastPointerAngle = angle;
        AngleDegrees = Math.Clamp(AngleDegrees + delta, -LockDegrees, LockDegrees);
    }

    protected override void Lifted(int pointerId, bool wasPrimary)
    {
        // A second finger that stays on becomes the one that steers, from where it is now.
        if (wasPrimary && IsHeld && Engine.Input is { } input)
        {
            for (var i = 0; i < input.PointerCount; i++)
            {
                var p = input.GetPointer(i);
                if (p.Id == PrimaryPointer)
                {
                    lastPointerAngle = PointerAngle(PointerSpace.ToCanvas(Object, p.Position));
                }
            }
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        AngleDegrees = 0f;
        PlaceRimMarks();
    }

    protected override void Update()
    {
        if (!IsHeld && AngleDegrees != 0f)
        {
            // Fast near lock, gentle at the centre: a steady return plus a share of what is left.
            var dt = Time.UnscaledDeltaTime;
            var step = ((LockDegrees / SpringBackSeconds) * 0.6f * dt) + (MathF.Abs(AngleDegrees) * MathF.Min(1f, 8f * dt));
            AngleDegrees = MathF.Abs(AngleDegrees) <= step ? 0f : AngleDegrees - (MathF.Sign(AngleDegrees) * step);
        }

        if (AngleDegrees != 0f)
        {
            OnScreen.Steer += SteerValue;
        }
    }

    protected override void LateUpdate()
    {
        PlaceRimMarks();
        ShowPressed();
    }

    private void PlaceRimMarks()
    {
        var radius = Object.Rect is { } rect ? MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y) / 2f : 0f;
        for (var i = 0; i < rimMarks.Count; i++)
        {
            var a = (rimMarkAngles[i] + AngleDegrees) * (MathF.PI / 180f);
            var r = radius * rimMarkRadii[i];
            if (rimMarks[i].Rect is { } markRect)
            {
                markRect.AnchoredPosition = new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
            }
        }
    }

    /// <summary>Degrees clockwise on screen (y grows downwards), from the hub to the pointer.</summary>
    private float PointerAngle(Vector2 position)
    {
        var d = position - CentreInCanvas();
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }
}
