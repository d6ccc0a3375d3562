namespace Trailhaul.Game.Ads;

/// <summary>The kind of ad an entry of an ad sequence shows.</summary>
public enum AdNetwork
{
    /// <summary>No ad: an empty slot, and the fail-over that means "none".</summary>
    EMPTY = -1,

    /// <summary>The primary network's interstitial.</summary>
    ADMOBINTERSTITIAL = 0,

    /// <summary>A skippable video of the video network, without a reward.</summary>
    VIDEOADS = 1,

    /// <summary>The primary network's rewarded video.</summary>
    ADMOBREWARDEDVIDEO = 2,

    /// <summary>The video network's rewarded video, placement "rewardedVideo".</summary>
    VIDEOADSREWARDEDVIDEO = 3,
}

/// <summary>The banner format, in the primary network's standard sizes (dp).</summary>
public enum BannerSize
{
    /// <summary>320 x 50.</summary>
    Banner = 0,

    /// <summary>300 x 250.</summary>
    MediumRectangle = 1,

    /// <summary>468 x 60.</summary>
    IABBanner = 2,

    /// <summary>728 x 90.</summary>
    Leaderboard = 3,

    /// <summary>The full-width smart banner.</summary>
    SmartBanner = 4,

    /// <summary>The anchored adaptive banner, as wide as the screen, worked out when it is requested.</summary>
    AdaptiveBanner = 5,
}

/// <summary>Names of the ad kinds as the log writes them, without allocating for the known ones.</summary>
internal static class AdNetworkNames
{
    private static readonly string[] Known = ["EMPTY", "ADMOBINTERSTITIAL", "VIDEOADS", "ADMOBREWARDEDVIDEO", "VIDEOADSREWARDEDVIDEO"];

    public static string Of(AdNetwork kind)
    {
        var at = (int)kind + 1;
        return at >= 0 && at < Known.Length ? Known[at] : kind.ToString();
    }
}
