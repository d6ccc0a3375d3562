using System.Diagnostics;
using Trailhaul.Platform;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Runs the game without a window: each frame is one engine step, nothing is drawn and no input is read
/// (the script runner supplies it). Real time in the engine advances only with the frames, so a run is
/// the same however fast the machine is.
/// </summary>
public sealed class HeadlessHost(Engine engine) : IGameHost
{
    public const float FrameSeconds = 1f / 60f;

    public Engine Engine { get; } = engine;

    public bool ShouldClose => Engine.Device.QuitRequested;

    public bool CanScreenshot => false;

    public void RunFrame(float realDelta) => Engine.Step(realDelta);

    public void SaveScreenshot(string path) =>
        throw new NotSupportedException("A headless run draws nothing, so it has no screenshot to save.");

    /// <summary>
    /// Plays the game at 60 frames per second of wall-clock time until it quits or <paramref name="stop"/>
    /// fires: a smoke run that behaves as the real game would, minus the drawing. Returns the frames run.
    /// </summary>
    public long RunUntilQuit(CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        long total = 0;
        while (!ShouldClose && !stop.IsCancellationRequested)
        {
            RunFrame(FrameSeconds);
            frames++;
            total++;
            var ahead = TimeSpan.FromSeconds(frames * (double)FrameSeconds) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                stop.WaitHandle.WaitOne(ahead);
            }
            else if (ahead < TimeSpan.FromSeconds(-1))
            {
                // Far behind (a debugger pause, a loaded machine): drop the backlog rather than race to catch up.
                clock.Restart();
                frames = 0;
            }
        }

        return total;
    }

    public void Dispose() => Engine.Dispose();
}
