using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI;

/// <summary>
/// A UI widget that follows fingers rather than clicks: an on-screen pedal, steering wheel or joystick.
/// Implemented by a behaviour on the object of a graphic that catches the pointer (or above it, below
/// its canvas). A pointer that goes down on the widget stays with it until it lifts, wherever it moves,
/// and each pointer is routed on its own, so two widgets can be held at once. Positions are in canvas
/// units from the canvas's top left, the units of <see cref="PointerSpace.CanvasRectOf"/>.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(int pointerId, Vector2 position);

    /// <summary>The pointer moved while held (it may have left the widget).</summary>
    void OnDrag(int pointerId, Vector2 position);

    void OnPointerUp(int pointerId, Vector2 position);
}

/// <summary>Converts between screen pixels and the canvas units that pointer handlers receive.</summary>
public static class PointerSpace
{
    /// <summary>The outermost canvas above <paramref name="obj"/>, which sets the scale of its whole tree.</summary>
    public static Canvas? RootCanvasOf(SceneObject obj)
    {
        Canvas? found = null;
        for (var node = obj; node != null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() is { Enabled: true } canvas)
            {
                found = canvas;
            }
        }

        return found;
    }

    /// <summary>A screen point in the canvas units of <paramref name="obj"/>'s canvas.</summary>
    public static Vector2 ToCanvas(SceneObject obj, Vector2 screen)
    {
        var scale = RootCanvasOf(obj)?.ScaleFactor ?? 1f;
        return scale > 0f ? screen / scale : screen;
    }

    /// <summary>An object's rectangle at the last layout, in its canvas's units.</summary>
    public static UiRect CanvasRectOf(SceneObject obj)
    {
        var r = obj.Rect?.ScreenRect ?? default;
        var scale = RootCanvasOf(obj)?.ScaleFactor ?? 1f;
        return scale > 0f ? new UiRect(r.X / scale, r.Y / scale, r.Width / scale, r.Height / scale) : r;
    }
}
