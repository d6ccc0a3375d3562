using System.Numerics;
using Trailhaul.Platform.Device;

namespace Trailhaul.Platform.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>
/// A banner format in density-independent pixels (dp). The smart banner spans the screen's width; the
/// anchored adaptive one has the width it was asked for and a height chosen for it.
/// </summary>
public sealed class AdFormat
{
    public static readonly AdFormat Banner = new("Banner", 320, 50);
    public static readonly AdFormat MediumRectangle = new("MediumRectangle", 300, 250);
    public static readonly AdFormat IABBanner = new("IABBanner", 468, 60);
    public static readonly AdFormat Leaderboard = new("Leaderboard", 728, 90);
    public static readonly AdFormat SmartBanner = new("SmartBanner", 0, 0) { IsFullWidth = true };

    private AdFormat(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    /// <summary>Width in dp; 0 for the smart banner, which takes the screen's width.</summary>
    public int Width { get; }

    /// <summary>Height in dp; 0 for the smart banner, which depends on the screen's height.</summary>
    public int Height { get; }

    public bool IsFullWidth { get; private init; }

    public bool IsAdaptive { get; private init; }

    /// <summary>The anchored adaptive format: the requested width, a height of 50 to 90 dp that suits it.</summary>
    internal static AdFormat AnchoredAdaptive(int widthDp, float screenHeightDp, bool landscape)
    {
        var height = widthDp / 6.4f;
        if (landscape)
        {
            // A wide, short screen would lose too much of the game to a tall banner.
            height = Math.Min(height, screenHeightDp * 0.15f);
        }

        var clamped = (int)Math.Clamp(MathF.Round(height), landscape ? 32f : 50f, 90f);
        return new AdFormat("AnchoredAdaptive", widthDp, clamped) { IsAdaptive = true };
    }

    /// <summary>The size on this screen in pixels: dp times the device scale.</summary>
    public Vector2 PixelSize(ScreenInfo screen)
    {
        var scale = AdScale.Of(screen);
        if (!IsFullWidth)
        {
            return new Vector2(Width * scale, Height * scale);
        }

        var heightDp = screen.Height / scale;
        var bannerHeight = heightDp <= 400f ? 32f : heightDp <= 720f ? 50f : 90f;
        return new Vector2(screen.Width, bannerHeight * scale);
    }

    public override string ToString() => IsFullWidth ? Name : $"{Name} {Width}x{Height}";
}

internal static class AdScale
{
    /// <summary>The device scale, or 1 when the screen reports nonsense.</summary>
    public static float Of(ScreenInfo screen) =>
        float.IsFinite(screen.DeviceScale) && screen.DeviceScale > 0f ? screen.DeviceScale : 1f;
}
