namespace Trailhaul.Platform.Ads;

/// <summary>How a simulated ad unit answers a load request.</summary>
public enum AdFill
{
    /// <summary>Every load fills.</summary>
    Always,

    /// <summary>Every load fails with the unit's failure message.</summary>
    Never,

    /// <summary>A load fills with probability <see cref="AdUnitSimulation.FillRate"/>, drawn from the seeded source.</summary>
    Rate,
}

/// <summary>
/// The behaviour of one kind of simulated ad unit: how long a load takes and whether it fills. The
/// values a player meets come from the game's configuration; a bare one loads at once and fills.
/// </summary>
public sealed record AdUnitSimulation
{
    /// <summary>Seconds of real time from the load request to its loaded or failed event.</summary>
    public float LoadSeconds { get; init; }

    public AdFill Fill { get; init; }

    /// <summary>0 to 1; used when <see cref="Fill"/> is <see cref="AdFill.Rate"/>.</summary>
    public double FillRate { get; init; }

    /// <summary>The message a failed load carries.</summary>
    public string FailureMessage { get; init; } = "";
}

/// <summary>
/// What the desktop's sample ad networks do, as the game's configuration describes it (its defaults are
/// in the game's ads.jsonc, not here). The kits read it at every decision, so a test or the game can
/// swap it at any time before the next load.
/// </summary>
public sealed record AdSimulationSettings
{
    /// <summary>The video network's placement shown by a show without a placement name.</summary>
    public const string DefaultVideoPlacement = "video";

    public AdUnitSimulation Banner { get; set; } = new();

    public AdUnitSimulation Interstitial { get; set; } = new();

    public AdUnitSimulation RewardedVideo { get; set; } = new();

    /// <summary>Every placement of the video network.</summary>
    public AdUnitSimulation VideoNetwork { get; set; } = new();

    /// <summary>Whether the video network works on this device at all.</summary>
    public bool VideoNetworkSupported { get; set; }

    /// <summary>The video network's placements and whether each one pays a reward.</summary>
    public IReadOnlyDictionary<string, bool> VideoPlacements { get; set; } = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        [DefaultVideoPlacement] = false,
        ["rewardedVideo"] = true,
    };

    /// <summary>Seeds the draws of <see cref="AdFill.Rate"/> units, so a run with a rate repeats exactly.</summary>
    public int Seed { get; set; }

    /// <summary>Seconds before an interstitial's close control appears.</summary>
    public float InterstitialCloseSeconds { get; set; }

    /// <summary>Seconds before a video's skip control appears.</summary>
    public float VideoSkipSeconds { get; set; }

    /// <summary>Length of every video, rewarded or not; a rewarded video pays at its end.</summary>
    public float VideoSeconds { get; set; }
}
