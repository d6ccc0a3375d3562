/*
 * Holds the fixed palette and corner radii that UiKit reads as it builds panels, labels, buttons
 * and progress bars.
 */
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Scenes.Ui;

/// <summary>The game's colours: dusty slate panels, amber highlights, warm white text.</summary>
public static class Theme
{
    public static readonly Color Accent = Color.Hex("F5A623");
    public static readonly Color AccentDark = Color.Hex("C77F0A");
    /// <summary>
    /// UiKit paints ButtonLook.Link with this; ButtonLook.Secondary falls through to PanelLight
    /// instead.
    /// </summary>
    public static readonly Color Secondary = Color.Hex("3D8BD9");
    public static readonly Color Success = Color.Hex("3FB56B");
    public static readonly Color Danger = Color.Hex("D9483B");
    public static readonly Color Panel = Color.Hex("1C232DEE");
    public static readonly Color PanelLight = Color.Hex("2B3442F2");
    public static readonly Color Track = Color.Hex("0E1218CC");
    public static readonly Color Backdrop = Color.Hex("0A0D12B8");
    public static readonly Color Text = Color.Hex("FFF8EC");
    public static readonly Color TextDim = Color.Hex("B8C0CC");
    /// <summary>
    /// Label colour on Accent-filled primary buttons; the other looks take Text.
    /// </summary>
    public static readonly Color TextDark = Color.Hex("1B1F26");
    public static readonly Color Sky = Color.Hex("87B7E0");
    public static readonly Color Dusk = Color.Hex("2A3548");

    /// <summary>
    /// Must stay a compile-time constant, because UiKit.Panel uses it as a default parameter value.
    /// </summary>
    public const float Radius = 18f;
    public const float ButtonRadius = 14f;
}
