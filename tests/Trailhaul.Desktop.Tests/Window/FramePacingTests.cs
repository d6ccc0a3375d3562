using System.Diagnostics;
using Trailhaul.Desktop.Tests.Support;
using Trailhaul.Desktop.Window;
using Trailhaul.Game.Core;

namespace Trailhaul.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class FramePacingTests
{
    [Fact]
    public void Interactive_loop_without_vsync_draws_no_faster_than_the_display_refreshes()
    {
        using var window = new TestWindow();
        window.Engine.Scenes.LoadScene(SceneNames.MainMenu);
        window.Frames(5);

        // Xvfb has no vsync and reports no refresh rate: the loop falls back to 60 Hz.
        var rate = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        Assert.Equal(1.0 / (rate > 0 ? rate : 60), WindowHost.FramePeriod, 6);

        var before = window.Host.FramesDrawn;
        var clock = Stopwatch.StartNew();
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1)))
        {
            window.Host.RunInteractive(stop.Token);
        }

        var perSecond = (window.Host.FramesDrawn - before) / clock.Elapsed.TotalSeconds;
        Assert.InRange(perSecond, 5.0, (1.0 / WindowHost.FramePeriod) + 3.0);
    }
}
