using System.Numerics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI;

/// <summary>Something drawn in a UI rectangle. Graphics with <see cref="RaycastTarget"/> catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => Object.Rect ?? Object.AddRect();

    /// <summary>The colour to draw with: <see cref="Color"/> times the tint of a button that uses this graphic.</summary>
    public Color DrawColor => TintSource is { } button ? Color * button.CurrentTint : Color;

    internal Button? TintSource { get; set; }
}

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A coloured rectangle, optionally textured, rounded, outlined, or filled to a fraction.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture2D? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Fills from the right (horizontal) or bottom (vertical) instead of the left or top.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>The drawn fraction of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;

    public float OutlineWidth { get; set; }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A texture drawn as it is (a video frame, a downloaded picture).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture to show, in 0..1 units: x, y, width, height.</summary>
    public Vector4 UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Shows the whole texture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }
}

public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

public enum FontStyle
{
    Regular,
    Bold,

    /// <summary>The display face for titles and big numbers.</summary>
    Title,
}

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Value { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public FontStyle Style { get; set; } = FontStyle.Regular;

    /// <summary>Breaks lines to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>A soft drop shadow under the letters; clear for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    public override string ToString() => $"{Object.Name}: \"{Value}\"";
}
