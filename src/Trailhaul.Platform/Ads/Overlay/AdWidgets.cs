/*
 * Builds small pieces of retained UI as scene objects and hands back the component a caller will
 * want to adjust. The helpers stack: Button starts from Box and adds a Label, and both of those
 * get their object from Node, which stretches it over its parent. Place then swaps that stretch
 * for a fixed size at one of the anchors below.
 */
using System.Numerics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Ads.Overlay;

/// <summary>The few UI pieces the sample ads are drawn with.</summary>
internal static class AdWidgets
{
    public static SceneObject Canvas(Engine engine, string name, int sortOrder)
    {
        var obj = engine.Overlay.Create(name);
        obj.AddRect();
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    public static SceneObject Node(SceneObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.AddRect().Stretch();
        return obj;
    }

    /// <summary>
    /// Pointer catching is off unless asked for, so a decorative box does not take presses meant
    /// for a control beneath it.
    /// </summary>
    public static Image Box(SceneObject parent, string name, Color color, float radius = 0f, bool catchesPointer = false)
    {
        var image = Node(parent, name).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    public static Text Label(SceneObject parent, string name, string text, float size, FontStyle style, TextAlign align, Color color)
    {
        var label = Node(parent, name).AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Style = style;
        label.Alignment = align;
        label.Color = color;
        return label;
    }

    /// <summary>A rounded button with its caption in a child named "Text".</summary>
    public static Button Button(SceneObject parent, string name, string caption, float fontSize, Color background, Color ink, Action onClick)
    {
        // The background box is the part that catches the pointer, and it doubles as the button's
        // target graphic.
        var image = Box(parent, name, background, 12f, catchesPointer: true);
        var button = image.Object.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Label(image.Object, "Text", caption, fontSize, FontStyle.Bold, TextAlign.Center, ink);
        return button;
    }

    /// <summary>
    /// Returns the component it was given with its own type, so a placed Image can still have Image
    /// properties set in the same expression.
    /// </summary>
    public static T Place<T>(this T component, Vector2 anchor, float width, float height, float x = 0f, float y = 0f)
        where T : Component
    {
        component.Object.AddRect().Place(anchor, new Vector2(width, height), new Vector2(x, y));
        return component;
    }

    /// <summary>
    /// Anchors are fractions of the parent, with y growing downwards: Top has y 0 and Bottom has y
    /// 1.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}
