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

/// <summary>The behaviour of one kind of simulated ad unit: how long a load takes and whether it fills.</summary>
public sealed record AdUnitSimulation
{
    public static readonly AdUnitSimulation Default = new();

    /// <summary>Seconds of real time from the load request to its loaded or failed event.</summary>
    public float LoadSeconds { get; init; } = 1f;

    public AdFill Fill { get; init; } = AdFill.Always;

    /// <summary>0 to 1; used when <see cref="Fill"/> is <see cref="AdFill.Rate"/>.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>The message a failed load carries.</summary>
    public string FailureMessage { get; init; } = "No fill";
}

/// <summary>
/// What the desktop's sample ad networks do, as the game's configuration describes it. The kits read it
/// at every decision, so a test or the game can change it at any time before the next load.
/// </summary>
public sealed class AdSimulationSettings
{
    /// <summary>The video network's placement shown by a show without a placement name.</summary>
    public const string DefaultVideoPlacement = "video";

    public AdUnitSimulation Banner { get; set; } = AdUnitSimulation.Default;

    public AdUnitSimulation Interstitial { get; set; } = AdUnitSimulation.Default;

    public AdUnitSimulation RewardedVideo { get; set; } = AdUnitSimulation.Default;

    /// <summary>Every placement of the video network.</summary>
    public AdUnitSimulation VideoNetwork { get; set; } = AdUnitSimulation.Default;

    /// <summary>Whether the video network works on this device at all.</summary>
    public bool VideoNetworkSupported { get; set; } = true;

    /// <summary>The video network's placements and whether each one pays a reward.</summary>
    public IReadOnlyDictionary<string, bool> VideoPlacements { get; set; } = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        [DefaultVideoPlacement] = false,
        ["rewardedVideo"] = true,
    };

    /// <summary>Seeds the draws of <see cref="AdFill.Rate"/> units, so a run with a rate repeats exactly.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Seconds before an interstitial's close control appears.</summary>
    public float InterstitialCloseSeconds { get; set; } = 2f;

    /// <summary>Seconds before a video's skip control appears.</summary>
    public float VideoSkipSeconds { get; set; } = 5f;

    /// <summary>Length of every video, rewarded or not; a rewarded video pays at its end.</summary>
    public float VideoSeconds { get; set; } = 10f;
}
