/*
 * Installs the bundled promotion feed in a real engine and downloads its descriptor over HTTP, to
 * show that no, one or two trailing slashes on the folder name make no difference.
 */
using Trailhaul.Game.Config;
using Trailhaul.Game.Promotion;
using Trailhaul.Platform;
using Trailhaul.Platform.Files;

namespace Trailhaul.Game.Tests.Promotion;

public sealed class BundledFeedTests
{
    [Theory]
    [InlineData("promo-sample")]
    [InlineData("promo-sample/")]
    [InlineData("promo-sample//")]
    public void TheBundledFeedServesItsDescriptorHoweverItsFolderIsWritten(string folder)
    {
        var assets = AssetStore.Locate(AppContext.BaseDirectory);
        Assert.NotNull(assets);
        using var engine = new Engine(new EngineOptions { AssetsDirectory = assets });
        var config = GameConfig.FromOverrideText($"{{\"promotion\":{{\"bundledFeed\":{{\"folder\":\"{folder}\",\"preferredPort\":0}}}}}}", engine.Log);

        var server = PromotionFeed.Install(engine, config);
        Assert.NotNull(server);
        var settings = PromotionSettings.Of(engine);
        // The row of the selected store decides the address; without a row the general descriptor
        // address is used.
        var url = settings.Row(settings.Store)?.DescriptorUrl ?? settings.ConfigFileUrl;
        var download = engine.Http.Get(url);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!download.IsDone)
        {
            // The limit is real time, not engine time, so a download that never ends fails the
            // test and does not hang it.
            Assert.True(clock.Elapsed.TotalSeconds < 30, "The descriptor did not arrive.");
            engine.Step(1f / 60f);
            Thread.Sleep(2);
        }

        Assert.Null(download.Error);
        // The app links in the text must carry the address of the server that is running now.
        Assert.Contains(server.BaseAddress + "/apps/", download.Text);
    }
}
