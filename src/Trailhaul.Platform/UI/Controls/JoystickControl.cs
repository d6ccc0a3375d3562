using System.Numerics;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI.Controls;

/// <summary>
/// A thumb stick: the knob follows the finger within the base's rim; across steers, up is gas and down
/// is brake, measured from the base's centre (not from where the finger landed), with a small dead zone
/// so a resting thumb does not creep. Let go, the knob slides home and the axes drop to zero at once.
/// </summary>
public sealed class JoystickControl : DriveControl
{
    public const float DeadZone = 0.12f;

    /// <summary>The knob's travel as a share of the base's radius.</summary>
    public const float Travel = 0.62f;

    private Vector2 offset;

    /// <summary>The knob drawn over the base, moved as the stick moves.</summary>
    public SceneObject? Knob { get; set; }

    /// <summary>Stick deflection, each axis -1 to 1, y positive downwards (towards the brake).</summary>
    public Vector2 Deflection { get; private set; }

    protected override void Pressed(int pointerId, Vector2 position)
    {
        if (pointerId == PrimaryPointer)
        {
            Follow(position);
        }
    }

    protected override void Dragged(int pointerId, Vector2 position)
    {
        if (pointerId == PrimaryPointer)
        {
            Follow(position);
        }
    }

    protected override void Lifted(int pointerId, bool wasPrimary)
    {
        if (wasPrimary)
        {
            Deflection = Vector2.Zero;
        }
    }

    protected override void Update()
    {
        if (!IsHeld)
        {
            return;
        }

        var screen = OnScreen;
        screen.Steer += DriveInput.DeadZoned(Deflection.X, DeadZone);
        var forward = DriveInput.DeadZoned(-Deflection.Y, DeadZone);
        if (forward > 0f)
        {
            screen.Throttle = MathF.Max(screen.Throttle, forward);
        }
        else if (forward < 0f)
        {
            screen.Brake = MathF.Max(screen.Brake, -forward);
        }
    }

    protected override void LateUpdate()
    {
        var radius = Object.Rect is { } rect ? MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y) / 2f * Travel : 0f;
        var target = Deflection * radius;
        offset = IsHeld ? target : Vector2.Lerp(offset, target, MathF.Min(1f, 25f * Time.UnscaledDeltaTime));
        if (Knob?.Rect is { } knob)
        {
            knob.AnchoredPosition = offset;
        }

        ShowPressed();
    }

    private void Follow(Vector2 position)
    {
        var d = (position - CentreInCanvas()) / (RadiusInCanvas() * Travel);
        var length = d.Length();
        Deflection = length > 1f ? d / length : float.IsFinite(length) ? d : Vector2.Zero;
    }
}
