namespace Trailhaul.Platform.Ads.Overlay;

internal enum FullScreenAdKind
{
    /// <summary>A still ad; it closes after a short wait.</summary>
    Interstitial,

    /// <summary>A skippable video without a reward.</summary>
    Video,

    /// <summary>A video that pays when watched to the end.</summary>
    RewardedVideo,
}

internal enum FullScreenAdOutcome
{
    /// <summary>An interstitial closed, or a video watched to its end and then closed.</summary>
    Completed,

    /// <summary>The skip control ended a video early.</summary>
    Skipped,

    /// <summary>Closed before a video's end some other way (the back key).</summary>
    Closed,
}

/// <summary>An ad that the full-screen overlay presents; the overlay tells it what the player did.</summary>
internal interface IFullScreenAd
{
    FullScreenAdKind Kind { get; }

    string NetworkName { get; }

    SampleAdvertiser Advertiser { get; }

    void Opened();

    /// <summary>A rewarded video reached its end.</summary>
    void RewardEarned();

    void Dismissed(FullScreenAdOutcome outcome);

    /// <summary>The player pressed the ad's call to action.</summary>
    void Visited();
}
