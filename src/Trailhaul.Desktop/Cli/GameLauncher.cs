using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Scripting;

namespace Trailhaul.Desktop.Cli;

/// <summary>Starts the game the way the options ask: a scripted run, a headless run, or the window.</summary>
public static class GameLauncher
{
    public static int Launch(LaunchOptions options, TextWriter output, TextWriter error, CancellationToken stop)
    {
        if (options.Headless && options.FullScreen)
        {
            error.WriteLine("--fullscreen has no effect with --headless.");
        }

        if (options.ScriptFile is { } scriptFile)
        {
            return ScriptRunner.RunFile(scriptFile, () => StartHost(options), output, error, options.Verbose ? error : null, stop);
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

        return RunWindow(options, error);
    }

    private static IGameHost StartHost(LaunchOptions options)
    {
        if (options.Headless)
        {
            return new HeadlessHost(GameBoot.CreateEngine(options, hasWindow: false));
        }

        throw new InvalidOperationException("this build cannot open a window yet; add --headless");
    }

    private static int RunWindow(LaunchOptions options, TextWriter error)
    {
        _ = options;
        error.WriteLine("This build cannot open a window yet; run it with --headless.");
        return 1;
    }
}
