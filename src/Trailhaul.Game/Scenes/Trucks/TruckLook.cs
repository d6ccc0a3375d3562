using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Game.Scenes.Trucks;

/// <summary>What a truck is built as: the load it carries decides its silhouette.</summary>
public enum TruckKind
{
    Pickup,
    BoxTruck,
    Tipper,
    Tanker,
}

/// <summary>
/// The measurements and paint of one truck's model. The measurements are the ones its handling is tuned
/// with, so the drawn wheels sit where the physics puts them.
/// </summary>
public sealed record TruckLook
{
    public required TruckKind Kind { get; init; }

    /// <summary>Metres between the front and rear axles.</summary>
    public required float WheelBase { get; init; }

    /// <summary>Metres between the left and right wheel centres.</summary>
    public required float Track { get; init; }

    public required float WheelRadius { get; init; }

    public float WheelWidth { get; init; } = 0.3f;

    /// <summary>Bumper to bumper, outer width and roof height above the ground.</summary>
    public required float Length { get; init; }

    public required float Width { get; init; }

    public required float Height { get; init; }

    public required Color Paint { get; init; }

    /// <summary>The second colour: the box, the tipper's bed, the tank.</summary>
    public required Color Load { get; init; }

    /// <summary>Truck <paramref name="number"/>'s paint and silhouette at the measurements its handling is set up with.</summary>
    public static TruckLook From(int number, VehicleSettings settings) => For(number) with
    {
        WheelBase = settings.WheelBase,
        Track = settings.Track,
        WheelRadius = settings.WheelRadius,
        WheelWidth = settings.WheelWidth,
        Length = settings.BodySize.Z,
        Width = settings.BodySize.X,
        Height = settings.BodyClearance + settings.BodySize.Y,
    };

    public static TruckLook For(int number) => number switch
    {
        1 => Pickup,
        2 => BoxTruck,
        3 => Tipper,
        _ => Tanker,
    };

    public static readonly TruckLook Pickup = new()
    {
        Kind = TruckKind.Pickup, WheelBase = 3.0f, Track = 1.62f, WheelRadius = 0.40f,
        Length = 5.0f, Width = 1.95f, Height = 1.85f, Paint = TruckPalette.Red, Load = TruckPalette.Charcoal,
    };

    public static readonly TruckLook BoxTruck = new()
    {
        Kind = TruckKind.BoxTruck, WheelBase = 3.8f, Track = 1.9f, WheelRadius = 0.48f,
        Length = 6.6f, Width = 2.3f, Height = 3.2f, Paint = TruckPalette.Blue, Load = TruckPalette.Cream,
    };

    public static readonly TruckLook Tipper = new()
    {
        Kind = TruckKind.Tipper, WheelBase = 3.9f, Track = 2.0f, WheelRadius = 0.55f,
        Length = 6.9f, Width = 2.45f, Height = 3.0f, Paint = TruckPalette.Yellow, Load = TruckPalette.Steel,
    };

    public static readonly TruckLook Tanker = new()
    {
        Kind = TruckKind.Tanker, WheelBase = 4.6f, Track = 2.05f, WheelRadius = 0.56f,
        Length = 8.0f, Width = 2.5f, Height = 3.1f, Paint = TruckPalette.Green, Load = TruckPalette.Silver,
    };
}

/// <summary>The trucks' share of the game's palette: saturated paint, warm lamps, blue-grey glass.</summary>
public static class TruckPalette
{
    public static readonly Color Red = Color.Hex("D9483B");
    public static readonly Color Blue = Color.Hex("2F7FD0");
    public static readonly Color Yellow = Color.Hex("F5B323");
    public static readonly Color Green = Color.Hex("2FA866");
    public static readonly Color Cream = Color.Hex("F2ECDD");
    public static readonly Color Steel = Color.Hex("7D8590");
    public static readonly Color Silver = Color.Hex("C9D0D8");
    public static readonly Color Charcoal = Color.Hex("2C3036");
    public static readonly Color Tyre = Color.Hex("1B1C1F");
    public static readonly Color Rim = Color.Hex("B8BEC6");
    public static readonly Color Hub = Color.Hex("5A6068");
    public static readonly Color Glass = Color.Hex("2D4A66");
    public static readonly Color Headlamp = Color.Hex("FFF6C8");
    public static readonly Color TailLamp = Color.Hex("E0262B");
    public static readonly Color Indicator = Color.Hex("FF9A1F");
    public static readonly Color Chrome = Color.Hex("DDE2E8");
    public static readonly Color Stripe = Color.Hex("FFFFFF");
}
