using System.Numerics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Plain builders for UI trees: a canvas, nodes that fill their parent, boxes, labels and buttons, and
/// placing a piece at an anchor. Looks and wiring are the caller's; the game's own look builds on these.
/// </summary>
public static class UiBuild
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>A root canvas in <paramref name="world"/> at the reference resolution.</summary>
    public static SceneObject Canvas(World world, string name, int sortOrder = 0)
    {
        var obj = world.Create(name);
        obj.AddRect();
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>An empty UI node that fills its parent.</summary>
    public static SceneObject Node(SceneObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.AddRect().Stretch();
        return obj;
    }

    /// <summary>A coloured box filling its parent; it catches the pointer only when asked to.</summary>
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

    /// <summary>A rounded button with its caption in a child named "Text"; <paramref name="onClick"/>, when given, is a run-time listener.</summary>
    public static Button Button(SceneObject parent, string name, string caption, float fontSize, Color background, Color ink,
        Action? onClick = null, float radius = 12f)
    {
        var image = Box(parent, name, background, radius, catchesPointer: true);
        var button = image.Object.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }

        Label(image.Object, "Text", caption, fontSize, FontStyle.Bold, TextAlign.Center, ink);
        return button;
    }

    /// <summary>Places a piece at an anchor of its parent with a fixed size; the pivot sits at the same point.</summary>
    public static T At<T>(this T component, Vector2 anchor, float width, float height, float x = 0f, float y = 0f)
        where T : Component
    {
        component.Object.At(anchor, width, height, x, y);
        return component;
    }

    public static SceneObject At(this SceneObject obj, Vector2 anchor, float width, float height, float x = 0f, float y = 0f)
    {
        obj.AddRect().Place(anchor, new Vector2(width, height), new Vector2(x, y));
        return obj;
    }

    /// <summary>Makes a piece fill its parent, inset by margins.</summary>
    public static T Fill<T>(this T component, float left = 0, float top = 0, float right = 0, float bottom = 0)
        where T : Component
    {
        component.Object.AddRect().Stretch(left, top, right, bottom);
        return component;
    }
}
