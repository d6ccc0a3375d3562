/*
 * Measures how quickly the main menu shows its home promotion when the files are already cached.
 * Run serves the sample feed locally, lets a first launch fill a temporary data folder, then
 * starts a new engine on that folder for each measured launch. Launch returns an engine whose menu
 * has had its first frame, and Run steps it at real-time pace until the promotion's button is
 * filled. The server's event feeds a queue that is cleared before each launch, so its length is
 * that launch's download count.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Trailhaul.Game;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Game.Promotion;
using Trailhaul.Platform;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Net;

namespace Trailhaul.Bench;

/// <summary>
/// `promo-cache [launches]`: the promotion's warm start. The sample feed is served on 127.0.0.1 and cached
/// by a first launch; then each later launch opens the main menu at 60 frames per second of real time and
/// counts the frames until the home promotion is filled, and the files the feed served meanwhile. The goal:
/// within 10 frames of the scene's first frame, and nothing downloaded but the descriptor.
/// </summary>
public static class PromoCacheCheck
{
    private const int FrameGoal = 10;
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60.0);

    public static int Run(string[] args, TextWriter output)
    {
        // Accepts plain digits only; a sign, a space or other text falls back to 20.
        var launches = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 20;
        var assets = AssetStore.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("The assets folder was not found.");
        // A new folder name per run guarantees that the first launch finds no cache.
        var data = Path.Combine(Path.GetTempPath(), "trailhaul-bench", Guid.NewGuid().ToString("N"));
        using var feed = StaticFileServer.Start(Path.Combine(assets, "promo-sample"));
        var served = new ConcurrentQueue<string>();
        feed.FileServed += served.Enqueue;
        try
        {
            // The first launch fills the cache.
            using (var first = Launch(assets, data, feed))
            {
                var clock = Stopwatch.StartNew();
                // Ends at 15 cached files or after 60 seconds, and the check carries on either
                // way. The sleeps give the downloads real time to finish between frames.
                while (Directory.GetFiles(data, "CP*").Length < 15 && clock.Elapsed.TotalSeconds < 60)
                {
                    first.Step(1f / 60f);
                    Thread.Sleep(FrameTime);
                }
            }

            output.WriteLine($"First launch cached {served.Count} files from {feed.BaseAddress}.");
            var frames = new List<int>();
            var downloads = new List<int>();
            for (var i = 0; i < launches; i++)
            {
                // Must come before Launch, whose first frame may already request the descriptor.
                served.Clear();
                using var game = Launch(assets, data, feed);
                var promo = CrossPromotion.instance!;
                // Launch has already stepped the scene's first frame. The limit of 600, about ten
                // seconds, ends a launch that never fills, and that count misses the goal.
                var count = 1;
                var next = Stopwatch.GetTimestamp();
                while (promo.HomeButton!.OnClick.RuntimeCount == 0 && count < 600)
                {
                    // Advances from the previous deadline rather than from now, so a late frame
                    // shortens the following waits and the average stays at 60 per second.
                    next += (long)(FrameTime.TotalSeconds * Stopwatch.Frequency);
                    Pace(next);
                    game.Step(1f / 60f);
                    count++;
                }

                // A second more, so a download the launch started late is counted too.
                game.RunFrames(60);
                Thread.Sleep(TimeSpan.FromSeconds(1));
                game.RunFrames(5);
                frames.Add(count);
                downloads.Add(served.Count);
            }

            frames.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Home promotion filled after {frames[0]} to {frames[^1]} frames (median {frames[frames.Count / 2]}) over {launches} warm launches; goal {FrameGoal}."));
            output.WriteLine($"Files served per warm launch: {string.Join(", ", downloads.Distinct().Order())} (goal: 1, the descriptor).");
            // The slowest launch decides: nineteen launches at 4 frames and one at 11 still return
            // 1. A launch that served no file fails as well.
            return frames[^1] <= FrameGoal && downloads.All(d => d == 1) ? 0 : 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it before the next launch uses the same
    /// folder.
    /// </summary>
    private static Engine Launch(string assets, string data, StaticFileServer feed)
    {
        Directory.CreateDirectory(data);
        var log = new GameLog { MinimumLevel = LogLevel.Warning };
        // With the bundled feed off, the promotion has to come from the served feed or its cache.
        var config = GameConfig.FromOverrideText("""{ "promotion": { "bundledFeed": { "enabled": false } } }""", log);
        var engine = new Engine(TrailhaulGame.BootOptions(config, new EngineOptions
        {
            Paths = GamePaths.Under(data),
            Log = log,
            AssetsDirectory = assets,
            RandomSeed = 1,
        }));
        TrailhaulGame.Install(engine, config);
        var settings = PromotionSettings.Of(engine);
        // Copying the record with "with" would still share the array, so it is cloned before one
        // row is changed.
        var accounts = (AccountRow[])settings.Accounts.Clone();
        accounts[settings.Store] = accounts[settings.Store] with { DescriptorUrl = feed.BaseAddress + "/GeneralCrossPromotion.json" };
        // Has to happen before the menu loads, so that the promotion asks the local server for its
        // descriptor.
        engine.Instances.Set(settings with { Accounts = accounts });
        engine.Scenes.LoadScene(SceneNames.MainMenu);
        engine.Step(1f / 60f);
        return engine;
    }

    /// <summary>
    /// Returns at once if the deadline has passed. Sleep may overshoot, which the next deadline
    /// absorbs.
    /// </summary>
    private static void Pace(long until)
    {
        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.Sleep(1);
        }
    }
}
