/*
 * Checks the two limits on the promotion cache, its number of apps and its total bytes, by letting
 * a real launch download from a local feed and then looking at the files, requests and log lines.
 * Each test publishes its content before launching, and Settle lets the launch finish its work
 * before anything is read. The last test needs no feed and reads the limits from configuration
 * text.
 */
using Trailhaul.Game.Config;
using Trailhaul.Game.Promotion;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Tests.Promotion;

/// <summary>A descriptor that lists more than the cache should hold, against a real feed on 127.0.0.1.</summary>
public sealed class CacheLimitTests : IDisposable
{
    private readonly FeedServer feed = new();
    /// <summary>
    /// Belongs to the test and not to a launch, so a second launch on the same folder finds what
    /// the first one cached.
    /// </summary>
    private readonly string data = PromoRig.NewDataFolder();

    public void Dispose()
    {
        feed.Dispose();
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void OnlyTheFirstItemsUpToTheCapAreTakenAndTheRestAreNeverFetched()
    {
        feed.Publish(version: 2, apps: 6);
        using var game = PromoRig.Launch(feed.DescriptorUrl, data, tweak: s => s with { MaxItems = 2 });
        game.Settle();

        Assert.Equal(2, game.Promo._currentDesc!.AppsCount);
        Assert.Equal(2, game.Promo._currentDesc.Items.Count);
        // With a cap of 2 only apps 0 and 1 may be requested; 2 is the first one past the cap and
        // 5 the last.
        Assert.DoesNotContain(feed.Requests, r => r.StartsWith("/apps/2/", StringComparison.Ordinal) || r.StartsWith("/apps/5/", StringComparison.Ordinal));
        Assert.True(File.Exists(game.CachePath("CPVideo_1.mp4")));
        Assert.False(File.Exists(game.CachePath("CPVideo_2.mp4")));
        Assert.Contains("SelfCrossPromo: the descriptor lists 6 apps; only the first 2 are used.", game.Lines(LogLevel.Warning));
    }

    [Fact]
    public void AWriteThatWouldPassTheCachesTotalCapIsRefusedAndLogged()
    {
        const long cap = 10_000;
        feed.Publish(version: 2, apps: 4);
        for (var i = 0; i < 4; i++)
        {
            // Two videos take 8000 of the 10,000 bytes, and a third would need 12,000 before any
            // other file is counted, so video 2 is the first refused.
            feed.Put($"/apps/{i}/video.mp4", new byte[4000]);
        }

        using var game = PromoRig.Launch(feed.DescriptorUrl, data, tweak: s => s with { CacheMaxBytes = cap });
        game.Settle();

        var total = Directory.GetFiles(data).Sum(f => new FileInfo(f).Length);
        Assert.True(total <= cap, $"the cache holds {total} bytes");
        Assert.True(File.Exists(game.CachePath("CPVideo_1.mp4")));
        Assert.False(File.Exists(game.CachePath("CPVideo_2.mp4")));
        // The middle of the message is left unchecked because the total it names depends on the
        // sizes of the other cached files.
        Assert.Contains(game.Lines(LogLevel.Error), l => l.StartsWith($"Cache file {game.CachePath("CPVideo_2.mp4")} refused: its 4000 bytes would bring the cache to ", StringComparison.Ordinal)
            && l.EndsWith($", over its cap of {cap}.", StringComparison.Ordinal));

        // A refused file is a failed download: the walk goes on, the next launch tries again.
        Assert.True(File.Exists(game.CachePath("CPIcon_3.png")));
        // One missing video is enough to keep the flag down.
        Assert.False(game.Promo.isVideoAvailable);
    }

    [Fact]
    public void ReplacingACachedFileCountsOnlyTheNewBytes()
    {
        feed.Publish(version: 2, apps: 1);
        feed.Put("/apps/0/video.mp4", new byte[6000]);
        // The block closes the first launch before the second one opens the same folder.
        using (var first = PromoRig.Launch(feed.DescriptorUrl, data, tweak: s => s with { CacheMaxBytes = 10_000 }))
        {
            first.Settle();
        }

        feed.Publish(version: 3, apps: 1);
        // Counting old and new together would give 13,000 and break the cap of 10,000; counting
        // the replacement alone gives 7000 and fits. The version rises along with the content.
        feed.Put("/apps/0/video.mp4", new byte[7000]);
        using var second = PromoRig.Launch(feed.DescriptorUrl, data, tweak: s => s with { CacheMaxBytes = 10_000 });
        second.Settle();

        Assert.Equal(7000, new FileInfo(second.CachePath("CPVideo_0.mp4")).Length);
        Assert.DoesNotContain(second.Lines(LogLevel.Error), l => l.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "promotion": { "cache": { "maxTotalBytes": 5000, "maxItems": 3 } } }""", 5000, 3, null)]
    [InlineData("""{ "promotion": { "cache": { "maxTotalBytes": 0, "maxItems": 3 } } }""", 536870912, 3, "Configuration value promotion.cache.maxTotalBytes = 0 is not a whole number of at least 1; using the default 536870912.")]
    [InlineData("""{ "promotion": { "cache": { "maxItems": -1 } } }""", 536870912, 50, "Configuration value promotion.cache.maxItems = -1 is not a whole number from 0 to 100000; using the default 50.")]
    public void TheCapsComeFromTheConfiguration(string json, long maxBytes, int maxItems, string? line)
    {
        var log = new GameLog();
        var settings = GameConfig.FromOverrideText(json, log).Promotion;

        Assert.Equal(maxBytes, settings.CacheMaxBytes);
        Assert.Equal(maxItems, settings.MaxItems);
        // A null line expects no warnings at all; otherwise that message must be the only one, so
        // a bad value is reported once and the other setting stays quiet.
        Assert.Equal(line == null ? [] : [line], log.Since(0).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
    }
}
