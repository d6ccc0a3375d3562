using Trailhaul.Game.Config;
using Trailhaul.Game.Promotion;
using Trailhaul.Game.Scenes.Ui;
using Trailhaul.Platform.UI;
using Trailhaul.Platform;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Tests.Promotion;

/// <summary>
/// One launch of a scene that carries the account cross-promotion exactly as the game builds it (the
/// component and its loading promotion beside a loading window, the home card on a menu canvas), in a
/// headless engine over a data folder that can outlive it, so a second launch finds the first's cache.
/// </summary>
internal sealed class PromoRig : IDisposable
{
    public const string PackageId = "com.trailhaul.truckdriver";
    public const string DeveloperPage = "https://play.example.com/developer?id=Test+Account";

    private readonly bool ownsFolder;

    private PromoRig(string dataDirectory, bool ownsFolder, PromotionSettings settings, bool offline, Action<CrossPromotion>? configure)
    {
        DataDirectory = dataDirectory;
        this.ownsFolder = ownsFolder;
        Log = new GameLog();
        Engine = new Engine(new EngineOptions
        {
            Paths = GamePaths.Under(dataDirectory),
            PackageId = PackageId,
            Log = Log,
            RandomSeed = 7,
            Offline = offline,
        });
        Engine.Instances.Set(settings);
        Engine.Http.Timeout = settings.HttpTimeout;
        Engine.Scenes.Register("Promo", e =>
        {
            var loading = UiKit.Canvas(e, "LoadingCanvas", 100);
            var window = UiKit.Node(loading, "LoadingWindow");
            var slot = UiKit.Node(window, "LoadingPromotionSlot").At(UiKit.Middle, 760f, 330f);
            Promo = CrossPromotionPanels.BuildLoading(e, loading, slot);
            CrossPromotionPanels.BuildHome(Promo, UiKit.Canvas(e));
            configure?.Invoke(Promo);
        });
        Engine.Scenes.LoadScene("Promo");
        Engine.Step(1f / 60f);
    }

    public Engine Engine { get; }

    public GameLog Log { get; }

    public string DataDirectory { get; }

    public CrossPromotion Promo { get; private set; } = null!;

    /// <summary>
    /// Launches on <paramref name="dataDirectory"/> (kept by the caller) or on a fresh folder. The scene's
    /// own account values are used (the chosen store is outside the table) with <paramref name="descriptorUrl"/>.
    /// </summary>
    public static PromoRig Launch(string? descriptorUrl, string? dataDirectory = null, bool offline = false,
        Func<PromotionSettings, PromotionSettings>? tweak = null, Action<CrossPromotion>? configure = null)
    {
        var defaults = GameConfig.Defaults(new GameLog()).Promotion with
        {
            Store = -1,
            ConfigFileUrl = descriptorUrl ?? "",
            AccountName = "Test Account",
            PlayAccountUrl = DeveloperPage,
        };
        var settings = tweak?.Invoke(defaults) ?? defaults;
        return new PromoRig(dataDirectory ?? NewDataFolder(), dataDirectory == null, settings, offline, configure);
    }

    public static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "trailhaul-tests", Guid.NewGuid().ToString("N"));

    public string CachePath(string name) => Path.Combine(DataDirectory, name);

    public byte[]? Cached(string name) => File.Exists(CachePath(name)) ? File.ReadAllBytes(CachePath(name)) : null;

    public void Frames(int count) => Engine.RunFrames(count);

    /// <summary>Runs frames until no download has been running or waiting for 10 frames in a row.</summary>
    public void Settle(double maxSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var quiet = 0;
        while (quiet < 10)
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "The promotion's downloads did not settle.");
            Engine.Step(1f / 60f);
            quiet = Engine.Http.Active == 0 && Engine.MainLoop.Pending == 0 ? quiet + 1 : 0;
            Thread.Sleep(2);
        }
    }

    public List<string> Lines(LogLevel? level = null) =>
        [.. Log.Since(0).Where(l => level == null || l.Level == level).Select(l => l.Message)];

    public void Dispose()
    {
        Engine.Dispose();
        if (ownsFolder && Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
