using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI;

/// <summary>
/// The root of a UI tree. Its children are laid out in canvas units that scale with the window from the
/// reference resolution, so the layout keeps its proportions at any window size.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 scales with the width, 1 with the height, in between a blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    private int sortOrder;

    /// <summary>Canvases draw in increasing order; later ones are on top and take the pointer first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder != value)
            {
                sortOrder = value;
                if (EnableCalled)
                {
                    Engine.Ui.CanvasOrderChanged();
                }
            }
        }
    }

    /// <summary>Screen pixels per canvas unit at the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>
    /// Screen pixels per canvas unit for a window of that size. A window or reference with no area (a
    /// minimised window) counts as one pixel, so the layout stays finite.
    /// </summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        var logWidth = MathF.Log2(Math.Max(1f, screenWidth) / Math.Max(1f, ReferenceResolution.X));
        var logHeight = MathF.Log2(Math.Max(1f, screenHeight) / Math.Max(1f, ReferenceResolution.Y));
        var match = float.IsNaN(MatchWidthOrHeight) ? 0.5f : Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    protected override void OnEnable() => Engine.Ui.Register(this);

    protected override void OnDisable() => Engine.Ui.Unregister(this);
}
