using System.Runtime.InteropServices;

namespace Trailhaul.Desktop.Cli;

/// <summary>
/// Turns the first Ctrl+C (or SIGTERM) into a polite stop: the current frame finishes, preferences are
/// committed and the game shuts down. A second Ctrl+C ends the process at once.
/// </summary>
internal sealed class StopSignal : IDisposable
{
    private readonly CancellationTokenSource source = new();
    private readonly PosixSignalRegistration? terminate;

    public StopSignal()
    {
        Console.CancelKeyPress += OnCancelKey;
        if (!OperatingSystem.IsWindows())
        {
            terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                Request();
            });
        }
    }

    public CancellationToken Token => source.Token;

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancelKey;
        terminate?.Dispose();
        source.Dispose();
    }

    private void OnCancelKey(object? sender, ConsoleCancelEventArgs e)
    {
        if (!source.IsCancellationRequested)
        {
            e.Cancel = true;
            Request();
        }
    }

    private void Request()
    {
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The game is already shutting down.
        }
    }
}
