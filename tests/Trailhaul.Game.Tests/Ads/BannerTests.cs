/*
 * Checks which banner the ad manager requests from the primary network and when it is on screen.
 * Each test builds an AdWorld, whose configure callback runs after the manager is added but before
 * the first frame, so settings made there are in place when the manager starts. The requested
 * format is read back from adMob.bannerView, and visibility from the active AdBanner object.
 */
using Trailhaul.Game.Ads;
using Trailhaul.Platform.Ads;

namespace Trailhaul.Game.Tests.Ads;

public class BannerTests
{
    [Fact]
    public void TheAdaptiveBannerIsAsWideAsTheSafeAreaInWholeDp()
    {
        // 1080 px at a scale of 2.75 is 392.7 dp; the expected 392 shows that the fraction is
        // dropped, not rounded up to 393.
        using var ads = AdWorld.Create(m => m.admobBannerSize = BannerSize.AdaptiveBanner, width: 1080, height: 2400, scale: 2.75f);
        var format = ads.Manager.adMob!.bannerView!.Format;
        Assert.True(format.IsAdaptive);
        Assert.Equal(392, format.Width);
    }

    [Theory]
    [InlineData(BannerSize.Banner, 320, 50)]
    [InlineData(BannerSize.MediumRectangle, 300, 250)]
    [InlineData(BannerSize.IABBanner, 468, 60)]
    [InlineData(BannerSize.Leaderboard, 728, 90)]
    public void FixedSizesRequestTheirStandardFormatAtTheConfiguredAnchor(BannerSize size, int width, int height)
    {
        using var ads = AdWorld.Create(m =>
        {
            m.admobBannerSize = size;
            m.admobBannerPosition = AdPosition.TopLeft;
        });
        var banner = ads.Manager.adMob!.bannerView!;
        Assert.Equal((width, height, AdPosition.TopLeft, "unit-banner"), (banner.Format.Width, banner.Format.Height, banner.Position, banner.AdUnitId));
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void ASizeOutsideTheFormatsOrDisabledBannersRequestNoBanner(int size, bool enabled)
    {
        using var ads = AdWorld.Create(m =>
        {
            // The cast lets 6 and -1 through as undefined enum values: no view is created, yet
            // initAdmobBanner still becomes true. With banners disabled that flag stays false.
            m.admobBannerSize = (BannerSize)size;
            m.admobBanner = enabled;
        }, AdWorld.Instant());
        ads.Manager.ShowBanner();
        ads.Frames(3);
        Assert.Null(ads.Manager.adMob!.bannerView);
        Assert.Equal(enabled, ads.Manager.initAdmobBanner);
        Assert.False(ads.IsShown("AdBanner"));
    }

    [Fact]
    public void HideAndShowMoveTheBannerAndShowIgnoresADisabledBanner()
    {
        using var ads = AdWorld.Create(settings: AdWorld.Instant());
        ads.Frames();
        Assert.True(ads.IsShown("AdBanner"));
        ads.Manager.HideBanner();
        Assert.False(ads.IsShown("AdBanner"));

        // A scene with the small banner behaviour brings it back when it starts.
        ads.Engine.CreateObject("Screen").AddComponent<ForBanner>();
        ads.Frames();
        Assert.True(ads.IsShown("AdBanner"));

        // Hidden first, so that a banner seen after ShowBanner could only have been brought back
        // by that call.
        ads.Manager.HideBanner();
        ads.Manager.admobBanner = false;
        ads.Manager.ShowBanner();
        Assert.False(ads.IsShown("AdBanner"));
    }
}
