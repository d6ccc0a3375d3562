/*
 * Drives the video ad kit through an AdTestEngine, which moves simulated time on and stands for
 * the player's clicks and key presses. A placement must be initialised and then given time to load
 * before it can be shown. While a video is up the engine is suspended, and the result reaches the
 * callback on a later frame, so the tests run frames before they look at it. Tests that are not
 * about loading set LoadSeconds to 0, so a frame is enough.
 */
using Trailhaul.Platform.Ads;

namespace Trailhaul.Platform.Tests.Ads;

public class VideoAdKitTests
{
    [Fact]
    public void PlacementsAreReadyAfterInitialisingAndTheirDelayAndAnUnsupportedNetworkNeverIs()
    {
        using var ads = new AdTestEngine();
        Assert.True(ads.Video.IsSupported);
        Assert.False(ads.Video.IsReady());
        ads.Video.Initialize("game-1");
        Assert.True(ads.Video.IsInitialized);
        // The load takes 1 s: 0.9 s is just short of it and the next 0.2 s make 1.1 s, so the two
        // checks close in on the moment from both sides.
        ads.Seconds(0.9);
        Assert.False(ads.Video.IsReady("rewardedVideo"));
        ads.Seconds(0.2);
        Assert.True(ads.Video.IsReady());
        Assert.True(ads.Video.IsReady("rewardedVideo"));
        Assert.False(ads.Video.IsReady("noSuchPlacement"));

        using var unsupported = new AdTestEngine(SampleAds.Settings with { VideoNetworkSupported = false });
        unsupported.Video.Initialize("game-1");
        // 1.5 s is longer than the load, so not being ready comes from the missing support and not
        // from waiting.
        unsupported.Seconds(1.5);
        Assert.False(unsupported.Video.IsInitialized);
        Assert.False(unsupported.Video.IsReady());
    }

    [Theory]
    [InlineData("watch", VideoShowResult.Finished)]
    [InlineData("skip", VideoShowResult.Skipped)]
    [InlineData("back", VideoShowResult.Skipped)]
    [InlineData("unknown placement", VideoShowResult.Failed)]
    public void AShownPlacementReportsHowItEndedOnTheMainLoopAndLoadsAgain(string how, VideoShowResult expected)
    {
        using var ads = new AdTestEngine(SampleAds.Settings with { VideoNetwork = SampleAds.Unit with { LoadSeconds = 0f } });
        ads.Video.Initialize("game-1");
        ads.Frames();
        var results = new List<VideoShowResult>();
        var options = new VideoShowOptions { ResultCallback = results.Add };

        ads.Video.Show(how == "unknown placement" ? "nope" : "rewardedVideo", options);
        // Show must not call back from inside itself; the caller gets the result on a later frame.
        Assert.Empty(results);
        switch (how)
        {
            case "watch":
                ads.Seconds(10.1);
                ads.Click("AdClose");
                break;
            case "skip":
                ads.Seconds(5.1);
                ads.Click("AdSkip");
                break;
            case "back":
                // 6 s is past the 5 s skip point, so the back key counts as a skip.
                ads.Seconds(6);
                ads.Engine.Input.PressOnce(Input.Key.Escape);
                ads.Frames();
                break;
        }

        ads.Frames(2);
        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal([expected], results);
        Assert.False(ads.Engine.IsSuspended);
        Assert.True(ads.Video.IsReady("rewardedVideo"));
    }

    [Fact]
    public void TheDefaultPlacementIsASkippableVideoWithoutAReward()
    {
        using var ads = new AdTestEngine(SampleAds.Settings with { VideoNetwork = SampleAds.Unit with { LoadSeconds = 0f } });
        ads.Video.Initialize("game-1");
        ads.Frames();
        ads.Video.Show();
        ads.Frames();
        Assert.True(ads.IsShown("AdOverlay"));
        Assert.False(ads.IsShown("AdRing"));
        Assert.True(ads.IsShown("AdProgress"));
        ads.Seconds(5.1);
        ads.Click("AdSkip");
        Assert.False(ads.Engine.IsSuspended);
    }
}
