/*
 * Tests the cross promotion component: what its loading and home promotions show, where their
 * buttons lead, which instance is registered, and how store rows and TaskWithData behave. PromoRig
 * launches a game against a local feed, or offline with nothing cached, and its configure callback
 * alters the component's account values. Online tests must publish before launching and settle
 * before reading. Click and Pump are shared helpers: one taps a button through the real UI and
 * returns the opened link, the other runs frames until a condition holds.
 */
using System.Collections;
using Trailhaul.Game.Promotion;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Media;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Promotion;

public sealed class CrossPromotionTests : IDisposable
{
    private readonly FeedServer feed = new();

    public void Dispose() => feed.Dispose();

    /// <summary>
    /// An app is shown only with its icon and a video or a picture, and the video wins when both
    /// are there. The account appears only when all three flags are down. A mix that makes no full
    /// presentation, such as an icon alone, leaves the screen as it was.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "video")]
    [InlineData(true, true, false, "video")]
    [InlineData(true, false, true, "nothing")]
    [InlineData(true, false, false, "nothing")]
    [InlineData(false, true, true, "picture")]
    [InlineData(false, true, false, "nothing")]
    [InlineData(false, false, true, "nothing")]
    [InlineData(false, false, false, "account")]
    public void TheLoadingPromotionFollowsTheAvailabilityFlags(bool video, bool icon, bool picture, string shown)
    {
        feed.Publish(version: 1, apps: 3);
        using var game = PromoRig.Launch(feed.DescriptorUrl);
        // The downloads have to finish first, since the flags are then set by hand and a later
        // update could overwrite them.
        game.Settle();
        var promo = game.Promo;
        // Taken before the call so that the "nothing" cases can prove that picture, icon and name
        // are unchanged.
        var before = (promo.LoadingImage!.Texture, promo.LoadingScreenIcon!.Texture, promo.LoadingGameNameText!.Value);
        (promo.isVideoAvailable, promo.isIconAvailable, promo.isPromoAvailable) = (video, icon, picture);

        promo.ShowLoadingCrossPromotion();
        game.Frames(2);

        var player = promo.LoadingVideoPlayer!;
        switch (shown)
        {
            case "nothing":
                Assert.Equal(before, (promo.LoadingImage.Texture, promo.LoadingScreenIcon.Texture, promo.LoadingGameNameText.Value));
                Assert.Equal(0, promo.LoadingButton!.OnClick.RuntimeCount);
                Assert.False(player.IsPreparing || player.IsPrepared);
                return;
            case "account":
                Assert.Same(player.TargetTexture, promo.LoadingImage.Texture);
                Assert.Equal((VideoSource.VideoClip, promo.AccountVideo), (player.Source, player.Clip));
                Assert.Same(promo.AccountIcon, promo.LoadingScreenIcon.Texture);
                Assert.Equal("Test Account", promo.LoadingGameNameText.Value);
                Assert.False(promo.LoadingAccountText!.Object.ActiveSelf);
                Assert.Equal(PromoRig.DeveloperPage, Click(game, promo.LoadingButton!));
                return;
        }

        // An app's presentation: its name, account, icon, and its video or picture.
        var index = int.Parse(promo.LoadingGameNameText.Value["App ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("Test Account", promo.LoadingAccountText!.Value);
        Assert.True(promo.LoadingAccountText.Object.ActiveSelf);
        // The feed's icons are 2 + index pixels wide, so the width tells whose icon is shown: 4
        // means app 2.
        Assert.Equal(2 + index, promo.LoadingScreenIcon.Texture!.Width);
        if (shown == "video")
        {
            Assert.Same(player.TargetTexture, promo.LoadingImage.Texture);
            Assert.Equal(CrossPromoUtils.GetVideoPath(game.Engine, index), player.Url);
        }
        else
        {
            Assert.Equal((16, 9), (promo.LoadingImage.Texture!.Width, promo.LoadingImage.Texture.Height));
        }

        Assert.Equal($"https://play.google.com/store/apps/details?id=com.example.app{index}", Click(game, promo.LoadingButton!));
    }

    [Fact]
    public void PresentationsNeverPickThisAppAndTheFlagsNeedEveryOtherAppsFiles()
    {
        feed.Publish(version: 1, apps: 3);
        // Publish returns the descriptor's text. Giving app 1 this game's package id and serving
        // the edited text turns it into the running app.
        var text = feed.Publish(version: 1, apps: 3).Replace("com.example.app1", PromoRig.PackageId, StringComparison.Ordinal);
        feed.Put(FeedServer.DescriptorPath, text);
        feed.Remove("/apps/1/video.mp4");
        using var game = PromoRig.Launch(feed.DescriptorUrl);
        game.Settle();
        var promo = game.Promo;

        // App 1 is this app: its missing video does not matter, and it is never shown.
        promo.CheckDataStatus();
        Assert.True(promo.isVideoAvailable && promo.isIconAvailable && promo.isPromoAvailable);
        // Each call makes its own pick, so a single presentation would say little about which apps
        // are left out.
        for (var round = 0; round < 30; round++)
        {
            promo.ShowLoadingCrossPromotion();
            Assert.NotEqual("App 1", promo.LoadingGameNameText!.Value);
        }

        // The flags are worked out again from the files on disk: deleting app 2's video lowers the
        // video flag and leaves the other two up.
        File.Delete(CrossPromoUtils.GetVideoPath(game.Engine, 2));
        promo.CheckDataStatus();
        Assert.False(promo.isVideoAvailable);
        Assert.True(promo.isIconAvailable && promo.isPromoAvailable);
    }

    [Fact]
    public void WithNothingCachedBothPromotionsShowTheAccount()
    {
        using var game = PromoRig.Launch(feed.DescriptorUrl, offline: true);
        game.Frames(3);
        var promo = game.Promo;
        Assert.Empty(feed.Requests);
        Assert.Null(promo._currentDesc);

        promo.UpdateHomeScreen();
        Assert.Same(promo.AccountIcon, promo.HomeImage!.Texture);
        Assert.Equal("Test Account", promo.HomeGameNameText!.Value);
        Assert.Equal(PromoRig.DeveloperPage, Click(game, promo.HomeButton!));

        promo.ShowLoadingCrossPromotion();
        // The player needs some frames to get going; the texture size is compared only once it
        // plays.
        Pump(game, () => promo.LoadingVideoPlayer!.IsPlaying);
        Assert.Same(promo.LoadingVideoPlayer!.TargetTexture, promo.LoadingImage!.Texture);
        Assert.Equal((promo.AccountVideo!.Width, promo.AccountVideo.Height), (promo.LoadingImage.Texture!.Width, promo.LoadingImage.Texture.Height));
        Assert.False(promo.LoadingAccountText!.Object.ActiveSelf);
        Assert.Equal(PromoRig.DeveloperPage, Click(game, promo.LoadingButton!));
        // Two clicks, two links: the account's buttons add no further openings.
        Assert.Equal(2, game.Engine.Device.OpenedLinks.Count);
    }

    [Theory]
    [InlineData("video", null)]
    [InlineData("picture", null)]
    [InlineData("none", "Null Reference: Account promo image is not assigned")]
    [InlineData("no icon", "Null Reference: Account icon is not assigned")]
    [InlineData("no name", "Account name is not provided")]
    [InlineData("no link", "Play account URL is not provided")]
    public void TheAccountPresentationNeedsItsIconNameLinkAndAVideoOrPicture(string setup, string? error)
    {
        using var game = PromoRig.Launch(feed.DescriptorUrl, offline: true, configure: p =>
        {
            // "video" has no case and keeps the full account as the rig sets it up. "picture"
            // removes only the video, so the still image must take its place, while "none" removes
            // both.
            switch (setup)
            {
                case "picture": p.AccountVideo = null; break;
                case "none": (p.AccountVideo, p.AccountPromoImage) = (null, null); break;
                case "no icon": p.AccountIcon = null; break;
                case "no name": p.AccountName = ""; break;
                case "no link": p.PlayAccountUrl = ""; break;
            }
        });
        game.Frames(2);
        var promo = game.Promo;
        promo.ShowLoadingCrossPromotion();

        var errors = game.Lines(LogLevel.Error);
        if (error == null)
        {
            Assert.Empty(errors);
            Assert.True(promo.LoadingCrossPromotionObject!.ActiveSelf);
            Assert.Same(setup == "video" ? promo.LoadingVideoPlayer!.TargetTexture : promo.AccountPromoImage, promo.LoadingImage!.Texture);
        }
        else
        {
            // An incomplete account gives one error, stays hidden and leaves no click handler
            // behind, so it is never shown in part.
            Assert.StartsWith(error, Assert.Single(errors), StringComparison.Ordinal);
            Assert.False(promo.LoadingCrossPromotionObject!.ActiveSelf);
            Assert.Equal(0, promo.LoadingButton!.OnClick.RuntimeCount);
        }
    }

    [Fact]
    public void TheFirstLiveComponentStaysRegistered()
    {
        using var game = PromoRig.Launch(feed.DescriptorUrl, offline: true);
        var first = game.Promo;
        var second = game.Engine.CreateObject("Another").AddComponent<CrossPromotion>();
        game.Frames(2);
        Assert.Same(first, CrossPromotion.instance);

        first.Object.Destroy();
        game.Frames(1);
        // Destroying the registered component clears the registration. The second one is still
        // alive but does not move up; only a component created afterwards takes the place.
        Assert.Null(CrossPromotion.instance);
        var third = game.Engine.CreateObject("Third").AddComponent<CrossPromotion>();
        game.Frames(1);
        Assert.Same(third, CrossPromotion.instance);
        Assert.NotSame(second, CrossPromotion.instance);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(-1, false)]
    public void AStoreOutsideTheTableKeepsTheScenesValues(int store, bool fromTable)
    {
        // The cast lets the test use numbers outside the table. 0 and 9 are its first and last
        // rows, so -1 and 10 lie just beyond either end.
        using var game = PromoRig.Launch(feed.DescriptorUrl, offline: true, configure: p => p.SelectGameStore = (Store)store);
        var promo = game.Promo;
        var row = PromotionSettings.Of(game.Engine).Row(store);
        if (fromTable)
        {
            Assert.Equal((row!.DescriptorUrl, row.Name, row.DeveloperPage), (promo.configFileUrl, promo.AccountName, promo.PlayAccountUrl));
        }
        else
        {
            Assert.Equal((feed.DescriptorUrl, "Test Account", PromoRig.DeveloperPage), (promo.configFileUrl, promo.AccountName, promo.PlayAccountUrl));
        }
    }

    [Fact]
    public void TaskWithDataKeepsTheLastValueAndWaitsForWhatItsRoutineWaitsFor()
    {
        feed.Put("/file", [1, 2, 3]);
        using var game = PromoRig.Launch(descriptorUrl: "");
        var host = game.Promo;

        var empty = new TaskWithData(host, Nothing());
        game.Frames(1);
        Assert.False(empty.task.IsRunning);
        Assert.Null(empty.result);

        var counting = new TaskWithData(host, Count(3));
        // No frame has run yet, so the constructor itself takes the routine to its first yield.
        Assert.Equal(1, counting.result);
        game.Frames(5);
        // The five frames are more than the remaining yields of 2 and 3 need, and the last value
        // stays after the routine ends.
        Assert.Equal((false, 3), (counting.task.IsRunning, counting.result));

        // The routine yields the download itself, so the task has to wait for it. The comparison
        // yielded afterwards replaces it as the result, which is why true is expected at the end.
        var fetching = new TaskWithData(host, Fetch(game, feed.Url("/file")));
        Assert.True(fetching.task.IsRunning);
        Pump(game, () => !fetching.task.IsRunning);
        Assert.Equal(true, fetching.result);

        static IEnumerator Nothing()
        {
            yield break;
        }

        static IEnumerator Count(int to)
        {
            for (var i = 1; i <= to; i++)
            {
                yield return i;
            }
        }

        static IEnumerator Fetch(PromoRig game, string url)
        {
            // The using is released when the routine runs past its last yield, so the download
            // stays open while its bytes are read.
            using var download = game.Engine.Http.Get(url);
            yield return download;
            yield return download.Bytes is [1, 2, 3];
        }
    }

    private static string Click(PromoRig game, Button button)
    {
        // The layout is brought up to date first, because the tap goes to the button's place on
        // the screen.
        game.Engine.Ui.Layout();
        var centre = button.Object.Rect!.ScreenRect.Center;
        // The hit test must find this very button, so one that is hidden or covered by something
        // else fails here and not at the link count.
        Assert.Same(button, UiSystem.ButtonOf(game.Engine.Ui.HitTest(centre)));
        var before = game.Engine.Device.OpenedLinks.Count;
        game.Engine.Input.Tap(centre);
        game.Frames(1);
        // One tap must open exactly one link: a leftover handler from an earlier presentation
        // would open a second.
        Assert.Equal(before + 1, game.Engine.Device.OpenedLinks.Count);
        return game.Engine.Device.OpenedLinks[^1];
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds runs none. The
    /// short sleep gives downloads and video real time between frames, and after 30 real seconds
    /// the wait fails the test.
    /// </summary>
    private static void Pump(PromoRig game, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 30, "Gave up waiting.");
            game.Frames(1);
            Thread.Sleep(2);
        }
    }
}
