using System.Diagnostics;
using System.Globalization;
using Trailhaul.Platform.Net;

namespace Trailhaul.Bench;

/// <summary>
/// `feed-serve [CLIENTS] [MB]`: the promotion feed server (the one behind `serve-promos` and the bundled
/// feed) under parallel downloads of one large file. CLIENTS downloads (50) of a file of MB mebibytes (60)
/// run at once against a server in this process; a sampler records the process's resident memory and
/// managed heap meanwhile. The goal: the server streams, so the peak grows by far less than one copy of
/// the file per download (under <see cref="GrowthGoalMiB"/> MiB); exits 1 when missed or a download is short.
/// </summary>
public static class FeedServeMemory
{
    private const long GrowthGoalMiB = 256;
    private const long MiB = 1024 * 1024;

    public static int Run(string[] args, TextWriter output)
    {
        var clients = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c > 0 ? c : 50;
        var megabytes = args.Length > 2 && int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 60;
        var folder = Path.Combine(Path.GetTempPath(), "trailhaul-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var size = WriteFile(Path.Combine(folder, "big.mp4"), megabytes * MiB);
            using var server = StaticFileServer.Start(folder, limits: new LoopbackServerLimits { MaxConnections = Math.Max(128, clients * 2) });
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { Timeout = TimeSpan.FromMinutes(10) };

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            var baseline = self.WorkingSet64;
            var peakResident = baseline;
            var peakHeap = GC.GetTotalMemory(false);
            using var done = new CancellationTokenSource();
            var sampler = new Thread(() =>
            {
                using var me = Process.GetCurrentProcess();
                while (!done.IsCancellationRequested)
                {
                    me.Refresh();
                    peakResident = Math.Max(peakResident, me.WorkingSet64);
                    peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
                    Thread.Sleep(5);
                }
            }) { IsBackground = true };
            sampler.Start();

            var clock = Stopwatch.StartNew();
            var downloads = Enumerable.Range(0, clients).Select(_ => Task.Run(() => DownloadAsync(http, server.BaseAddress + "/big.mp4"))).ToArray();
            Task.WhenAll(downloads).GetAwaiter().GetResult();
            clock.Stop();
            done.Cancel();
            sampler.Join();

            var received = downloads.Select(d => d.GetAwaiter().GetResult()).ToArray();
            var short_ = received.Count(r => r != size);
            var growth = (peakResident - baseline) / MiB;
            var seconds = clock.Elapsed.TotalSeconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{clients} parallel downloads of a {megabytes} MiB file in {seconds:0.00} s ({received.Sum() / MiB / seconds:0} MiB/s in all)."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Resident memory: {baseline / MiB} MiB before, peak {peakResident / MiB} MiB (+{growth} MiB); managed heap peak {peakHeap / MiB} MiB."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Goal: peak growth under {GrowthGoalMiB} MiB (one copy of the file per download would be {clients * megabytes} MiB), every download whole."));
            if (short_ > 0)
            {
                output.WriteLine($"MISSED: {short_} downloads ended short.");
                return 1;
            }

            if (growth >= GrowthGoalMiB)
            {
                output.WriteLine("MISSED: the server held more than the goal.");
                return 1;
            }

            output.WriteLine("Goal met.");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Writes <paramref name="size"/> bytes of a repeating pattern in chunks, so the file is never held whole.</summary>
    private static long WriteFile(string path, long size)
    {
        var chunk = new byte[MiB];
        new Random(12).NextBytes(chunk);
        using var file = File.Create(path);
        for (long written = 0; written < size; written += chunk.Length)
        {
            file.Write(chunk, 0, (int)Math.Min(chunk.Length, size - written));
        }

        return size;
    }

    private static async Task<long> DownloadAsync(HttpClient http, string url)
    {
        using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[64 * 1024];
        long total = 0;
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            total += read;
        }

        return total;
    }
}
