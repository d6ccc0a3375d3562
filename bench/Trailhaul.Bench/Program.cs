using BenchmarkDotNet.Running;

namespace Trailhaul.Bench;

/// <summary>
/// The benchmarks: <c>dotnet run -c Release --project bench/Trailhaul.Bench -- --quick</c> checks the engine's
/// frame goals in a few seconds; <c>-- window [frames] [quality]</c> measures the real window with the main
/// menu up (it needs a display); <c>-- physics [rounds]</c> holds the engine's physics step against a bare
/// Jitter2 world; <c>-- promo-cache [launches]</c> times the promotion's warm start; <c>-- scene-load [rounds]</c>
/// times the frames of immediate and background scene loads; <c>-- audio</c> checks the mixer's goals;
/// <c>-- feed-serve [clients] [MB]</c> the feed server's memory under parallel downloads; <c>-- promo-cycles
/// [cycles]</c> the promotion's downloads over repeated menu loads; <c>-- fuzz [target] [seconds] [seed]</c> fuzzes
/// the parsers of outside input from the network, and <c>-- fuzz-files [seconds] [seed]</c> the preferences,
/// configuration and script parsers; <c>-- frame [frames] [quality] [idle seconds]</c> compares the window's frame
/// with a bare raylib loop drawing the same and measures the idle menu's CPU (<c>-- frame free-mode [frames] [quality]</c>
/// the same in "Free Mode"); <c>-- free-mode [seconds] [truck]</c> drives "Free Mode" headless by a script against a bare
/// Jitter2 world of its bodies; any other arguments go to
/// BenchmarkDotNet (for example
/// <c>--filter *EngineFrame*</c>), which finds every benchmark class in this assembly.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--quick", ..])
        {
            return EngineQuickCheck.Run(Console.Out);
        }

        if (args is ["audio", ..])
        {
            return AudioMixCheck.Run(Console.Out);
        }

        if (args is ["controls", ..])
        {
            return ControlsFrameCheck.Run(Console.Out);
        }

        if (args is ["driving-sound", ..])
        {
            return DrivingSoundCheck.Run(Console.Out);
        }

        if (args is ["promo-cache", ..])
        {
            return PromoCacheCheck.Run(args, Console.Out);
        }

        if (args is ["scene-load", ..])
        {
            return SceneLoadCheck.Run(args, Console.Out);
        }

        if (args is ["physics", ..])
        {
            return PhysicsStepCheck.Run(args, Console.Out);
        }

        if (args is ["feed-serve", ..])
        {
            return FeedServeMemory.Run(args, Console.Out);
        }

        if (args is ["promo-cycles", ..])
        {
            return PromoCyclesCheck.Run(args, Console.Out);
        }

        if (args is ["free-mode", ..])
        {
            return FreeModeDrive.Run(args, Console.Out);
        }

        if (args is ["fuzz", ..])
        {
            return FuzzRun.Run(args, Console.Out);
        }

        if (args is ["fuzz-files", ..])
        {
            return Fuzzing.ParserFuzz.RunCommand(args, Console.Out);
        }

        if (args is ["frame", ..])
        {
            return FrameCompare.Run(args);
        }

        if (args is ["trucks", ..])
        {
            return TruckBench.Run(args, Console.Out);
        }

        if (args is ["window", ..])
        {
            return WindowFrames.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
