using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI.Controls;

/// <summary>
/// Tilt steering as the desktop does it: the mouse's horizontal offset from the window's centre stands for
/// the phone's tilt, with a neutral zone in the middle so a resting hand drives straight. While the mouse
/// button is down (the thumb on a pedal) the tilt holds still, as a phone held steady does. Until the mouse
/// first moves after the control appears it reads level, so wherever the cursor was left does not yank the
/// truck aside.
/// </summary>
public sealed class TiltControl : Behaviour
{
    /// <summary>Offsets within this share of the half-width steer nothing.</summary>
    public const float NeutralZone = 0.08f;

    /// <summary>At this share of the half-width the steering is at full lock.</summary>
    public const float FullTilt = 0.6f;

    private Vector2 positionAtEnable;
    private bool engaged;

    /// <summary>-1 to 1.</summary>
    public float SteerValue { get; private set; }

    /// <summary>The marker on the tilt gauge, moved to show the current tilt.</summary>
    public SceneObject? Marker { get; set; }

    /// <summary>Half the gauge's width in canvas units: where the marker sits at full tilt.</summary>
    public float GaugeHalfWidth { get; set; } = 100f;

    /// <summary>The steer for a pointer at <paramref name="x"/> pixels in a window <paramref name="width"/> pixels wide.</summary>
    public static float SteerFor(float x, float width)
    {
        if (!(width > 0f) || !float.IsFinite(x))
        {
            return 0f;
        }

        var offset = (x - (width / 2f)) / (width / 2f);
        var beyond = MathF.Abs(offset) - NeutralZone;
        return beyond <= 0f ? 0f : MathF.Sign(offset) * MathF.Min(1f, beyond / (FullTilt - NeutralZone));
    }

    protected override void OnEnable()
    {
        positionAtEnable = Engine.Input.PointerPosition;
        engaged = false;
        SteerValue = 0f;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        engaged |= input.PointerPosition != positionAtEnable;
        if (engaged && input.PointerPresent && !input.PointerHeld)
        {
            SteerValue = SteerFor(input.PointerPosition.X, Engine.Screen.Width);
        }

        if (SteerValue != 0f)
        {
            input.OnScreen.Steer += SteerValue;
        }
    }

    protected override void LateUpdate()
    {
        if (Marker?.Rect is { } rect)
        {
            rect.AnchoredPosition = new Vector2(SteerValue * GaugeHalfWidth, 0f);
        }
    }
}
