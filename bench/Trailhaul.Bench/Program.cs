using BenchmarkDotNet.Running;

namespace Trailhaul.Bench;

/// <summary>
/// The benchmarks: <c>dotnet run -c Release --project bench/Trailhaul.Bench -- --quick</c> checks the engine's
/// frame goals in a few seconds; <c>-- window [frames] [quality]</c> measures the real window with the main
/// menu up (it needs a display); <c>-- frame [frames] [quality] [idle seconds]</c> compares the window's frame with a bare raylib loop drawing the same and measures the idle menu's CPU; <c>-- promo-cache [launches]</c> times the promotion's warm start; any other arguments go to BenchmarkDotNet (for example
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

        if (args is ["promo-cache", ..])
        {
            return PromoCacheCheck.Run(args, Console.Out);
        }

        if (args is ["frame", ..])
        {
            return FrameCompare.Run(args);
        }

        if (args is ["window", ..])
        {
            return WindowFrames.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
