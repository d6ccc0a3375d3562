using System.Diagnostics;

namespace Trailhaul.Desktop.Tests.EndToEnd;

/// <summary>The built game, Trailhaul.dll beside the tests, started as a real child process.</summary>
public sealed class TrailhaulProcess : IDisposable
{
    private readonly Process process;
    private readonly Task<string> output;
    private readonly Task<string> error;

    public TrailhaulProcess(params string[] args)
        : this(withoutDisplay: false, args)
    {
    }

    /// <param name="withoutDisplay">Starts the game with no X or Wayland display in its environment.</param>
    public TrailhaulProcess(bool withoutDisplay, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Trailhaul.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        output = process.StandardOutput.ReadToEndAsync();
        error = process.StandardError.ReadToEndAsync();
    }

    public int Id => process.Id;

    /// <summary>Waits for the exit (a generous limit, so a loaded machine does not fail the test) and returns the code.</summary>
    public async Task<(int ExitCode, string Output, string Error)> ExitAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output, await error);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }
}
