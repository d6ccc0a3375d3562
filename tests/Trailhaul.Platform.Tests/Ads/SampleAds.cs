using Trailhaul.Platform.Ads;

namespace Trailhaul.Platform.Tests.Ads;

/// <summary>The sample networks as these tests know them: loads take a second, an interstitial closes after 2 s, a video skips after 5 s and ends at 10 s.</summary>
internal static class SampleAds
{
    public static AdUnitSimulation Unit => new() { LoadSeconds = 1f, Fill = AdFill.Always, FillRate = 1.0, FailureMessage = "No fill" };

    public static AdSimulationSettings Settings => new()
    {
        Banner = Unit,
        Interstitial = Unit,
        RewardedVideo = Unit,
        VideoNetwork = Unit,
        VideoNetworkSupported = true,
        Seed = 1,
        InterstitialCloseSeconds = 2f,
        VideoSkipSeconds = 5f,
        VideoSeconds = 10f,
    };
}
