using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI;

/// <summary>A rectangle on screen in pixels, origin at the top left, y growing downwards.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}

/// <summary>
/// The layout rectangle of a UI object, relative to its parent's rectangle, in canvas units. Coordinates
/// run from the top left, y downwards: anchor (0, 0) is the parent's top-left corner, (1, 1) its
/// bottom-right. The object's <see cref="Transform.LocalScale"/> scales it and its children about the pivot.
/// </summary>
public sealed class RectTransform
{
    internal RectTransform(SceneObject owner)
    {
        Object = owner;
    }

    public SceneObject Object { get; }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Where the rectangle was on screen at the last layout, in pixels.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>The size in canvas units at the last layout.</summary>
    public Vector2 LayoutSize { get; internal set; }

    /// <summary>Screen pixels per canvas unit at the last layout, scales included.</summary>
    public Vector2 ScreenScale { get; internal set; } = Vector2.One;

    internal long LaidOutInPass { get; set; } = -1;

    /// <summary>Fills the parent, inset by the given margins (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>A fixed size at an anchor point of the parent, the pivot at the same relative point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }
}
