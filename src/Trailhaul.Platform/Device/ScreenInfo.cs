using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Device;

/// <summary>The drawable area in pixels and the device scale (pixels per density-independent pixel).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>The part of the screen clear of notches and rounded corners; on the desktop the whole window.</summary>
    public UiRect SafeArea => new(0, 0, Width, Height);

    /// <summary>Pixels per density-independent pixel.</summary>
    public float DeviceScale { get; set; } = 1f;

    public bool FullScreen { get; set; }

    public bool IsLandscape => Width >= Height;
}
