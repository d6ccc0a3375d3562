/*
 * Supplies the invented advertisers' wording and colours for the sample ads. The full-screen
 * overlay uses every field, with Brand as the card's background and Ink as the text on it, while
 * the banner leaves out Pitch, CallToAction and Ink.
 */
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Ads.Overlay;

/// <summary>A made-up advertiser, so the sample ads look like ads without advertising anything real.</summary>
internal sealed record SampleAdvertiser(string Name, string Initials, string Tagline, string Pitch, string CallToAction, Color Brand, Color Ink);

internal static class SampleAdvertisers
{
    /// <summary>
    /// Arguments follow the record's order: name, initials, tagline, pitch, call to action, brand,
    /// ink. The first five are all strings, so the compiler will not notice two of them swapped.
    /// Each pair of colours must stay readable both ways round, because the logo plate reverses
    /// them.
    /// </summary>
    public static readonly SampleAdvertiser[] All =
    [
        new("Gravel & Grit Tyres", "GG", "Tyres for the long haul.",
            "Mud, rock or river crossing: our treads bite where others slip. Free fitting this month.",
            "FIND A DEALER", Color.Hex("D9642B"), Color.Hex("FFF4EA")),
        new("Northbound Coffee", "NC", "Fuel for the night shift.",
            "Roasted in small batches for drivers who see the sunrise from the cab. First bag on us.",
            "ORDER NOW", Color.Hex("5B3A29"), Color.Hex("FBEFDF")),
        new("Pinewood Cabins", "PC", "Weekends off the grid.",
            "Lakeside cabins two hours from the city, with a wood stove and no signal at all.",
            "BOOK A STAY", Color.Hex("2F6B4A"), Color.Hex("EEF8F0")),
        new("Bolt Jumpstarters", "BJ", "Never get stranded again.",
            "A pocket-sized booster that starts a flat truck battery twenty times on one charge.",
            "SHOP NOW", Color.Hex("2C5AA0"), Color.Hex("EEF3FB")),
        new("Haulpro Logistics", "HL", "Drive for us. Home weekends.",
            "Regional routes, new trucks and a sign-on bonus for licensed drivers.",
            "APPLY TODAY", Color.Hex("7A2F8F"), Color.Hex("F6EEF9")),
    ];
}
