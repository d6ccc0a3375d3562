/*
 * Checks who keeps a download alive and when it ends. Slowed feed paths hold downloads open long
 * enough for a scene change, a second component or a Dispose to happen meanwhile, and the feed's
 * request list then shows what was really asked for. Fetches of one address share its download,
 * which goes on while any of them still waits. The last test covers TaskWithData, whose routine
 * must be released once however it ends. Until advances the game by frames while real time passes.
 */
using System.Collections;
using Trailhaul.Game.Promotion;
using Trailhaul.Game.Scenes.Ui;

namespace Trailhaul.Game.Tests.Promotion;

/// <summary>Downloads go with the scene that asked for them, and one address is fetched once at a time.</summary>
public sealed class DownloadLifetimeTests : IDisposable
{
    private readonly FeedServer feed = new();

    public void Dispose() => feed.Dispose();

    [Fact]
    public void AWalkStoppedWithItsSceneAbortsItsRunningDownload()
    {
        feed.Publish(version: 1, apps: 2);
        // Two minutes is far longer than the test waits, so the download cannot simply finish by
        // itself.
        feed.Slow("/apps/0/video.mp4", TimeSpan.FromMinutes(2));
        using var game = PromoRig.Launch(feed.DescriptorUrl);
        game.Engine.Scenes.Register("Elsewhere", _ => { });
        Until(game, () => feed.Requests.Contains("/apps/0/video.mp4"), "the first video to be asked for");
        game.Frames(3);
        // Confirms that a download is running before the scene changes; otherwise the wait for
        // zero below would prove nothing.
        Assert.True(game.Engine.Http.Active > 0);

        game.Engine.Scenes.LoadScene("Elsewhere");
        // Well inside the request time-out, which would end it too.
        Until(game, () => game.Engine.Http.Active == 0, "the video's download to be abandoned", seconds: 5);
        // Gives late callbacks some frames in which to run before checking that no file was
        // written and nothing is queued.
        game.Frames(10);

        Assert.Null(game.Cached("CPVideo_0.mp4"));
        Assert.Equal(0, game.Engine.MainLoop.Pending);
        Assert.Single(feed.Requests, "/apps/0/video.mp4");
        // The second video was not requested, so the walk itself stopped and did not merely move
        // on from the aborted download.
        Assert.DoesNotContain("/apps/1/video.mp4", feed.Requests);
    }

    [Fact]
    public void TwoComponentsAskingForTheSameMediaShareOneDownloadOfEach()
    {
        feed.Publish(version: 1, apps: 2);
        foreach (var path in new[] { "/apps/0/video.mp4", "/apps/1/video.mp4", "/apps/0/promo.png", "/apps/1/promo.png", "/apps/0/icon.png", "/apps/1/icon.png" })
        {
            // Long enough that the second component's walk always finds the first one's download still running.
            feed.Slow(path, TimeSpan.FromSeconds(1));
        }

        // With an empty address the launched game's own promotion is disabled, leaving the two
        // components built below as the source of the requests.
        using var game = PromoRig.Launch(descriptorUrl: "");
        game.Engine.Scenes.Register("Twin", e =>
        {
            for (var i = 0; i < 2; i++)
            {
                var canvas = UiKit.Canvas(e, "LoadingCanvas" + i, 100);
                var promo = CrossPromotionPanels.BuildLoading(e, canvas, UiKit.Node(canvas, "Slot"));
                promo.configFileUrl = feed.DescriptorUrl;
            }
        });
        game.Engine.Scenes.LoadScene("Twin");
        game.Settle();

        // Descriptor requests are filtered out, so only media must be shared. Sorting removes the
        // arrival order, and exactly six entries for two apps with three files each means no
        // repeats.
        var media = feed.Requests.Where(p => p.StartsWith("/apps/", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["/apps/0/icon.png", "/apps/0/promo.png", "/apps/0/video.mp4", "/apps/1/icon.png", "/apps/1/promo.png", "/apps/1/video.mp4"], media);
        Assert.Equal(Media.Video("a", 1), game.Cached("CPVideo_1.mp4"));
        Assert.DoesNotContain(game.Lines(), l => l.Contains("Failded", StringComparison.Ordinal));
    }

    [Fact]
    public void AFetchStillWaitedForByAnotherKeepsItsDownloadWhenOneLetsGo()
    {
        feed.Put("/file", [4, 5, 6]);
        feed.Slow("/file", TimeSpan.FromMilliseconds(300));
        using var game = PromoRig.Launch(descriptorUrl: "");
        // Both fetches name one address but different target files, and the 300 ms delay keeps the
        // download running when the first lets go.
        var first = new MediaFetch(game.Engine, feed.Url("/file"), game.CachePath("first.bin"), 1 << 20, "first: ");
        using var second = new MediaFetch(game.Engine, feed.Url("/file"), game.CachePath("second.bin"), 1 << 20, "second: ");
        first.Dispose();
        Assert.True(second.KeepWaiting);
        Assert.False(first.KeepWaiting);

        Until(game, () => !second.KeepWaiting, "the shared download");
        Assert.True(second.Finish());
        Assert.Equal([4, 5, 6], game.Cached("second.bin"));
        // The fetch that was disposed of writes no file, even though the shared download
        // completed.
        Assert.Null(game.Cached("first.bin"));
        Assert.Single(feed.Requests, "/file");

        // Once done, a new fetch of the same address downloads it again.
        using var third = new MediaFetch(game.Engine, feed.Url("/file"), game.CachePath("third.bin"), 1 << 20, "third: ");
        Until(game, () => !third.KeepWaiting, "the second download");
        Assert.True(third.Finish());
        Assert.Equal(2, feed.Requests.Count(p => p == "/file"));
    }

    /// <summary>
    /// Covers an explicit Dispose, the loss of the owning component with its scene, and a routine
    /// that runs to its end.
    /// </summary>
    [Theory]
    [InlineData("dispose")]
    [InlineData("owner gone")]
    [InlineData("done")]
    public void TaskWithDataDisposesItsRoutineHoweverItEnds(string ending)
    {
        using var game = PromoRig.Launch(descriptorUrl: "");
        var released = 0;
        // A thousand steps outlast the few frames run here, so only the tested ending can stop the
        // routine; with 2 steps it finishes by itself within the five frames below.
        var step = new TaskWithData(game.Promo, Holding(ending == "done" ? 2 : 1000));
        // Disposing of a C# iterator runs its finally block only if the try has been entered, so
        // the routine gets a frame first.
        game.Frames(1);
        Assert.True(step.task.IsRunning);

        switch (ending)
        {
            case "dispose":
                step.Dispose();
                break;
            case "owner gone":
                game.Engine.Scenes.Register("Elsewhere", _ => { });
                game.Engine.Scenes.LoadScene("Elsewhere");
                break;
        }

        game.Frames(5);
        Assert.False(step.task.IsRunning);
        Assert.Equal(1, released);
        // Disposing again, or after the routine has already ended, must not release it a second
        // time.
        step.Dispose();
        Assert.Equal(1, released);

        IEnumerator Holding(int frames)
        {
            try
            {
                for (var i = 0; i < frames; i++)
                {
                    yield return i;
                }
            }
            finally
            {
                released++;
            }
        }
    }

    /// <summary>
    /// Steps the game until the condition holds, testing it before the first frame. The limit is in
    /// real seconds, and the short sleep gives the feed and the network time between frames; a
    /// timed-out wait fails with the given description.
    /// </summary>
    private static void Until(PromoRig game, Func<bool> done, string what, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"Gave up waiting for {what} after {seconds} s.");
            game.Frames(1);
            Thread.Sleep(2);
        }
    }
}
