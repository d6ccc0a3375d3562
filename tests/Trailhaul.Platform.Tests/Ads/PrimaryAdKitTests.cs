/*
 * Drives the primary ad kit through a headless engine with simulated ads and checks loading, fill,
 * logging, full-screen behaviour and banner layout. A typical test picks settings, creates an ad,
 * attaches handlers, calls LoadAd and then runs frames, since results arrive only as frames pass.
 * Timed checks sit just before and just after a limit, such as 1.9 and 2.1 seconds for a
 * two-second one, so small frame rounding does not matter. Ad controls live in the engine's
 * overlay and are pressed through AdTestEngine.Click, which itself fails if the control cannot be
 * clicked.
 */
using Trailhaul.Platform.Ads;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Tests.Ads;

public class PrimaryAdKitTests
{
    /// <summary>
    /// The single extra gives the logging test a known key and value to look for; elsewhere it has
    /// no bearing on the result checked.
    /// </summary>
    private static AdRequest WithColour() => new AdRequest.Builder().AddExtra("color_bg", "9B30FF").Build();

    [Fact]
    public void LoadsCompleteAfterTheirDelayOnALaterFrameNeverInsideTheCall()
    {
        using var ads = new AdTestEngine(SampleAds.Settings with { Interstitial = SampleAds.Unit with { LoadSeconds = 0.5f } });
        var interstitial = ads.Primary.CreateInterstitial("unit-i");
        var loaded = 0;
        interstitial.Loaded += (_, _) => loaded++;

        interstitial.LoadAd(WithColour());
        // No frame has run yet, so a load that completed inside LoadAd would show up here as 1.
        Assert.Equal(0, loaded);
        // 0.45 s falls short of the 0.5 s delay; the further 0.1 s brings the total to 0.55 s and
        // passes it.
        ads.Seconds(0.45);
        Assert.False(interstitial.IsLoaded());
        ads.Seconds(0.1);
        Assert.True(interstitial.IsLoaded());
        Assert.Equal(1, loaded);

        // The banner's default delay is a second.
        var banner = ads.Primary.CreateBanner("unit-b", AdFormat.Banner, AdPosition.Bottom);
        banner.LoadAd(WithColour());
        ads.Seconds(0.9);
        Assert.False(banner.IsLoaded);
        ads.Seconds(0.2);
        Assert.True(banner.IsLoaded);
    }

    /// <summary>
    /// The Always and Never rows expect ten fills and ten failures at the same rate of 1.0, so the
    /// rate must not matter to them. The Rate rows use the bounds 0 and 1, where the outcome is
    /// certain whatever is drawn.
    /// </summary>
    [Theory]
    [InlineData(AdFill.Always, 1.0, 10, 0)]
    [InlineData(AdFill.Never, 1.0, 0, 10)]
    [InlineData(AdFill.Rate, 0.0, 0, 10)]
    [InlineData(AdFill.Rate, 1.0, 10, 0)]
    public void FillFollowsTheSettingsAndAFailureCarriesTheConfiguredMessage(AdFill fill, double rate, int fills, int failures)
    {
        var unit = SampleAds.Unit with { LoadSeconds = 0f, Fill = fill, FillRate = rate, FailureMessage = "Nothing to show" };
        using var ads = new AdTestEngine(SampleAds.Settings with { Banner = unit });
        var (loaded, failed) = (0, 0);
        for (var i = 0; i < 10; i++)
        {
            var banner = ads.Primary.CreateBanner("unit", AdFormat.Banner, AdPosition.Top);
            banner.Loaded += (_, _) => loaded++;
            banner.FailedToLoad += (_, e) =>
            {
                Assert.Equal("Nothing to show", e.Message);
                failed++;
            };
            banner.LoadAd(WithColour());
        }

        // With a zero delay, one frame must be enough to finish all ten loads.
        ads.Frames();
        Assert.Equal((fills, failures), (loaded, failed));
    }

    [Fact]
    public void ASeededRateRepeatsExactlyAndMixesFillsWithFailures()
    {
        // Builds a new engine for each run, so the random sequence starts again from the seed. The
        // result is one letter per outcome, F for a fill and x for a failure.
        static string Run(int seed)
        {
            var unit = SampleAds.Unit with { LoadSeconds = 0f, Fill = AdFill.Rate, FillRate = 0.5 };
            using var ads = new AdTestEngine(SampleAds.Settings with { Interstitial = unit, Seed = seed });
            var outcomes = "";
            for (var i = 0; i < 40; i++)
            {
                var ad = ads.Primary.CreateInterstitial("unit");
                ad.Loaded += (_, _) => outcomes += "F";
                ad.FailedToLoad += (_, _) => outcomes += "x";
                ad.LoadAd(WithColour());
                // Running a frame per request keeps the letters in the order of the requests.
                ads.Frames();
            }

            return outcomes;
        }

        var first = Run(7);
        Assert.Equal(first, Run(7));
        Assert.Contains('F', first);
        Assert.Contains('x', first);
    }

    [Fact]
    public void EveryRequestIsLoggedAtDebugLevelWithItsExtras()
    {
        using var ads = new AdTestEngine();
        ads.Primary.CreateBanner("unit-b", AdFormat.Banner, AdPosition.Bottom).LoadAd(WithColour());
        ads.Primary.CreateInterstitial("unit-i").LoadAd(WithColour());
        ads.Primary.RewardedVideo.LoadAd(new AdRequest.Builder().Build(), "unit-r");

        // No frame has been run, so the lines must be written during LoadAd itself. The request
        // without extras is compared as a whole line, the others by their start and their extra.
        var debug = ads.Log.Since(0).Where(e => e.Level == LogLevel.Debug).Select(e => e.Message).ToList();
        Assert.Contains(debug, l => l.StartsWith("Banner request for ad unit \"unit-b\"", StringComparison.Ordinal) && l.Contains("\"color_bg\" = \"9B30FF\""));
        Assert.Contains(debug, l => l.StartsWith("Interstitial request for ad unit \"unit-i\"", StringComparison.Ordinal) && l.Contains("\"color_bg\" = \"9B30FF\""));
        Assert.Contains(debug, l => l == "Rewarded video request for ad unit \"unit-r\" with no extras");
    }

    [Fact]
    public void AnInterstitialCoversAndSuspendsTheGameAndItsCloseControlComesAfterTwoSeconds()
    {
        using var ads = new AdTestEngine(SampleAds.Settings with { Interstitial = SampleAds.Unit with { LoadSeconds = 0f } });
        // Lives in the game world, so its count stands still while an ad suspends the game.
        var counter = ads.Engine.CreateObject("Counter").AddComponent<GameFrameCounter>();
        var interstitial = ads.Primary.CreateInterstitial("unit-i");
        var events = new List<string>();
        interstitial.Opening += (_, _) => events.Add("opening");
        interstitial.Closed += (_, _) => events.Add("closed");
        interstitial.LoadAd(WithColour());
        ads.Frames(2);

        interstitial.Show();
        Assert.True(interstitial.IsShowing);
        // Showing uses up the loaded ad, so it no longer counts as loaded even while it is on
        // screen.
        Assert.False(interstitial.IsLoaded());
        ads.Frames();
        Assert.Equal(["opening"], events);
        Assert.True(ads.Engine.IsSuspended);
        Assert.True(ads.IsShown("AdOverlay"));

        // Taken once the ad is up, then compared after about 2.1 s of frames: neither the update
        // count nor the game clock may move.
        var (updates, gameTime) = (counter.Updates, ads.Engine.Time.Time);
        ads.Seconds(1.9);
        Assert.False(ads.IsShown("AdClose"));
        ads.Seconds(0.2);
        Assert.Equal((updates, gameTime), (counter.Updates, ads.Engine.Time.Time));

        // Click fails unless the control is active and clickable, so this also proves that the
        // close control has appeared.
        ads.Click("AdClose");
        Assert.False(ads.IsShown("AdOverlay"));
        Assert.False(ads.Engine.IsSuspended);
        ads.Frames();
        Assert.Equal(["opening", "closed"], events);
        Assert.True(counter.Updates > updates);
    }

    [Fact]
    public void ARewardedVideoPaysAtTheEndOfItsCountdownAndASkipEndsItWithoutTheReward()
    {
        using var ads = new AdTestEngine(SampleAds.Settings with { RewardedVideo = SampleAds.Unit with { LoadSeconds = 0f } });
        var video = ads.Primary.RewardedVideo;
        var events = new List<string>();
        video.Rewarded += (_, _) => events.Add("rewarded");
        video.Closed += (_, _) => events.Add("closed");
        var request = new AdRequest.Builder().Build();

        video.LoadAd(request, "unit-r");
        ads.Frames();
        video.Show();
        ads.Seconds(4.9);
        Assert.False(ads.IsShown("AdSkip"));
        // The countdown lasts ten seconds and shows the time left rounded up: after 4.9 s, 5.1 s
        // remain and it reads 6. The skip control is due at five seconds.
        Assert.Equal("6", ads.Find("AdCountdown")!.GetComponent<UI.Text>()!.Value);
        ads.Seconds(0.2);
        ads.Click("AdSkip");
        ads.Frames();
        Assert.Equal(["closed"], events);
        // A skipped video is spent as well, which is why it is loaded again below.
        Assert.False(video.IsLoaded());

        // The same video object and handlers serve the second round, so the first round's entry
        // must go.
        events.Clear();
        video.LoadAd(request, "unit-r");
        ads.Frames();
        video.Show();
        ads.Seconds(9.9);
        Assert.Empty(events);
        Assert.False(ads.IsShown("AdClose"));
        ads.Seconds(0.2);
        Assert.Equal(["rewarded"], events);
        // Once the reward is paid, the close control takes the place of skip.
        Assert.False(ads.IsShown("AdSkip"));
        ads.Click("AdClose");
        ads.Frames();
        Assert.Equal(["rewarded", "closed"], events);
    }

    [Fact]
    public void TheBackKeyPressesTheShowingControlAndNeverReachesTheGame()
    {
        using var ads = new AdTestEngine(SampleAds.Settings with { Interstitial = SampleAds.Unit with { LoadSeconds = 0f } });
        var interstitial = ads.Primary.CreateInterstitial("unit-i");
        interstitial.LoadAd(WithColour());
        var seen = ads.Engine.CreateObject("BackWatcher").AddComponent<BackWatcher>();
        ads.Frames();
        interstitial.Show();
        ads.Frames();

        // Pressed before the close control is due: the ad must stay up, and the press must still
        // not reach the game. The zero count below covers this press and the next one.
        ads.Engine.Input.PressOnce(Input.Key.Escape);
        ads.Frames();
        Assert.True(ads.IsShown("AdOverlay"));

        ads.Seconds(2.1);
        ads.Engine.Input.PressOnce(Input.Key.Escape);
        ads.Frames();
        Assert.False(ads.IsShown("AdOverlay"));
        Assert.Equal(0, seen.Backs);

        // With the ad gone, the next press is the game's.
        ads.Engine.Input.PressOnce(Input.Key.Escape);
        ads.Frames();
        Assert.Equal(1, seen.Backs);
    }

    [Fact]
    public void AFullScreenAdAskedForWhileAnotherIsUpWaitsForItsTurn()
    {
        var instant = SampleAds.Unit with { LoadSeconds = 0f };
        using var ads = new AdTestEngine(SampleAds.Settings with { Interstitial = instant, RewardedVideo = instant });
        var interstitial = ads.Primary.CreateInterstitial("unit-i");
        interstitial.LoadAd(WithColour());
        ads.Primary.RewardedVideo.LoadAd(new AdRequest.Builder().Build(), "unit-r");
        ads.Frames();
        var rewarded = 0;
        ads.Primary.RewardedVideo.Rewarded += (_, _) => rewarded++;

        interstitial.Show();
        // Asked for while the interstitial is up, so it has to wait rather than replace it or be
        // dropped.
        ads.Primary.RewardedVideo.Show();
        ads.Seconds(2.1);
        ads.Click("AdClose");
        // The waiting video takes over as the interstitial closes, so the game stays suspended
        // between the two.
        Assert.True(ads.Engine.IsSuspended);
        // Outlasts the ten-second countdown, so the reward is paid before the close.
        ads.Seconds(10.1);
        ads.Click("AdClose");
        ads.Frames();
        Assert.Equal(1, rewarded);
        Assert.False(ads.Engine.IsSuspended);
    }

    /// <summary>
    /// The screen is 1280 by 720 pixels and the banner 320 by 50 dp. For BottomRight at scale 1.5
    /// that makes 480 by 75 pixels, at x = 1280 - 480 = 800 and y = 720 - 75 = 645. Centred at
    /// scale 1, x = (1280 - 320) / 2 = 480.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Bottom, 1f, 480f, 670f, 320f, 50f)]
    [InlineData(AdPosition.Top, 2f, 320f, 0f, 640f, 100f)]
    [InlineData(AdPosition.BottomRight, 1.5f, 800f, 645f, 480f, 75f)]
    [InlineData(AdPosition.Center, 1f, 480f, 335f, 320f, 50f)]
    public void ALoadedBannerSitsAtItsAnchorAtItsSizeInDpTimesTheDeviceScale(AdPosition position, float scale, float x, float y, float w, float h)
    {
        using var ads = new AdTestEngine(deviceScale: scale);
        var banner = ads.Primary.CreateBanner("unit-b", AdFormat.Banner, position);
        banner.LoadAd(WithColour());
        Assert.False(ads.IsShown("AdBanner"));
        ads.Seconds(1.1);
        ads.Engine.Ui.Layout();

        Assert.True(ads.IsShown("AdBanner"));
        Assert.Equal(new UI.UiRect(x, y, w, h), ads.Find("AdBanner")!.Rect!.ScreenRect);
        Assert.Contains(ads.Engine.Overlay.AllObjects(), o => o.ActiveInHierarchy && o.GetComponent<UI.Text>()?.Value == "Sample ad");
        // Unlike a full-screen ad, a banner leaves the game running.
        Assert.False(ads.Engine.IsSuspended);

        banner.Hide();
        Assert.False(ads.IsShown("AdBanner"));
        banner.Show();
        Assert.True(ads.IsShown("AdBanner"));
    }

    [Fact]
    public void TheBannerFollowsAResizedWindowAndABannerHiddenBeforeItLoadsStaysHidden()
    {
        using var ads = new AdTestEngine();
        var banner = ads.Primary.CreateBanner("unit-b", AdFormat.SmartBanner, AdPosition.Top);
        var hidden = ads.Primary.CreateBanner("unit-h", AdFormat.Banner, AdPosition.Bottom);
        banner.LoadAd(WithColour());
        hidden.LoadAd(WithColour());
        // Hidden while its load is still pending; finishing the load must not bring it up, so just
        // one active banner is expected.
        hidden.Hide();
        ads.Seconds(1.1);
        Assert.Single(ads.Engine.Overlay.AllObjects(), o => o.Name == "AdBanner" && o.ActiveInHierarchy);

        ads.Engine.Screen.Width = 1920;
        ads.Engine.Screen.Height = 1080;
        ads.Frames();
        ads.Engine.Ui.Layout();
        // The smart banner takes the full new width of 1920. Find returns the first object of that
        // name, active or not, so this check needs the top banner to come first in the overlay.
        Assert.Equal(new UI.UiRect(0f, 0f, 1920f, 90f), ads.Find("AdBanner")!.Rect!.ScreenRect);
    }

    /// <summary>
    /// Height is not a fixed share of the width. 392 dp gives 61, close to 392 * 50 / 320, but 728
    /// dp gives 90 where that ratio would give about 114. At scale 4 the 720-pixel screen is only
    /// 180 dp tall, and 320 dp gives 32 instead of 50.
    /// </summary>
    [Theory]
    [InlineData(392, 1080, 2400, 2.75f, 61)]
    [InlineData(320, 1280, 720, 4f, 32)]
    [InlineData(728, 2560, 1440, 1f, 90)]
    public void TheAnchoredAdaptiveFormatHasTheAskedWidthAndAHeightThatSuitsIt(int widthDp, int screenW, int screenH, float scale, int heightDp)
    {
        using var ads = new AdTestEngine(width: screenW, height: screenH, deviceScale: scale);
        var format = ads.Primary.AnchoredAdaptiveBannerForCurrentOrientation(widthDp);
        Assert.Equal((widthDp, heightDp), (format.Width, format.Height));
        Assert.True(format.IsAdaptive);
    }

    /// <summary>
    /// Stands for the game's own back-key handler, registered at the scene layer. It asks for the
    /// key at all times, so a zero count means the key was not delivered, not that it was declined.
    /// </summary>
    private sealed class BackWatcher : Scenes.Behaviour, Input.IBackKeyOwner
    {
        public int Backs { get; private set; }

        public bool WantsBackKey => true;

        public void OnBackKey() => Backs++;

        protected override void Awake() => Engine.BackKey.Register(this, Input.BackKeyLayer.Scene);
    }
}
