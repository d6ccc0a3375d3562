/*
 * Checks AdMob's handling of interstitials, banners and rewarded videos against simulated ads,
 * mostly through the lines it logs. A request is answered only when frames run, so the order of
 * request, Frames and show decides what a call finds. Each step takes a mark in the log first and
 * then compares only the lines written after it. The interstitial tests build their own AdMob on
 * the world's engine, while the others go through the world's manager.
 */
using Trailhaul.Game.Ads;
using Trailhaul.Platform.Ads;

namespace Trailhaul.Game.Tests.Ads;

public class AdMobTests
{
    [Fact]
    public void AnInterstitialIsNotReadyAtFirstIsRefusedWhileShowingAndIsReloadedWhenClosed()
    {
        using var ads = AdWorld.Create(settings: AdWorld.Instant());
        var adMob = new AdMob(ads.Engine.PrimaryAds, ads.Log);

        adMob.RequestInterstitial("unit-i");
        var mark = ads.Mark;
        // No frame has run since the request, so its answer cannot have arrived.
        Assert.False(adMob.ShowInterstitial());
        Assert.Equal(["Interstitial is not ready yet."], ads.LinesSince(mark));

        ads.Frames();
        Assert.True(adMob.ShowInterstitial());
        // Kept so that the ad can be compared with its replacement after closing.
        var shown = adMob.interstitial;
        mark = ads.Mark;
        Assert.False(adMob.ShowInterstitial());
        Assert.Equal(["Interstitial already showed"], ads.LinesSince(mark));

        ads.Seconds(2.1);
        mark = ads.Mark;
        ads.Click("AdClose");
        ads.Frames();
        var lines = ads.LinesSince(mark);
        var closing = lines.IndexOf("HandleInterstitialClosing event received");
        Assert.True(closing >= 0 && lines.IndexOf("HandleInterstitialClosed event received") == closing + 1, string.Join(" | ", lines));
        // Closing destroys the shown ad and requests a new one for the same unit. The frames run
        // after the click have already loaded it, so it can be shown at once.
        Assert.NotSame(shown, adMob.interstitial);
        Assert.True(shown!.IsDestroyed);
        Assert.False(adMob.interstitialShowed);
        Assert.Equal("unit-i", adMob.interstitial!.AdUnitId);
        Assert.True(adMob.ShowInterstitial());
    }

    [Fact]
    public void TwentyLoadFailuresEachReloadAtOnceAndTheTwentyFirstStopsInterstitialsForTheRun()
    {
        using var ads = AdWorld.Create(settings: AdWorld.Instant(AdFill.Never));
        var adMob = new AdMob(ads.Engine.PrimaryAds, ads.Log);
        var mark = ads.Mark;
        adMob.RequestInterstitial("unit-i");
        // More frames than the 21 attempts need, so the count ends because requests stop and not
        // because time runs out.
        ads.Frames(40);

        Assert.Equal(21, adMob.interstitialFailedCounter);
        Assert.True(adMob.interstitialStopped);
        Assert.Equal(21, ads.CountSince(mark, "HandleInterstitialFailedToLoad event received with message: No fill"));
        // The first request plus twenty reloads make 21; the last failure triggers no further
        // request.
        Assert.Equal(21, ads.LinesSince(mark).Count(l => l.StartsWith("Interstitial request for ad unit \"unit-i\"", StringComparison.Ordinal)));

        // Even a fresh fill cannot bring them back within the run.
        ads.Engine.AdSettings.Interstitial = ads.Engine.AdSettings.Interstitial with { Fill = AdFill.Always };
        mark = ads.Mark;
        // A stopped interstitial is refused with the same message as one that is on screen, so the
        // message alone does not tell the two apart.
        Assert.False(adMob.ShowInterstitial());
        Assert.Equal(["Interstitial already showed"], ads.LinesSince(mark));
    }

    [Fact]
    public void EveryBannerAndInterstitialRequestCarriesTheColourExtraAndTheRewardedOneCarriesNone()
    {
        using var ads = AdWorld.Create();
        ads.Manager.ShowSequence(1);
        ads.Manager.initAdNetwork(AdNetwork.ADMOBINTERSTITIAL);
        // Read from the start of the log, so requests made while the world was set up are
        // included.
        var lines = ads.LinesSince(0);

        Assert.Contains(lines, l => l.StartsWith("Banner request for ad unit \"unit-banner\"", StringComparison.Ordinal) && l.EndsWith("with extras \"color_bg\" = \"9B30FF\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Interstitial request for ad unit \"unit-interstitial\"", StringComparison.Ordinal) && l.EndsWith("with extras \"color_bg\" = \"9B30FF\"", StringComparison.Ordinal));
        Assert.Contains("Rewarded video request for ad unit \"unit-rewarded\" with no extras", lines);
    }

    [Fact]
    public void BannerEventsAreLoggedByTheirHandlersAndAFailedBannerShowsNothing()
    {
        using var ads = AdWorld.Create(settings: AdWorld.Instant());
        ads.Frames();
        Assert.Contains("HandleAdLoaded event received.", ads.LinesSince(0));

        var mark = ads.Mark;
        ads.Click("AdBanner");
        ads.Frames();
        // The comparison covers order as well as content: opened, left, closing, closed.
        Assert.Equal(
            ["HandleAdOpened event received", "HandleAdLeftApplication event received", "HandleAdClosing event received", "HandleAdClosed event received"],
            ads.LinesSince(mark).Where(l => l.StartsWith("HandleAd", StringComparison.Ordinal)));

        // A second world in which no ad fills, so the banner's load fails.
        using var failing = AdWorld.Create(settings: AdWorld.Instant(AdFill.Never));
        failing.Frames();
        Assert.Contains("HandleFailedToReceiveAd event received with message: No fill", failing.LinesSince(0));
        failing.Manager.ShowBanner();
        Assert.False(failing.IsShown("AdBanner"));
    }
}
