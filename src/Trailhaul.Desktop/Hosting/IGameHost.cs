using Trailhaul.Platform;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Drives an engine frame by frame: the window (input, step, draw) or the headless runner (step only).
/// The script runner talks to either through this.
/// </summary>
public interface IGameHost : IDisposable
{
    Engine Engine { get; }

    /// <summary>True once the player closed the window or the game asked to quit.</summary>
    bool ShouldClose { get; }

    /// <summary>Whether <see cref="SaveScreenshot"/> can work (a window is open).</summary>
    bool CanScreenshot { get; }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds: input, engine step, drawing.</summary>
    void RunFrame(float realDelta);

    /// <summary>Writes the last drawn frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}
