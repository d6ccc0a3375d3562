/*
 * Checks how GameConfig turns JSON text into ad settings, and that the result stays usable when
 * the text is wrong. Defaults and overrides are parsed with a GameLog that collects the
 * complaints, and the resulting sequences are then played by the manager of an AdWorld, which has
 * a log of its own. The last test stands apart and checks the timing of PushNotifications.
 */
using Trailhaul.Game.Ads;
using Trailhaul.Game.Config;
using Trailhaul.Platform.Ads;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Tests.Ads;

public class AdConfigurationTests
{
    [Fact]
    public void TheBuiltInConfigurationGivesTheDefaultBannerAndSequences()
    {
        var log = new GameLog();
        var ads = GameConfig.Defaults(log).Ads;

        Assert.Equal((true, BannerSize.Banner, AdPosition.Bottom), (ads.BannerEnabled, ads.BannerSize, ads.BannerPosition));
        Assert.All([ads.BannerId, ads.InterstitialId, ads.RewardedId, ads.VideoAdsGameId], id => Assert.NotEmpty(id));
        Assert.Equal(2, ads.Sequences.Length);
        Assert.Equal([AdNetwork.ADMOBINTERSTITIAL, AdNetwork.VIDEOADS], ads.Sequences[0].adSequence);
        Assert.Equal((AdNetwork.VIDEOADS, true), (ads.Sequences[0].failOver, ads.Sequences[0].skipFirst));
        Assert.Equal([AdNetwork.ADMOBREWARDEDVIDEO, AdNetwork.VIDEOADSREWARDEDVIDEO], ads.Sequences[1].adSequence);
        Assert.Equal((AdNetwork.VIDEOADSREWARDEDVIDEO, false), (ads.Sequences[1].failOver, ads.Sequences[1].skipFirst));
        Assert.Equal((1f, AdFill.Always, true), (ads.Simulation.Interstitial.LoadSeconds, ads.Simulation.Banner.Fill, ads.Simulation.VideoNetworkSupported));
        // The built-in settings must pass their own checks without a warning.
        Assert.DoesNotContain(log.Since(0), e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Each row pairs an override holding a bad value with the text its error must contain: the
    /// path to the value, with indexes from zero, and the value as written in JSON. The second
    /// entry of the first sequence is therefore ads.sequences[0].adSequence[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "ads": { "banner": { "size": "Huge" } } }""", "ads.banner.size = \"Huge\"")]
    [InlineData("""{ "ads": { "banner": { "size": 9 } } }""", "ads.banner.size = 9")]
    [InlineData("""{ "ads": { "banner": { "position": "Left" } } }""", "ads.banner.position = \"Left\"")]
    [InlineData("""{ "ads": { "sequences": [ { "adSequence": ["ADMOBINTERSTITIAL", "POPUP"] } ] } }""", "ads.sequences[0].adSequence[1] = \"POPUP\"")]
    [InlineData("""{ "ads": { "sequences": [ { "adSequence": [7], "failOver": "NONE" } ] } }""", "ads.sequences[0].adSequence[0] = 7")]
    [InlineData("""{ "ads": { "sequences": "every time" } }""", "ads.sequences = \"every time\"")]
    [InlineData("""{ "ads": { "simulation": { "interstitial": { "fill": "sometimes" } } } }""", "ads.simulation.interstitial.fill = \"sometimes\"")]
    public void ABadValueGetsALogLineNamingItAndTheAdsStillWork(string json, string named)
    {
        var log = new GameLog();
        var ads = GameConfig.FromOverrideText(json, log).Ads;

        var errors = log.Since(0).Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, l => l.Contains(named, StringComparison.Ordinal));

        // Whatever was wrong, asking for every sequence and the banner shows what it can and never throws.
        using var world = AdWorld.Create(m =>
        {
            m.adSequences = ads.Sequences;
            m.admobBannerSize = ads.BannerSize;
            m.admobBannerPosition = ads.BannerPosition;
        }, AdWorld.Instant());
        // Calls sequences 0, 1, 0, 1, so each gets a second turn in case its first is skipped. An
        // override may leave fewer than two sequences; a number outside the list does nothing.
        for (var i = 0; i < 4; i++)
        {
            world.Manager.ShowSequence(i % 2);
        }

        world.Manager.ShowBanner();
        world.Frames();
        // This is the world's log, not the one that holds the expected parsing error.
        Assert.DoesNotContain(world.Log.Since(0), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AnUnknownKindIsASlotThatShowsNothingAndTriesNoFailOver()
    {
        var log = new GameLog();
        // skipFirst is false so that the very first call reaches the unknown kind, 7.
        var ads = GameConfig.FromOverrideText("""{ "ads": { "sequences": [ { "adSequence": [7], "failOver": "ADMOBINTERSTITIAL", "skipFirst": false } ] } }""", log).Ads;
        using var world = AdWorld.Create(m => m.adSequences = ads.Sequences, AdWorld.Instant());
        var mark = world.Mark;
        world.Manager.ShowSequence(0);
        Assert.Equal(["0", "7"], world.LinesSince(mark).Where(l => l is "0" or "7"));
        // Trying the fail-over would have requested an interstitial, so null shows it was left
        // alone.
        Assert.Null(world.Manager.adMob!.interstitial);
    }

    [Fact]
    public void AConfigurationFileThatCannotBeReadGivesTheDefaultsAndALogLine()
    {
        var log = new GameLog();
        // The text breaks off inside an object, so nothing in it can be used and the defaults
        // stand.
        var ads = GameConfig.FromOverrideText("{ \"ads\": { oops", log).Ads;
        Assert.Contains(log.Since(0), e => e.Level == LogLevel.Error && e.Message.Contains("could not be read", StringComparison.Ordinal));
        Assert.Equal(2, ads.Sequences.Length);
        Assert.True(ads.BannerEnabled);
    }

    [Fact]
    public void TheNotificationPlaceholderRunsItsEmptySetUpOnceAfterThreeSeconds()
    {
        using var world = AdWorld.Create();
        var push = world.Engine.CreateObject("Notifications").AddComponent<PushNotifications>();
        // At 2.9 seconds the set-up has not run; at 5.9 it has run exactly once.
        world.Seconds(2.9);
        Assert.Equal(0, push.SetupRuns);
        world.Seconds(3);
        Assert.Equal(1, push.SetupRuns);
        Assert.Equal(7, push.channels.Length);
        Assert.All(push.channels, Assert.Null);
        Assert.Null(push.test);
    }
}
