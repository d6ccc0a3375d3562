using System.Diagnostics;

namespace Trailhaul.Desktop.Tests.Support;

/// <summary>
/// A display for the window tests. With DISPLAY set the tests use that display; without it a private Xvfb
/// is started for the test run on a display it chooses itself, and stopped afterwards.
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

        // Xvfb picks a free display itself, under its own lock, and writes the number once it listens. Guessing
        // a number here and waiting for its socket let one test run adopt the server of another run started
        // at the same moment; when that run ended it shut its server down, and the X library ends any process
        // whose connection breaks: the "test host crashed" of a loaded machine.
        var start = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        var announced = process.StandardOutput.ReadLineAsync();
        if (!announced.Wait(TimeSpan.FromSeconds(60)) || announced.Result is not { } number || !int.TryParse(number, out _))
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.WaitForExit(5000);
            process.Dispose();
            lock (errors)
            {
                throw new InvalidOperationException($"Xvfb did not report a display: {errors}");
            }
        }

        server = process;
        Display = $":{announced.Result}";
        NativeEnvironment.Set("DISPLAY", Display);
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
