namespace Trailhaul.Platform.Tests.Net;

/// <summary>
/// Runs frames of 1/60 s until background work (a download, a decoder) has reached the main loop. The
/// wall-clock bound is generous: it only stops a broken test, it never decides a passing one.
/// </summary>
internal static class Pump
{
    public static void Until(Engine engine, Func<bool> done, double maxSeconds = 30, string? what = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > maxSeconds)
            {
                Assert.Fail($"Gave up waiting{(what == null ? "" : " for " + what)} after {maxSeconds} s.");
            }

            engine.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }
}
