using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.UI.Controls;

/// <summary>The colours of the on-screen drive controls; the game hands in its own palette.</summary>
public sealed record DriveControlStyle
{
    /// <summary>Dusty slate, see-through enough that the road shows under a pedal.</summary>
    public Color Face { get; init; } = Color.Hex("1C232DA8");

    /// <summary>A held control lights up in the highlight colour, so the thumb sees it took.</summary>
    public Color Pressed { get; init; } = Color.Hex("F5A623E6");

    public Color Ink { get; init; } = Color.Hex("FFF8EC");

    public Color InkPressed { get; init; } = Color.Hex("1B1F26");

    public Color Outline { get; init; } = Color.Hex("FFF8EC59");

    public Color Accent { get; init; } = Color.Hex("F5A623");

    public Color Brake { get; init; } = Color.Hex("D9483B");

    public static DriveControlStyle Default { get; } = new();
}
