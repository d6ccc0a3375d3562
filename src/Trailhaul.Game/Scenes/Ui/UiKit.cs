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
    public static readonly Vector2 TopLeft = UiBuild.TopLeft;
    public static readonly Vector2 Top = UiBuild.Top;
    public static readonly Vector2 TopRight = UiBuild.TopRight;
    public static readonly Vector2 Left = UiBuild.Left;
    public static readonly Vector2 Middle = UiBuild.Middle;
    public static readonly Vector2 Right = UiBuild.Right;
    public static readonly Vector2 BottomLeft = UiBuild.BottomLeft;
    public static readonly Vector2 Bottom = UiBuild.Bottom;
    public static readonly Vector2 BottomRight = UiBuild.BottomRight;

    /// <summary>A root canvas of the current scene at the game's reference resolution.</summary>
    public static SceneObject Canvas(Engine engine, string name = "Canvas", int sortOrder = 0) =>
        UiBuild.Canvas(engine.GameWorld, name, sortOrder);

    /// <summary>An empty UI node that fills its parent.</summary>
    public static SceneObject Node(SceneObject parent, string name) => UiBuild.Node(parent, name);

    /// <summary>A rounded panel that catches the pointer, so what lies under it cannot be clicked through it.</summary>
    public static Image Panel(SceneObject parent, string name, Color color, float radius = Theme.Radius) =>
        UiBuild.Box(parent, name, color, radius, catchesPointer: true);

    public static Text Label(SceneObject parent, string name, string text, float size, FontStyle style = FontStyle.Regular,
        TextAlign align = TextAlign.Center, Color? color = null) =>
        UiBuild.Label(parent, name, text, size, style, align, color ?? Theme.Text);

    /// <summary>A rounded button with a label in a child named "Text", wired to <paramref name="onClick"/> (a behaviour's public operation, which names the wiring).</summary>
    public static Button Button(SceneObject parent, string name, string label, Action onClick,
        ButtonLook look = ButtonLook.Primary, float fontSize = 28f)
    {
        var button = Unwired(parent, name, label, look, fontSize);
        button.OnClick.AddPersistent(onClick);
        return button;
    }

    /// <summary>A button in the game's look whose click action a behaviour sets while the game runs.</summary>
    public static Button Unwired(SceneObject parent, string name, string label, ButtonLook look = ButtonLook.Primary, float fontSize = 28f)
    {
        var background = look switch
        {
            ButtonLook.Primary => Theme.Accent,
            ButtonLook.Link => Theme.Secondary,
            ButtonLook.Danger => Theme.Danger,
            _ => Theme.PanelLight,
        };
        var button = UiBuild.Button(parent, name, label, fontSize, background,
            look == ButtonLook.Primary ? Theme.TextDark : Theme.Text, radius: Theme.ButtonRadius);
        button.Object.Rect!.Place(Middle, new Vector2(260f, 64f));
        var image = (Image)button.TargetGraphic!;
        image.OutlineColor = look == ButtonLook.Primary ? Theme.AccentDark : Color.Hex("FFFFFF22");
        image.OutlineWidth = 2f;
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
        var image = UiBuild.Box(parent, name, tint ?? Color.White);
        image.Sprite = texture;
        image.PreserveAspect = true;
        return image;
    }

    public static RawImage Raw(SceneObject parent, string name)
    {
        var raw = Node(parent, name).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        return raw;
    }
}
