/*
 * Runs the game against a local feed and judges it by the files in the data folder, the requests
 * the feed received and the lines logged. A test publishes a descriptor, launches and settles;
 * where earlier state matters, it disposes that game, changes the feed and launches again on the
 * same folder, which carries the cache over. With nothing stored, or with a higher version, the
 * media are fetched; with an equal version the cache stays as it is. A download that fails or
 * cannot be read leaves the stored copy in place.
 */
using Trailhaul.Game.Promotion;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Tests.Promotion;

/// <summary>The account descriptor and its media against a real feed on 127.0.0.1, over one or two launches.</summary>
public sealed class DescriptorCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the feed and the data folder are not
    /// shared between tests.
    /// </summary>
    private readonly FeedServer feed = new();
    private readonly string data = PromoRig.NewDataFolder();

    public void Dispose()
    {
        feed.Dispose();
        // Directory.Delete throws when the folder is missing, hence the check.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void AFirstLaunchStoresTheDescriptorAsReceivedAndFetchesEveryFile()
    {
        var text = feed.Publish(version: 3, apps: 3, versionAsString: true);
        using var game = PromoRig.Launch(feed.DescriptorUrl, data);
        game.Settle();

        Assert.Equal(text, File.ReadAllText(game.CachePath(CrossPromoUtils.MORE_APPS_FILENAME)));
        // Cached names carry only the list index, and the expected bytes differ by index, so a
        // file stored under the wrong number would fail here.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(Media.Video("a", i), game.Cached($"CPVideo_{i}.mp4"));
            Assert.Equal(Media.Png(2 + i, 2, 30), game.Cached($"CPIcon_{i}.png"));
            Assert.Equal(Media.Png(16, 9, (byte)(100 + i)), game.Cached($"CPPromo_{i}.png"));
        }

        Assert.Contains(DescriptorUpdateRule.FirstTimeLine, game.Lines());
        Assert.Equal(3, game.Promo._currentDesc!.Version);
        Assert.True(game.Promo.isVideoAvailable && game.Promo.isIconAvailable && game.Promo.isPromoAvailable);
        // A leftover .tmp file would mean that a download was not completed or not tidied up.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        Assert.Empty(game.Lines(LogLevel.Error));
    }

    [Fact]
    public void ALaterLaunchWithTheSameVersionDownloadsOnlyTheDescriptorAndFillsTheHomeFromTheCache()
    {
        feed.Publish(version: 3, apps: 3);
        using (var first = PromoRig.Launch(feed.DescriptorUrl, data))
        {
            first.Settle();
        }

        var cachedCopy = File.ReadAllText(Path.Combine(data, CrossPromoUtils.MORE_APPS_FILENAME));
        // The version stays 3 while the list shrinks to one app with other media, so taking
        // anything but the version from this descriptor would show up in the checks below.
        feed.Publish(version: 3, apps: 1, mediaTag: "b");
        // Drops the first launch's requests, so that the list compared below belongs to the second
        // launch alone.
        feed.ClearRequests();
        using var game = PromoRig.Launch(feed.DescriptorUrl, data);
        // The feed now lists one app, so a count of 3 can only come from the stored copy.
        Assert.Equal(3, game.Promo._currentDesc!.AppsCount);
        game.Settle();

        Assert.Equal([FeedServer.DescriptorPath], feed.Requests);
        Assert.Contains(DescriptorUpdateRule.NotNewLine, game.Lines());
        Assert.Equal(cachedCopy, File.ReadAllText(game.CachePath(CrossPromoUtils.MORE_APPS_FILENAME)));
        Assert.Equal(Media.Video("a", 2), game.Cached("CPVideo_2.mp4"));
        // The home image showing the player's target texture means that the video is on display,
        // played from the cache because no media were requested.
        Assert.Same(game.Promo.HomeVideoPlayer!.TargetTexture, game.Promo.HomeImage!.Texture);
        Assert.StartsWith("App ", game.Promo.HomeGameNameText!.Value);
        Assert.Equal(1, game.Promo.HomeButton!.OnClick.RuntimeCount);
    }

    [Fact]
    public void ANewVersionWithFewerAppsDeletesTheDroppedFilesAndFetchesTheRestAgain()
    {
        feed.Publish(version: 3, apps: 5);
        using (var first = PromoRig.Launch(feed.DescriptorUrl, data))
        {
            first.Settle();
        }

        var newer = feed.Publish(version: 4, apps: 3, mediaTag: "b");
        using var game = PromoRig.Launch(feed.DescriptorUrl, data);
        game.Settle();

        // Version 3 filled indexes 0 to 4 and version 4 has three apps, which use 0 to 2, so 3 and
        // 4 must go.
        foreach (var index in new[] { 3, 4 })
        {
            Assert.Null(game.Cached($"CPVideo_{index}.mp4"));
            Assert.Null(game.Cached($"CPIcon_{index}.png"));
            Assert.Null(game.Cached($"CPPromo_{index}.png"));
        }

        // The names are the same in both versions; only the "b" content proves that the old files
        // were replaced and not kept.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(Media.Video("b", i), game.Cached($"CPVideo_{i}.mp4"));
        }

        Assert.Equal(newer, File.ReadAllText(game.CachePath(CrossPromoUtils.MORE_APPS_FILENAME)));
        Assert.Equal((4, 3), (game.Promo._currentDesc!.Version, game.Promo._currentDesc.AppsCount));
        Assert.DoesNotContain(DescriptorUpdateRule.FirstTimeLine, game.Lines());
    }

    [Fact]
    public void AForcedDownloadThatFailsLeavesTheEarlierFileReadable()
    {
        feed.Publish(version: 1, apps: 2);
        using (var first = PromoRig.Launch(feed.DescriptorUrl, data))
        {
            first.Settle();
        }

        feed.Publish(version: 2, apps: 2, mediaTag: "b");
        // The removals follow Publish because it puts these paths on the feed. The higher version
        // forces a new download of files already cached, and these two then answer 404.
        feed.Remove("/apps/0/icon.png");
        feed.Remove("/apps/1/video.mp4");
        using var game = PromoRig.Launch(feed.DescriptorUrl, data);
        game.Settle();

        // Icon 0 and video 1 failed and keep their first-launch bytes, while video 0 succeeded and
        // now holds the "b" content. One failure therefore does not undo or block the other files.
        Assert.Equal(Media.Png(2, 2, 30), game.Cached("CPIcon_0.png"));
        Assert.NotNull(CrossPromoUtils.GetTexture(game.Engine, 0, ImageType.Icon));
        Assert.Equal(Media.Video("a", 1), game.Cached("CPVideo_1.mp4"));
        Assert.Equal(Media.Video("b", 0), game.Cached("CPVideo_0.mp4"));
        var errors = game.Lines(LogLevel.Error);
        Assert.Contains("SelfCrossPromo - DownloadIcons: WWW error: HTTP/1.1 404 Not Found", errors);
        Assert.Contains("SelfCrossPromo - DownloadVideo: WWW error: HTTP/1.1 404 Not Found", errors);
        Assert.Contains("SelfCrossPromo: Failded to load image", errors);
        Assert.Contains("SelfCrossPromo: Failded to load videos", errors);
    }

    /// <summary>
    /// The first value picks the address in the test's switch, the second is the start of the
    /// expected error. The refused case stops at the colon because the port differs from run to
    /// run.
    /// </summary>
    public static TheoryData<string, string> MediaFailures => new()
    {
        { "missing", "HTTP/1.1 404 Not Found" },
        { "refused", "Cannot connect to destination host 127.0.0.1:" },
        { "slow", "Request timed out after 2 s" },
        { "big", "Response is larger than the limit of 1000 bytes" },
    };

    /// <summary>
    /// Only the video's address is made to fail; the descriptor and the icon stay available, so the
    /// errors and the cleared flag can be put down to the video.
    /// </summary>
    [Theory]
    [MemberData(nameof(MediaFailures))]
    public void AFailedVideoDownloadIsLoggedWritesNothingAndClearsTheFlag(string failure, string error)
    {
        feed.Publish(version: 1, apps: 1);
        // A port bound but not listening refuses connections and cannot be taken by a parallel test's server.
        using var held = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        held.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var closedPort = $"http://127.0.0.1:{((System.Net.IPEndPoint)held.LocalEndPoint!).Port}/video.mp4";

        var url = failure switch
        {
            "missing" => feed.Url("/nothing.mp4"),
            "refused" => closedPort,
            "slow" => feed.Url("/slow.mp4"),
            _ => feed.Url("/big.mp4"),
        };
        feed.Put("/slow.mp4", Media.Video("a", 0));
        // The 30-second delay far outlasts the 2-second time-out used for this case.
        feed.Slow("/slow.mp4", TimeSpan.FromSeconds(30));
        // One byte more than the MediaMaxBytes of 1000 set at launch, the smallest body that must
        // be turned down.
        feed.Put("/big.mp4", new byte[1001]);
        // The argument is evaluated first: Publish stores the ordinary descriptor and returns its
        // text, then Put overwrites it with the edited text. In the other order the working video
        // address would be served.
        feed.Put(FeedServer.DescriptorPath, feed.Publish(1, 1).Replace(feed.Url("/apps/0/video.mp4"), url, StringComparison.Ordinal));

        // The time-out covers every download of the run, so only the slow case gets a short one, and even
        // that leaves the descriptor and icon room on a loaded machine.
        var timeout = TimeSpan.FromSeconds(failure == "slow" ? 2 : 30);
        using var game = PromoRig.Launch(feed.DescriptorUrl, data, tweak: s => s with { MediaMaxBytes = 1000, HttpTimeout = timeout });
        game.Settle();

        var errors = game.Lines(LogLevel.Error);
        Assert.Contains(errors, l => l.StartsWith("SelfCrossPromo - DownloadVideo: WWW error: " + error, StringComparison.Ordinal));
        Assert.Contains("SelfCrossPromo: Failded to load videos", errors);
        Assert.Null(game.Cached("CPVideo_0.mp4"));
        Assert.False(game.Promo.isVideoAvailable);
        // The icon arrives all the same, so a failed video does not end the rest of the downloads.
        Assert.NotNull(game.Cached("CPIcon_0.png"));
    }

    [Fact]
    public void ADescriptorThatCannotBeDownloadedOrReadChangesNothing()
    {
        var text = feed.Publish(version: 1, apps: 1);
        using (var first = PromoRig.Launch(feed.DescriptorUrl, data))
        {
            first.Settle();
        }

        // Version 9 is higher than the stored 1, but the list is an object where an array is
        // needed, so the document is refused whole and its version is not taken.
        feed.Put(FeedServer.DescriptorPath, "{\"Version\":9,\"AppsList-Android\":{}}");
        using (var game = PromoRig.Launch(feed.DescriptorUrl, data))
        {
            game.Settle();
            // Comparing the full list fixes the order, the parser's line before the update rule's,
            // and rules out further errors.
            Assert.Equal(["SelfCrossPromo: Json parse error", DescriptorUpdateRule.UnreadableError], game.Lines(LogLevel.Error));
            Assert.Equal(1, game.Promo._currentDesc!.Version);
        }

        feed.Remove(FeedServer.DescriptorPath);
        using (var game = PromoRig.Launch(feed.DescriptorUrl, data))
        {
            game.Settle();
            Assert.Equal(["SelfCrossPromo - DownloadJsonDescriptor: WWW error: HTTP/1.1 404 Not Found"], game.Lines(LogLevel.Error));
        }

        // Checked after both failing launches: the stored file still has the text of the first
        // one.
        Assert.Equal(text, File.ReadAllText(Path.Combine(data, CrossPromoUtils.MORE_APPS_FILENAME)));
    }

    [Fact]
    public void AnEmptyDescriptorAddressDisablesThePromotion()
    {
        using var game = PromoRig.Launch(descriptorUrl: "");
        game.Settle();
        Assert.Equal(["No or invalid cross promotion link, disabling cross promotions."], game.Lines(LogLevel.Error));
        Assert.False(game.Promo.HomeCrossPromotionObject!.ActiveSelf);
        Assert.Empty(feed.Requests);
    }

    [Fact]
    public void HostileIdsAndAddressesChangeNoFileNameAndNoLinkBeyondTheirEscapedValue()
    {
        // The quote could break out of a JSON or quoted value, "&q=1" could add a query parameter
        // and "../" could climb out of a folder if the id were used raw.
        const string id = "com.x\"; rm -rf ../../ &q=1 ../etc";
        feed.Publish(version: 1, apps: 1);
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        // The quote in the id is escaped so that the document still parses and the id reaches the
        // game unchanged.
        feed.Put(FeedServer.DescriptorPath, $$"""
            {"Version":1,"AppsList-Android":[{"AppTitle":"Evil","Id":"{{id.Replace("\"", "\\\"", StringComparison.Ordinal)}}",
             "VideoURL":"{{feed.Url("/apps/0/video.mp4")}}?x=../../evil&y=;",
             "IconURL":"{{feed.Url("/apps/0/../0/icon.png")}}",
             "LoadingImageURL":"{{feed.Url("/apps/0/promo.png")}}#\" ;"}]}
            """);
        using var game = PromoRig.Launch(feed.DescriptorUrl, data);
        game.Settle();

        foreach (var name in new[] { "CPVideo_0.mp4", "CPIcon_0.png", "CPPromo_0.png" })
        {
            Assert.NotNull(game.Cached(name));
        }

        // Lists the permitted names in full and searches subfolders too, so a file named after an
        // id or an address fails wherever it lands under the data folder.
        Assert.All(Directory.GetFiles(data, "*", SearchOption.AllDirectories), f =>
            Assert.Matches(@"^(CP(Icon|Promo)_0\.png|CPVideo_0\.mp4|GeneralCrossPromotion\.json|prefs\.json|.*\.log)$", Path.GetFileName(f)));
        // The id ends in "../etc", which seen from the data folder is a sibling folder named etc.
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(data)!, "etc")));

        // getBtnAction returns the click action, which is run at once; the link it opens is the
        // last one the device recorded.
        game.Promo.getBtnAction(id)();
        Assert.Equal(
            "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(id),
            game.Engine.Device.OpenedLinks[^1]);
        // Escaping turns a space into %20 and "&" into %26, which keeps the id a single parameter.
        Assert.DoesNotContain(' ', game.Engine.Device.OpenedLinks[^1]);
    }
}
