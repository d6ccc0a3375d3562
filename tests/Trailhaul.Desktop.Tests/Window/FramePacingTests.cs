using System.Diagnostics;
using System.Numerics;
using Trailhaul.Desktop.Tests.Support;
using Trailhaul.Desktop.Window;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class FramePacingTests
{
    [Fact]
    public void Interactive_loop_without_vsync_draws_no_faster_than_the_display_refreshes()
    {
        // A scene that draws in a millisecond or two, so that without the cap it would run far faster.
        using var window = new TestWindow();
        window.Engine.Scenes.Register("PacingTest", engine =>
        {
            engine.CreateObject("Eye").AddComponent<Camera>();
            engine.CreateObject("Box").AddComponent<ShapeRenderer>().Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        });
        window.Engine.Scenes.LoadScene("PacingTest");
        window.Frames(5);
        var drawing = Stopwatch.StartNew();
        window.Frames(30);
        var unpaced = 30 / drawing.Elapsed.TotalSeconds;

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
        Assert.True(unpaced > perSecond * 1.5, $"the scene draws only {unpaced:F0} frames a second unpaced: too slow to show the cap");
    }
}
