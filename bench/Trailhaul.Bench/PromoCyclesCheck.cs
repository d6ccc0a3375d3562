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
/// `promo-cycles [CYCLES]`: the main menu loaded again and again (200 times by default, one every
/// 0.1 s) on a fresh data folder, while a slow feed (each answer held back 2 s) serves the sample
/// promotion. Every load starts the promotion's media walks afresh, so the downloads of a scene that
/// has gone must end with it. Reports the most downloads in flight at once, the requests the feed saw
/// and the resident memory; then lets the last scene finish and checks that every file was cached.
/// The goal: no more than <see cref="InFlightGoal"/> downloads in flight at any time.
/// </summary>
public static class PromoCyclesCheck
{
    private const int InFlightGoal = 4;
    private static readonly TimeSpan Hold = TimeSpan.FromSeconds(2);

    public static int Run(string[] args, TextWriter output)
    {
        var cycles = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 200;
        var assets = AssetStore.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("The assets folder was not found.");
        var sample = Path.Combine(assets, "promo-sample");
        var data = Path.Combine(Path.GetTempPath(), "trailhaul-bench", Guid.NewGuid().ToString("N"));
        var requests = new ConcurrentQueue<string>();
        using var files = StaticFileServer.Start(sample);
        using var http = new HttpClient();
        using var slow = LoopbackHttpServer.Start(async (request, response, token) =>
        {
            requests.Enqueue(request.RawPath);
            if (request.RawPath != "/GeneralCrossPromotion.json")
            {
                await Task.Delay(Hold, token);
            }

            // The sample feed's own server does the serving; its descriptor names it, so point it here.
            var body = await http.GetByteArrayAsync(files.BaseAddress + request.RawPath, token);
            if (request.RawPath.EndsWith(".json", StringComparison.Ordinal))
            {
                body = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(body).Replace(files.BaseAddress, SlowAddress, StringComparison.Ordinal));
            }

            await response.SendBytesAsync(200, "OK", body, "application/octet-stream", false, token);
        });
        SlowAddress = slow.BaseAddress;
        try
        {
            using var game = Launch(assets, data, slow.BaseAddress);
            var peak = 0;
            var clock = Stopwatch.StartNew();
            for (var cycle = 0; cycle < cycles; cycle++)
            {
                game.Scenes.LoadScene(SceneNames.MainMenu);
                var until = clock.Elapsed + TimeSpan.FromSeconds(0.1);
                while (clock.Elapsed < until)
                {
                    game.Step(1f / 60f);
                    peak = Math.Max(peak, game.Http.Active);
                    Thread.Sleep(2);
                }
            }

            var cycling = clock.Elapsed;
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            var resident = self.WorkingSet64 / (1024 * 1024);
            var asked = requests.Count;

            // The last menu stays: its walks finish and every listed file ends up cached.
            var settle = Stopwatch.StartNew();
            while (Directory.GetFiles(data, "CP*").Length < 15 && settle.Elapsed.TotalSeconds < 120)
            {
                game.Step(1f / 60f);
                peak = Math.Max(peak, game.Http.Active);
                Thread.Sleep(5);
            }

            var cached = Directory.GetFiles(data, "CP*").Length;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{cycles} menu loads in {cycling.TotalSeconds:0.0} s: at most {peak} downloads in flight (goal {InFlightGoal}); the feed was asked {asked} times; resident memory {resident} MiB."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"The last menu then cached {cached} of 15 media files in {settle.Elapsed.TotalSeconds:0.0} s; the feed was asked {requests.Count} times in all."));
            return peak <= InFlightGoal && cached == 15 ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static string SlowAddress { get; set; } = "";

    private static Engine Launch(string assets, string data, string feed)
    {
        Directory.CreateDirectory(data);
        var log = new GameLog { MinimumLevel = LogLevel.Warning };
        var config = GameConfig.FromOverrideText("""{ "promotion": { "bundledFeed": { "enabled": false } } }""", log);
        var engine = new Engine(new EngineOptions
        {
            Paths = GamePaths.Under(data),
            Log = log,
            PackageId = config.PackageId,
            AssetsDirectory = assets,
            RandomSeed = 1,
        });
        TrailhaulGame.Install(engine, config);
        var settings = PromotionSettings.Of(engine);
        var accounts = (AccountRow[])settings.Accounts.Clone();
        accounts[settings.Store] = accounts[settings.Store] with { DescriptorUrl = feed + "/GeneralCrossPromotion.json" };
        engine.Instances.Set(settings with { Accounts = accounts });
        return engine;
    }
}
