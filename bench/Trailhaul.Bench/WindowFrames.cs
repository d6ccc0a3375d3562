/*
 * Opens the real game window on a throwaway data folder, loads the main menu and times each call
 * to the host's RunFrame. Unmeasured warm-up frames run first, then a garbage collection, and only
 * then are the baselines for time, allocation and collections read. Results go to the console, and
 * the folder is deleted at the end.
 */
using System.Diagnostics;
using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Window;
using Trailhaul.Game.Core;

namespace Trailhaul.Bench;

/// <summary>
/// Frame time, allocation and resident memory of the real window with the main menu up (its 3D yard and
/// the menu UI), measured over many frames after a warm-up. Needs a display: under Xvfb set DISPLAY first.
/// </summary>
internal static class WindowFrames
{
    /// <summary>
    /// Returns 2 without opening a window when Linux has no DISPLAY, otherwise 0; no figure makes
    /// it fail.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 600;
        var quality = args.Length > 2 && int.TryParse(args[2], out var q) ? q : 0;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("No DISPLAY: start one first, e.g. `Xvfb :99 -screen 0 1280x720x24 & export DISPLAY=:99`.");
            return 2;
        }

        var data = Path.Combine(Path.GetTempPath(), "trailhaul-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"version":1,"ints":{"PrivacyPannel":1},"strings":{}}""");
        try
        {
            using var host = new WindowHost(new LaunchOptions { DataDirectory = data });
            host.Engine.Device.QualityLevel = quality;
            host.Engine.Scenes.LoadScene(SceneNames.MainMenu);
            // 180 steps of 1/60 s are three seconds of game time, kept out of the figures.
            for (var i = 0; i < 180; i++)
            {
                host.RunFrame(1f / 60f);
            }

            GC.Collect();
            // Allocated before the baseline below, so the array does not count as frame
            // allocation.
            var times = new double[frames];
            var gen0 = GC.CollectionCount(0);
            // Counts this thread's allocations only, whereas the collection count covers the whole
            // process.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                host.RunFrame(1f / 60f);
                times[i] = clock.Elapsed.TotalMilliseconds - start;
            }

            var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            var collections = GC.CollectionCount(0) - gen0;
            // The percentiles index into sorted times: with 600 frames the median is times[300]
            // and p95 is times[570].
            Array.Sort(times);
            using var self = Process.GetCurrentProcess();
            Console.WriteLine($"main menu, {host.Engine.Screen.Width}x{host.Engine.Screen.Height}, quality {host.Engine.Device.QualityNames[host.Engine.Device.QualityLevel]}, {frames} frames");
            Console.WriteLine($"frame time ms: mean {times.Average():F2}, median {times[frames / 2]:F2}, p95 {times[(int)(frames * 0.95)]:F2}, max {times[^1]:F2}");
            Console.WriteLine($"managed allocation: {bytes / (double)frames:F1} bytes/frame, gen0 collections {collections}");
            Console.WriteLine($"resident memory: {self.WorkingSet64 / (1024 * 1024)} MB, of it managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024)} MB");
            return 0;
        }
        finally
        {
            // The host is already disposed here, and an IOException in this cleanup does not
            // replace the result.
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
