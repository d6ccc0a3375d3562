/*
 * Checks what a completed, skipped or failed rewarded video does to the player's money and to the
 * two flags that say what the video was watched for, FreeCash and DoubleDailyReward. The tests set
 * the preferences, trigger the payout directly or by playing a simulated video through a sequence,
 * and compare the preferences afterwards.
 */
using Trailhaul.Game.Ads;
using Trailhaul.Game.Core;
using Trailhaul.Platform.Ads;

namespace Trailhaul.Game.Tests.Ads;

public class RewardTests
{
    /// <summary>
    /// Free cash pays 100 (500 to 600), and doubling pays DailyEarn (1250 + 250 = 1500). With both
    /// flags set just the doubling is paid and free cash stays pending at 1; with neither, the
    /// total stays at 700. In the last row 100 more would pass int.MaxValue, so the total stops
    /// there instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 500, 250, 600, 0, 0)]
    [InlineData(0, 1, 1250, 250, 1500, 0, 0)]
    [InlineData(1, 1, 1250, 250, 1500, 1, 0)]
    [InlineData(0, 0, 700, 250, 700, 0, 0)]
    [InlineData(1, 0, int.MaxValue - 10, 0, int.MaxValue, 0, 0)]
    public void ACompletedRewardedVideoPaysTheDoublingFirstOtherwiseTheFreeCash(
        int freeCash, int doubling, int total, int dailyEarn, int totalAfter, int freeCashAfter, int doublingAfter)
    {
        // The payout can be reached through the manager or through OnRewardedComplete, and both
        // must follow the same rules. Each gets its own world, because the first payout clears a
        // flag.
        foreach (var pay in new Action<AdWorld>[] { a => a.Manager.RewardedAdReward(), a => a.Engine.CreateObject("R").AddComponent<OnRewardedComplete>().GiveReward() })
        {
            using var ads = AdWorld.Create();
            var prefs = ads.Engine.Prefs;
            prefs.SetInt(PrefKeys.FreeCash, freeCash);
            prefs.SetInt(PrefKeys.DoubleDailyReward, doubling);
            prefs.SetInt(PrefKeys.TotalEarning, total);
            prefs.SetInt(PrefKeys.DailyEarn, dailyEarn);

            pay(ads);

            Assert.Equal((totalAfter, freeCashAfter, doublingAfter),
                (prefs.GetInt(PrefKeys.TotalEarning), prefs.GetInt(PrefKeys.FreeCash), prefs.GetInt(PrefKeys.DoubleDailyReward)));
        }
    }

    [Theory]
    [InlineData(AdNetwork.ADMOBREWARDEDVIDEO)]
    [InlineData(AdNetwork.VIDEOADSREWARDEDVIDEO)]
    public void BothRewardedVideosPayWhenWatchedAndKeepTheFlagWhenSkipped(AdNetwork kind)
    {
        // The sequence holds the tested kind alone and fails over to EMPTY, so no other ad can
        // step in and earn the reward.
        using var ads = AdWorld.Create(m => m.adSequences = [AdWorld.Sequence(AdNetwork.EMPTY, false, kind)], AdWorld.Instant());
        // The video network has to be initialised explicitly before its placement becomes ready;
        // the frame that follows lets the zero-second loads complete.
        ads.Manager.initAdNetwork(AdNetwork.VIDEOADS);
        ads.Frames();
        var prefs = ads.Engine.Prefs;
        prefs.SetInt(PrefKeys.FreeCash, 1);

        ads.Manager.ShowSequence(0);
        ads.SkipVideo();
        // The flag survives the skip, so the second showing can still pay the 100 without being
        // requested anew.
        Assert.Equal((0, 1), (prefs.GetInt(PrefKeys.TotalEarning), prefs.GetInt(PrefKeys.FreeCash)));

        ads.Manager.ShowSequence(0);
        ads.WatchVideo();
        Assert.Equal((100, 0), (prefs.GetInt(PrefKeys.TotalEarning), prefs.GetInt(PrefKeys.FreeCash)));
        var expected = kind == AdNetwork.VIDEOADSREWARDEDVIDEO ? "Ad Finished. Rewarding player..." : "Rewarded video request for ad unit \"unit-rewarded\" with no extras";
        Assert.Contains(expected, ads.LinesSince(0));
    }

    [Fact]
    public void AVideoNetworkRewardedVideoThatIsNotReadyFallsToNothingAndItsResultsAreLogged()
    {
        using var ads = AdWorld.Create(settings: AdWorld.Instant());
        ads.Manager.AdCallbackhandler(VideoShowResult.Failed);
        ads.Manager.AdCallbackhandler(VideoShowResult.Skipped);
        Assert.Equal(["I swear this has never happened to me before", "Ad skipped. Son, I am dissapointed in you"],
            ads.LinesSince(0).Where(l => l.StartsWith("I swear", StringComparison.Ordinal) || l.StartsWith("Ad skipped", StringComparison.Ordinal)));

        // Never initialised: the rewarded placement is not ready and nothing shows.
        Assert.False(ads.Manager.ShowVideoRewardedVideo("rewardedVideo"));
        // An empty placement name is refused with false as well, rather than throwing.
        Assert.False(ads.Manager.ShowVideoRewardedVideo(""));
    }
}
