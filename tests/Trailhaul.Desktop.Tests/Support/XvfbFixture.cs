using System.Diagnostics;

namespace Trailhaul.Desktop.Tests.Support;

/// <summary>
/// A display for the window tests. With DISPLAY set the tests use that display; without it a private Xvfb
/// is started on a free display number for the test run and stopped afterwards.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private const string XvfbPath = "/usr/bin/Xvfb";

    private readonly Process? server;

    public XvfbFixture()
    {
        if (!string.IsNullOrEmpty(NativeEnvironment.Get("DISPLAY")))
        {
            Display = NativeEnvironment.Get("DISPLAY")!;
            return;
        }

        var xvfb = File.Exists(XvfbPath) ? XvfbPath : FindOnPath("Xvfb");
        if (xvfb == null)
        {
            throw new InvalidOperationException(
                "The window tests need an X display: DISPLAY is not set and Xvfb is not installed " +
                "(on Debian or Ubuntu: sudo apt-get install xvfb xauth libgl1-mesa-dri).");
        }

        for (var number = 90 + (Environment.ProcessId % 50); number < 400; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var start = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (WaitForSocket(number, process))
            {
                server = process;
                Display = $":{number}";
                NativeEnvironment.Set("DISPLAY", Display);
                return;
            }

            // Lost a race for this number with another server; try the next one.
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.Dispose();
        }

        throw new InvalidOperationException("Xvfb did not start on any display number from 90 to 399.");
    }

    public string Display { get; }

    public void Dispose()
    {
        if (server == null)
        {
            return;
        }

        NativeEnvironment.Unset("DISPLAY");

        // A terminated Xvfb removes its lock file and socket; a killed one leaves them behind.
        if (!server.HasExited && (NativeEnvironment.Terminate(server.Id) != 0 || !server.WaitForExit(5000)))
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server.Dispose();
    }

    private static bool WaitForSocket(int number, Process process)
    {
        var socket = $"/tmp/.X11-unix/X{number}";
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (process.HasExited)
            {
                return false;
            }

            if (File.Exists(socket))
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>Raylib opens one window per process, so every test that opens one runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "Window";
}
