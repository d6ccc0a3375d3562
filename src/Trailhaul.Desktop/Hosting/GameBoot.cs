using Trailhaul.Desktop.Window;
using Trailhaul.Game;
using Trailhaul.Game.Config;
using Trailhaul.Platform;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Makes a booted engine with the game installed, for the window and for the headless runner alike.</summary>
public static class GameBoot
{
    public static Engine CreateEngine(LaunchOptions options, bool hasWindow, int width = 1280, int height = 720) =>
        CreateEngine(options, hasWindow, NewLog(options), width, height);

    /// <summary>The game's log with its console sink, made before the engine so the window can log into it while the engine boots.</summary>
    public static GameLog NewLog(LaunchOptions options)
    {
        var log = new GameLog();
        var clock = new SystemWallClock();
        log.UseWallClock(() => clock.LocalNow);
        log.AddSink(new ConsoleLogSink(options.Verbose ? LogLevel.Debug : LogLevel.Warning));
        return log;
    }

    public static Engine CreateEngine(LaunchOptions options, bool hasWindow, GameLog log, int width = 1280, int height = 720)
    {
        var paths = PathsFor(options);
        Directory.CreateDirectory(paths.DataDirectory);
        LogFileSink? fileSink = null;
        try
        {
            // Raylib's own chatter (a hundred lines per window) is for --verbose; its warnings always stay.
            fileSink = new LogFileSink(paths.LogFile, skip: options.Verbose ? null : RaylibLog.IsChatter);
            log.AddSink(fileSink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Log file {paths.LogFile} cannot be written ({e.Message}); logging to the console only.");
        }

        var configPath = options.ConfigFile ?? paths.ConfigFile;
        log.Info($"Trailhaul {GameVersion.Text} starting; data in {paths.DataDirectory}, config {configPath}, log {paths.LogFile}.");
        if (options.ConfigFile != null && !File.Exists(options.ConfigFile))
        {
            log.Error($"Configuration file {options.ConfigFile} does not exist; using the defaults.");
        }

        var config = GameConfig.Load(configPath, log);
        var engine = new Engine(TrailhaulGame.BootOptions(config, new EngineOptions
        {
            Paths = paths,
            Offline = options.Offline,
            RandomSeed = options.Seed,
            WallClock = new SystemWallClock(),
            LinkOpener = hasWindow ? new BrowserLinkOpener() : null,
            Reachability = new NetworkReachability(),
            Log = log,
            AssetsDirectory = AssetStore.Locate(AppContext.BaseDirectory),
            ScreenWidth = width,
            ScreenHeight = height,
            HasWindow = hasWindow,
        }));
        TrailhaulGame.Install(engine, config);
        TrailhaulGame.Start(engine);
        if (fileSink != null)
        {
            engine.Own(new DetachedSink(log, fileSink));
        }

        return engine;
    }

    /// <summary>The folders the options choose: all under --data-dir, else the per-user ones.</summary>
    public static GamePaths PathsFor(LaunchOptions options) =>
        options.DataDirectory != null ? GamePaths.Under(options.DataDirectory) : GamePaths.ForCurrentUser();

    /// <summary>Closes the log file with the engine, after taking it off the log so no line races the close.</summary>
    private sealed class DetachedSink(GameLog log, LogFileSink sink) : IDisposable
    {
        public void Dispose()
        {
            log.RemoveSink(sink);
            sink.Dispose();
        }
    }
}
