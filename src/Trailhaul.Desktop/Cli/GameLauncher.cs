using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Scripting;
using Trailhaul.Desktop.Window;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Desktop.Cli;

/// <summary>Starts the game the way the options ask: a scripted run (headless or in the window), a headless run, or the window.</summary>
public static class GameLauncher
{
    public static int Launch(LaunchOptions options, TextWriter output, TextWriter error, CancellationToken stop)
    {
        // Before anything reads, cleans or writes the data folder: a second game on it would overwrite the first's progress.
        using var dataLock = TakeDataFolder(options, error, out var refusal);
        if (dataLock == null)
        {
            return refusal;
        }

        if (options.Headless && options.FullScreen)
        {
            error.WriteLine("--fullscreen has no effect with --headless.");
        }

        if (options.AudioWavFile is { } wav && (!options.Headless || options.ScriptFile == null))
        {
            // The window's sound card reads the same mix, and a recording of it would come out in pieces.
            error.WriteLine($"--audio-wav {wav} needs --headless and --script: it records a scripted run without a window.");
            return 2;
        }

        if (options.ScriptFile is { } scriptFile)
        {
            return ScriptRunner.RunFile(scriptFile, () => Recorded(StartHost(options), options, error), output, error,
                options.Verbose ? error : null, stop);
        }

        if (options.Headless)
        {
            using var host = new HeadlessHost(GameBoot.CreateEngine(options, hasWindow: false));
            var frames = host.RunUntilQuit(stop);
            host.Engine.Log.Info(stop.IsCancellationRequested
                ? $"Stopped by Ctrl+C after {frames} frame(s)."
                : $"The game quit after {frames} frame(s).");
            return 0;
        }

        return RunWindow(options, error, stop);
    }

    /// <summary>The data folder's lock, or null with the exit code to end with after saying why on the terminal.</summary>
    private static DataFolderLock? TakeDataFolder(LaunchOptions options, TextWriter error, out int refusal)
    {
        refusal = ExitCodes.Ok;
        if (options.DataDirectory is { } given && File.Exists(given))
        {
            error.WriteLine($"--data-dir {LogText.Escape(given)} is a file; give a folder (it is made if it does not exist).");
            refusal = ExitCodes.BadInput;
            return null;
        }

        GamePaths paths;
        try
        {
            paths = GameBoot.PathsFor(options);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error.WriteLine($"--data-dir {LogText.Escape(options.DataDirectory ?? "")} cannot be used: {e.Message}");
            refusal = ExitCodes.BadInput;
            return null;
        }

        var taken = DataFolderLock.TryTake(paths.DataDirectory, out var problem, out var heldElsewhere);
        if (taken != null)
        {
            return taken;
        }

        if (heldElsewhere)
        {
            NoteInSharedLog(paths, problem!);
            error.WriteLine($"{LogText.Escape(problem!)} Close it first, or give this one another --data-dir.");
            refusal = ExitCodes.DataFolderInUse;
        }
        else
        {
            error.WriteLine(LogText.Escape(problem!));
            refusal = ExitCodes.BadInput;
        }

        return null;
    }

    /// <summary>One line in the running game's log, appended without moving its file aside, so the refusal shows where the player looks.</summary>
    private static void NoteInSharedLog(GamePaths paths, string problem)
    {
        var log = new GameLog();
        var clock = new SystemWallClock();
        log.UseWallClock(() => clock.LocalNow);
        try
        {
            using var sink = new LogFileSink(paths.LogFile, rotates: false);
            log.AddSink(sink);
            log.Error($"Not started: {problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The terminal still says it.
        }
    }

    /// <summary>The host a script runs in: headless, or the window so the walk can be watched and screenshotted.</summary>
    public static IGameHost StartHost(LaunchOptions options)
    {
        if (options.Headless)
        {
            return new HeadlessHost(GameBoot.CreateEngine(options, hasWindow: false));
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        try
        {
            return new WindowHost(options);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            throw new InvalidOperationException($"{e.Message} Add --headless to run the script without a window.", e);
        }
    }

    private static IGameHost Recorded(IGameHost host, LaunchOptions options, TextWriter error) =>
        options.AudioWavFile is { } wav ? new AudioRecordingHost(host, wav, error) : host;

    private static int RunWindow(LaunchOptions options, TextWriter error, CancellationToken stop)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            error.WriteLine(problem);
            return 1;
        }

        WindowHost host;
        try
        {
            host = new WindowHost(options);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            error.WriteLine($"{e.Message} Run with --headless to play without a window.");
            return 1;
        }

        using (host)
        {
            // Ctrl+C in the terminal quits the way the game's own exit does: the frame ends and the preferences are committed.
            var engine = host.Engine;
            using var quitOnStop = stop.Register(() => engine.MainLoop.Post(engine.Device.Quit));
            host.RunInteractive();
        }

        return 0;
    }
}
