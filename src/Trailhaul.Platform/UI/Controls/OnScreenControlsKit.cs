/*
 * Assembles the drive controls as a tree of UI boxes, with one group per controller type, and
 * hands the groups to an OnScreenControlsSwitch that turns them on and off. Build goes through the
 * groups in turn; the helpers place the boxes, attach the control behaviours and register the
 * parts that change colour or move. Offsets count from the chosen anchor with y growing downwards,
 * so a control at the bottom edge needs a negative y to sit above it. Plates must be placed before
 * ridges and captions are added, as those read the plate's size.
 */
using System.Numerics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI.Controls;

/// <summary>
/// Builds the on-screen drive controls of every controller type under one object named "OnScreenControls"
/// of a HUD canvas: steering at the bottom left, the pedals at the bottom right, all small and clear of
/// the road ahead. Only the chosen type's group is shown (see <see cref="OnScreenControlsSwitch"/>).
/// </summary>
public static class OnScreenControlsKit
{
    public const string RootName = "OnScreenControls";

    /// <summary>Gap from the canvas edges, in canvas units.</summary>
    private const float Margin = 28f;

    public static OnScreenControlsSwitch Build(SceneObject hudCanvas, DriveControlStyle? style = null)
    {
        style ??= DriveControlStyle.Default;
        var root = UiBuild.Node(hudCanvas, RootName);
        // The switch is attached while its groups are still null. It skips null groups and applies
        // the type again on every Update, so the groups assigned below are picked up then.
        var controls = root.AddComponent<OnScreenControlsSwitch>();

        var touch = UiBuild.Node(root, "TouchButtons");
        SteerButton(touch, "SteerLeft", DriveButtonAction.SteerLeft, style, Margin);
        // Starts at 28 + 122 + 16 = 166: the margin, the left button's width and a gap of 16. The
        // 122 must stay equal to the plate width in SteerButton.
        SteerButton(touch, "SteerRight", DriveButtonAction.SteerRight, style, Margin + 122f + 16f);
        Pedals(touch, style);
        controls.TouchButtons = touch;

        var tilt = UiBuild.Node(root, "Tilt");
        TiltGauge(tilt, style);
        // Each group that needs pedals gets its own pair, because the switch hides whole groups
        // and a shared pair would vanish with its owner.
        Pedals(tilt, style);
        controls.Tilt = tilt;

        var wheel = UiBuild.Node(root, "SteeringWheel");
        SteeringWheel(wheel, style);
        Pedals(wheel, style);
        controls.SteeringWheel = wheel;

        var stick = UiBuild.Node(root, "Joystick");
        // No pedals here: the stick's vertical axis already writes throttle and brake.
        Joystick(stick, style);
        controls.Joystick = stick;
        return controls;
    }

    private static void Pedals(SceneObject group, DriveControlStyle style)
    {
        var gas = Plate(group, "Gas", DriveButtonAction.Gas, style, UiBuild.BottomRight, 112f, 176f, -Margin, -Margin);
        Ridges(gas, style, 5, 64f);
        Caption(gas, "GAS", style, 28f);

        // Sits to the left of the gas plate at -28 - 112 - 16 = -156, so the 112 has to follow the
        // gas width above.
        var brake = Plate(group, "Brake", DriveButtonAction.Brake, style, UiBuild.BottomRight, 132f, 112f, -Margin - 112f - 16f, -Margin);
        // Plate painted the face in the style's plain colour. ShowPressed returns to RestColor
        // when the brake is not held, and without it would fall back to that plain colour.
        brake.RestColor = style.Brake.WithAlpha(0.72f);
        Ridges(brake, style, 3, 84f);
        Caption(brake, "BRAKE", style, 24f);
    }

    private static void SteerButton(SceneObject group, string name, DriveButtonAction action, DriveControlStyle style, float x)
    {
        var button = Plate(group, name, action, style, UiBuild.BottomLeft, 122f, 122f, x, -Margin);
        Arrow(button, action == DriveButtonAction.SteerLeft, style);
    }

    /// <summary>A rounded plate that catches the pointer and drives <paramref name="action"/> while held.</summary>
    private static TouchDriveButton Plate(SceneObject group, string name, DriveButtonAction action, DriveControlStyle style,
        Vector2 anchor, float width, float height, float x, float y)
    {
        var face = UiBuild.Box(group, name, style.Face, 26f, catchesPointer: true).At(anchor, width, height, x, y);
        face.OutlineColor = style.Outline;
        face.OutlineWidth = 3f;
        var button = face.Object.AddComponent<TouchDriveButton>();
        button.Action = action;
        button.Style = style;
        button.Face = face;
        return button;
    }

    /// <summary>A solid triangle, stacked from thin bars (UI pieces are axis-aligned), pointing left or right.</summary>
    private static void Arrow(DriveControl button, bool pointsLeft, DriveControlStyle style)
    {
        // Bar i is (i + 1) / 12 of the full height and lies i steps from the tip. Bar 0 is about
        // 4.3 high at the point and bar 11 is 52 high at the base. Pointing left, bar 0 starts at
        // x 0; pointing right, the positions are mirrored and it starts at about 40.3. The extra
        // 0.6 of width makes neighbouring bars overlap, so no seams show between them.
        const int bars = 12;
        const float width = 44f, height = 52f;
        var icon = button.Object.CreateChild("Arrow");
        icon.At(UiBuild.Middle, width, height, pointsLeft ? -3f : 3f, 0f);
        for (var i = 0; i < bars; i++)
        {
            var fromTip = (i + 1f) / bars;
            var x = (i + 0.5f) * width / bars;
            var bar = UiBuild.Box(icon, $"Bar{i}", style.Ink, 1f)
                .At(UiBuild.Left, (width / bars) + 0.6f, height * fromTip, pointsLeft ? x - (width / bars / 2f) : width - x - (width / bars / 2f), 0f);
            // Glyphs are what ShowPressed recolours, so a bar left out would keep its resting ink
            // on a lit plate.
            button.Glyphs.Add(bar);
        }
    }

    private static void Ridges(DriveControl button, DriveControlStyle style, int count, float width)
    {
        var span = button.Object.Rect!.SizeDelta.Y * 0.42f;
        for (var i = 0; i < count; i++)
        {
            // Spreads the ridges evenly over 42% of the plate's height, then lifts them by 12 to
            // clear the caption. On the 112-high brake the span is 47.04, giving y of about -35.5,
            // -12 and 11.5. Math.Max keeps a single ridge from dividing by zero.
            var y = (-span / 2f) + (span * i / Math.Max(1, count - 1)) - 12f;
            var ridge = UiBuild.Box(button.Object, $"Ridge{i}", style.Ink.WithAlpha(0.5f), 3f).At(UiBuild.Middle, width, 6f, 0f, y);
            button.Glyphs.Add(ridge);
        }
    }

    private static void Caption(DriveControl button, string text, DriveControlStyle style, float size)
    {
        // The box is as wide as the plate and ends 8 above its bottom edge. The brake's caption
        // reaches 8 + 30 = 38 up, just under its lowest ridge at about 41.5, so a larger text size
        // needs the ridges moved too.
        var label = UiBuild.Label(button.Object, "Text", text, size, FontStyle.Title, TextAlign.Center, style.Ink)
            .At(UiBuild.Bottom, button.Object.Rect!.SizeDelta.X, size + 6f, 0f, -8f);
        button.Glyphs.Add(label);
    }

    private static void SteeringWheel(SceneObject group, DriveControlStyle style)
    {
        const float size = 236f;
        // A corner radius of half the size turns the square into a circle; the joystick's pad and
        // ring use the same trick.
        var rim = UiBuild.Box(group, "SteeringWheelControl", style.Face.WithAlpha(0.35f), size / 2f, catchesPointer: true)
            .At(UiBuild.BottomLeft, size, size, Margin, -Margin);
        rim.OutlineColor = style.Ink.WithAlpha(0.85f);
        rim.OutlineWidth = 18f;
        var wheel = rim.Object.AddComponent<SteeringWheelControl>();
        wheel.Style = style;

        // Three spokes of dots and a grip marker at the top, all turning with the wheel.
        foreach (var spoke in (ReadOnlySpan<float>)[90f, 180f, 270f])
        {
            for (var d = 0; d < 3; d++)
            {
                var dot = UiBuild.Box(rim.Object, $"Spoke{spoke:0}_{d}", style.Ink.WithAlpha(0.8f), 9f).At(UiBuild.Middle, 18f, 18f);
                // The dots step outwards at 0.34, 0.50 and 0.66. No spoke uses angle 0, which
                // belongs to the grip marker.
                wheel.AddRimMark(dot.Object, spoke, 0.34f + (d * 0.16f));
            }
        }

        var grip = UiBuild.Box(rim.Object, "Grip", style.Accent, 13f).At(UiBuild.Middle, 26f, 26f);
        grip.OutlineColor = style.InkPressed.WithAlpha(0.6f);
        grip.OutlineWidth = 2f;
        wheel.AddRimMark(grip.Object, 0f, 0.92f);

        var hub = UiBuild.Box(rim.Object, "Hub", style.Face, 34f).At(UiBuild.Middle, 68f, 68f);
        hub.OutlineColor = style.Outline;
        hub.OutlineWidth = 3f;
        // The hub serves as the face, so the rim is not the part that ShowPressed recolours.
        wheel.Face = hub;
    }

    private static void Joystick(SceneObject group, DriveControlStyle style)
    {
        const float size = 220f;
        var pad = UiBuild.Box(group, "JoystickControl", style.Face, size / 2f, catchesPointer: true)
            .At(UiBuild.BottomLeft, size, size, Margin, -Margin);
        pad.OutlineColor = style.Outline;
        pad.OutlineWidth = 3f;
        var stick = pad.Object.AddComponent<JoystickControl>();
        stick.Style = style;

        // Shows how far the knob's centre can go. JoystickControl limits it to half the pad's size
        // times Travel, 110 * 0.62 = 68.2, which is this ring's radius, so both must use the same
        // constant.
        var ring = UiBuild.Box(pad.Object, "Travel", Color.Clear, size * JoystickControl.Travel / 2f)
            .At(UiBuild.Middle, size * JoystickControl.Travel, size * JoystickControl.Travel);
        ring.OutlineColor = style.Outline;
        ring.OutlineWidth = 2f;

        // Small marks for gas (up, amber), brake (down, red) and the two steering sides.
        Tick(pad.Object, "TickUp", style.Accent, 0f, -size * 0.43f, 26f, 8f);
        // The marks sit 94.6 from the centre, between the ring at 68.2 and the pad's edge at 110.
        Tick(pad.Object, "TickDown", style.Brake, 0f, size * 0.43f, 26f, 8f);
        Tick(pad.Object, "TickLeft", style.Ink.WithAlpha(0.6f), -size * 0.43f, 0f, 8f, 26f);
        Tick(pad.Object, "TickRight", style.Ink.WithAlpha(0.6f), size * 0.43f, 0f, 8f, 26f);

        var knob = UiBuild.Box(pad.Object, "Knob", style.Ink.WithAlpha(0.9f), 45f).At(UiBuild.Middle, 90f, 90f);
        knob.OutlineColor = style.InkPressed.WithAlpha(0.35f);
        knob.OutlineWidth = 4f;
        stick.Knob = knob.Object;
        stick.Face = knob;
        // Repeats the knob's own colour, because ShowPressed would otherwise paint the resting
        // knob in the style's face colour.
        stick.RestColor = style.Ink.WithAlpha(0.9f);
    }

    private static void Tick(SceneObject parent, string name, Color color, float x, float y, float width, float height) =>
        UiBuild.Box(parent, name, color, 4f).At(UiBuild.Middle, width, height, x, y);

    private static void TiltGauge(SceneObject group, DriveControlStyle style)
    {
        const float width = 300f;
        var gauge = UiBuild.Box(group, "TiltGauge", style.Face, 19f).At(UiBuild.BottomLeft, width, 38f, Margin, -Margin - 20f);
        gauge.OutlineColor = style.Outline;
        gauge.OutlineWidth = 2f;
        // Half the gauge less 22 gives 128. With its centre there, the 24-wide marker ends at 140,
        // which leaves 10 before the gauge's end.
        var travel = (width / 2f) - 22f;
        // The band covers the same share of the full travel as the neutral angle does of the full
        // tilt, so it follows when either constant changes.
        var neutral = UiBuild.Box(gauge.Object, "NeutralZone", style.Ink.WithAlpha(0.18f), 6f)
            .At(UiBuild.Middle, travel * 2f * TiltControl.NeutralZone / TiltControl.FullTilt, 24f);
        neutral.RaycastTarget = false;
        var marker = UiBuild.Box(gauge.Object, "TiltMarker", style.Accent, 12f).At(UiBuild.Middle, 24f, 24f);
        marker.OutlineColor = style.InkPressed.WithAlpha(0.5f);
        marker.OutlineWidth = 2f;
        // The gauge takes up 48 to 86 above the bottom edge and the label starts at 92, which
        // leaves 6 between them.
        UiBuild.Label(group, "TiltLabel", "TILT", 22f, FontStyle.Title, TextAlign.Left, style.Ink)
            .At(UiBuild.BottomLeft, 120f, 26f, Margin + 6f, -Margin - 64f);
        var tilt = gauge.Object.AddComponent<TiltControl>();
        tilt.Marker = marker.Object;
        tilt.GaugeHalfWidth = travel;
    }
}
