using System.Numerics;
using Trailhaul.Platform;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Scenes.Ui;

public enum ButtonLook
{
    /// <summary>Amber, dark text: the main action of a screen.</summary>
    Primary,

    /// <summary>Slate with light text: other actions.</summary>
    Secondary,

    /// <summary>Blue: links and optional offers.</summary>
    Link,

    /// <summary>Red: quitting, closing.</summary>
    Danger,
}

/// <summary>
/// Builds the game's UI pieces in its look. Each returns the component; its object carries the name the
/// scene gives it, and buttons are named after the operation they are wired to.
/// </summary>
public static class UiKit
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

    /// <summary>A root canvas at the game's reference resolution.</summary>
    public static SceneObject Canvas(Engine engine, string name = "Canvas", int sortOrder = 0)
    {
        var obj = engine.CreateObject(name);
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

    public static Image Panel(SceneObject parent, string name, Color color, float radius = Theme.Radius)
    {
        var obj = Node(parent, name);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    public static Text Label(SceneObject parent, string name, string text, float size, FontStyle style = FontStyle.Regular,
        TextAlign align = TextAlign.Center, Color? color = null)
    {
        var obj = Node(parent, name);
        var label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Style = style;
        label.Alignment = align;
        label.Color = color ?? Theme.Text;
        return label;
    }

    /// <summary>A rounded button with a label in a child named "Text"; <paramref name="wiredTo"/> names the operation.</summary>
    public static Button Button(SceneObject parent, string name, string label, Action onClick, string wiredTo,
        ButtonLook look = ButtonLook.Primary, float fontSize = 28f)
    {
        var obj = parent.CreateChild(name);
        obj.AddRect().Place(Vector2.One / 2f, new Vector2(260f, 64f));
        var background = obj.AddComponent<Image>();
        background.CornerRadius = Theme.ButtonRadius;
        background.Color = look switch
        {
            ButtonLook.Primary => Theme.Accent,
            ButtonLook.Link => Theme.Secondary,
            ButtonLook.Danger => Theme.Danger,
            _ => Theme.PanelLight,
        };
        background.OutlineColor = look == ButtonLook.Primary ? Theme.AccentDark : Color.Hex("FFFFFF22");
        background.OutlineWidth = 2f;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddPersistent(onClick, wiredTo);
        Label(obj, "Text", label, fontSize, FontStyle.Bold, TextAlign.Center, look == ButtonLook.Primary ? Theme.TextDark : Theme.Text);
        return button;
    }

    /// <summary>A progress bar: a dark track named <paramref name="name"/> + "Track" holding the filled image <paramref name="name"/>.</summary>
    public static Image FillBar(SceneObject parent, string name, Color fill)
    {
        var track = Panel(parent, name + "Track", Theme.Track, 12f);
        track.OutlineColor = Color.Hex("FFFFFF30");
        track.OutlineWidth = 2f;
        var bar = Panel(track.Object, name, fill, 9f);
        bar.Object.Rect!.Stretch(4, 4, 4, 4);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        return bar;
    }

    public static Image Picture(SceneObject parent, string name, Texture2D? texture, Color? tint = null)
    {
        var obj = Node(parent, name);
        var image = obj.AddComponent<Image>();
        image.Sprite = texture;
        image.PreserveAspect = true;
        image.Color = tint ?? Color.White;
        image.RaycastTarget = false;
        return image;
    }

    public static RawImage Raw(SceneObject parent, string name)
    {
        var obj = Node(parent, name);
        var raw = obj.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        return raw;
    }

    /// <summary>Places an object at an anchor of its parent with a fixed size; the pivot sits at the same point.</summary>
    public static T At<T>(this T component, Vector2 anchor, float width, float height, float x = 0f, float y = 0f)
        where T : Component
    {
        component.Object.AddRect().Place(anchor, new Vector2(width, height), new Vector2(x, y));
        return component;
    }

    /// <summary>Makes an object fill its parent, inset by margins.</summary>
    public static T Fill<T>(this T component, float left = 0, float top = 0, float right = 0, float bottom = 0)
        where T : Component
    {
        component.Object.AddRect().Stretch(left, top, right, bottom);
        return component;
    }

    public static SceneObject At(this SceneObject obj, Vector2 anchor, float width, float height, float x = 0f, float y = 0f)
    {
        obj.AddRect().Place(anchor, new Vector2(width, height), new Vector2(x, y));
        return obj;
    }
}
