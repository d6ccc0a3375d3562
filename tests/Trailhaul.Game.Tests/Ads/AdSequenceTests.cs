/*
 * Checks which ad AdManager tries on each ShowSequence call, when it turns to the fail-over, and
 * where the sequence's Count stands afterwards. Count is the next position: it moves on when an
 * entry is taken, even if no ad appears, and wraps to 0 after the last one. Tests set up sequences
 * through AdWorld.Sequence, which takes the fail-over, skipFirst and then the kinds, and read the
 * log from a mark. The last two tests cover the single shared AdManager across scenes and engines.
 */
using Trailhaul.Game.Ads;
using Trailhaul.Platform.Ads;
using static Trailhaul.Game.Ads.AdNetwork;

namespace Trailhaul.Game.Tests.Ads;

public class AdSequenceTests
{
    [Theory]
    [InlineData(true, new[] { "", "ADMOBINTERSTITIAL", "VIDEOADS", "ADMOBINTERSTITIAL" })]
    [InlineData(false, new[] { "ADMOBINTERSTITIAL", "VIDEOADS", "ADMOBINTERSTITIAL", "VIDEOADS" })]
    public void EachCallShowsTheNextKindAndSkipFirstMakesTheFirstCallShowNothing(bool skipFirst, string[] chosen)
    {
        // Nothing ever fills, so no ad covers the game and every call is seen in the log alone.
        using var ads = AdWorld.Create(m => m.adSequences = [AdWorld.Sequence(EMPTY, skipFirst, ADMOBINTERSTITIAL, VIDEOADS)],
            AdWorld.Instant(AdFill.Never));
        var sequence = ads.Manager.adSequences[0];
        foreach (var expected in chosen)
        {
            var mark = ads.Mark;
            ads.Manager.ShowSequence(0);
            Assert.Equal(expected.Length == 0 ? [] : [expected], ads.KindsSince(mark));
        }

        // With two entries, four calls move Count through 1, 0, 1, 0. With skipFirst the first
        // call leaves it at 0 and the other three give 1, 0, 1.
        Assert.Equal(skipFirst ? 1 : 0, sequence.Count);
    }

    [Fact]
    public void TheFirstInterstitialIsRequestedAtTheFirstAttemptSoAReadyVideoTakesOver()
    {
        using var ads = AdWorld.Create(m => m.adSequences = [AdWorld.Sequence(VIDEOADS, false, ADMOBINTERSTITIAL)], AdWorld.Instant());
        // Gets the video loaded beforehand, so it is ready when the interstitial is not.
        ads.Manager.initAdNetwork(VIDEOADS);
        ads.Frames();
        Assert.Null(ads.Manager.adMob!.interstitial);

        var mark = ads.Mark;
        ads.Manager.ShowSequence(0);
        // The interstitial is requested by this very call, so it cannot be ready yet and the video
        // shows instead. The request stays, ready for a later turn.
        Assert.Contains("Interstitial is not ready yet.", ads.LinesSince(mark));
        Assert.NotNull(ads.Manager.adMob.interstitial);
        ads.Frames();
        Assert.True(ads.IsShown("AdOverlay"));
        Assert.False(ads.IsShown("AdRing"));
        Assert.Equal(0, ads.Manager.adSequences[0].Count);
    }

    [Fact]
    public void TheFailOverIsTriedOnceAndNeverTheSameKindTwiceAndTheCountIsNotMovedBack()
    {
        using var ads = AdWorld.Create(m => m.adSequences =
        [
            AdWorld.Sequence(ADMOBINTERSTITIAL, false, ADMOBINTERSTITIAL, VIDEOADS, VIDEOADS),
            AdWorld.Sequence(ADMOBINTERSTITIAL, false, VIDEOADS),
        ], AdWorld.Instant(AdFill.Never));

        var mark = ads.Mark;
        ads.Manager.ShowSequence(0);
        // Entry and fail-over are the same kind here, so a second line would mean it had been
        // tried twice.
        Assert.Equal(1, ads.CountSince(mark, "Interstitial is not ready yet."));
        Assert.Equal(1, ads.Manager.adSequences[0].Count);

        mark = ads.Mark;
        ads.Manager.ShowSequence(1);
        // The video fails first, and this line comes from the fail-over, which is tried once and
        // leads to no further attempt.
        Assert.Equal(1, ads.CountSince(mark, "Interstitial is not ready yet."));
        Assert.Equal(0, ads.Manager.adSequences[1].Count);
        Assert.Equal(1, ads.Manager.currentSeqNum);
        Assert.False(ads.Engine.IsSuspended);
    }

    [Fact]
    public void AnEmptySlotShowsNoAdAndNoFailOverButTheCountMovesOn()
    {
        using var ads = AdWorld.Create(m => m.adSequences = [AdWorld.Sequence(ADMOBINTERSTITIAL, false, EMPTY, VIDEOADS), AdWorld.Sequence(VIDEOADS, false)],
            AdWorld.Instant());
        var mark = ads.Mark;
        ads.Manager.ShowSequence(0);
        Assert.Equal(["1", "EMPTY"], ads.LinesSince(mark).Where(l => l is "1" or "EMPTY"));
        Assert.DoesNotContain("Interstitial is not ready yet.", ads.LinesSince(mark));
        // An attempt at the fail-over would have created an interstitial.
        Assert.Null(ads.Manager.adMob!.interstitial);
        Assert.Equal(1, ads.Manager.adSequences[0].Count);

        // A sequence without entries shows nothing at all.
        ads.Manager.ShowSequence(1);
        // Its fail-over is VIDEOADS, so an untouched video network shows that this was not tried
        // either.
        Assert.False(ads.Engine.VideoAds.IsInitialized);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void ASequenceNumberOutsideTheListDoesNothing(int number)
    {
        using var ads = AdWorld.Create(settings: AdWorld.Instant());
        // Puts currentSeqNum and this sequence's Count at 1 first, so a bad number that reset or
        // moved either of them would be noticed.
        ads.Manager.ShowSequence(1);
        var mark = ads.Mark;
        ads.Manager.ShowSequence(number);
        Assert.Equal(1, ads.Manager.currentSeqNum);
        Assert.Empty(ads.KindsSince(mark));
        Assert.Equal(1, ads.Manager.adSequences[1].Count);
    }

    [Fact]
    public void ADuplicateAdManagerRemovesItselfAndTheFirstKeepsItsPositionsAcrossSceneLoads()
    {
        using var ads = AdWorld.Create(settings: AdWorld.Instant(AdFill.Never));
        // The next scene brings an AdManager of its own, which meets the one that survived the
        // load.
        ads.Engine.Scenes.Register("Next", e => e.CreateObject("AdManager").AddComponent<AdManager>());
        ads.Manager.ShowSequence(0);
        ads.Manager.ShowSequence(0);

        ads.Engine.Scenes.LoadScene("Next");
        ads.Frames(2);

        Assert.Same(ads.Manager, AdManager.Instance);
        Assert.True(ads.Manager.IsAlive);
        Assert.Single(ads.Engine.GameWorld.AllObjects(), o => o.Name == "AdManager");
        // The position reached before the load is kept, and so is the used-up first call; a fresh
        // manager would have started over.
        Assert.Equal(1, ads.Manager.adSequences[0].Count);
        Assert.False(ads.Manager.adSequences[0].isFirst);
    }

    [Fact]
    public void InstanceFindsAnAdManagerThatHasNotWokenYetAndEveryAccessLogsInitialize()
    {
        using var ads = AdWorld.Create();
        Assert.Same(ads.Manager, AdManager.Instance);
        var mark = ads.Mark;
        _ = AdManager.Instance;
        _ = AdManager.Instance;
        Assert.Equal(2, ads.CountSince(mark, "initialize called..."));

        using var other = new Platform.Engine();
        // Once a second engine exists, Instance searches that one and no longer returns the first
        // engine's manager.
        Assert.Null(AdManager.Instance);
        var late = other.CreateObject("AdManager").AddComponent<AdManager>();
        // No frame has run in this engine, so Instance must find the component by itself, and
        // doing so also makes its object survive scene loads.
        Assert.Same(late, AdManager.Instance);
        Assert.True(late.Object.SurvivesSceneLoad);
    }
}
