/*
 * Plays one scripted walk through the real window and checks the pictures it saves. The test
 * builds a script whose screenshot paths point into a private temp folder, hands it with a host
 * factory to ScriptRunner.Run, and goes no further if the exit code is not zero. It then decodes
 * the five PNG files, checks their size and number of colours, and compares each with the one
 * before. The pictures must be read before Dispose, which removes the folder.
 */
using Trailhaul.Desktop.Cli;
using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Scripting;
using Trailhaul.Desktop.Tests.Support;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Media;

namespace Trailhaul.Desktop.Tests.EndToEnd;

/// <summary>The script runner driving the real window under Xvfb, as a player would watch it.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowWalkTests : IDisposable
{
    /// <summary>A drawn screen has text, gradients and antialiased edges; a blank or single-panel frame has a handful of colours.</summary>
    private const int MinimumDistinctColours = 64;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "trailhaul-window-walk", Guid.NewGuid().ToString("N"));

    public WindowWalkTests(XvfbFixture display)
    {
        _ = display;
        // Created up front because Directory.Delete in Dispose throws on a missing folder, as it
        // would if the run ended before writing anything.
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AScriptedWalkFromTheSplashToTheTestSceneAndBackIsDrawnAtEveryStep()
    {
        string Shot(string name) => Path.Combine(folder, "shots", name + ".png");
        var script = $"""
            frames 3
            expect active PrivacyPannel true
            screenshot "{Shot("splash")}"
            click Acceptbtn
            wait 4.1
            expect scene "Main Menu"
            screenshot "{Shot("menu")}"
            click TestDrive
            wait 1.3
            expect interactable LoadButton true
            screenshot "{Shot("loading")}"
            click SwitchScene
            frames 2
            expect scene FirstScene
            screenshot "{Shot("first")}"
            click MainMenu
            frames 2
            expect scene "Main Menu"
            screenshot "{Shot("back")}"
            """;
        var output = new StringWriter();
        var error = new StringWriter();
        // The data directory sits in this test's own folder, so nothing saved by another run can
        // change what the splash shows.
        var options = new LaunchOptions { DataDirectory = Path.Combine(folder, "data"), Offline = true, Seed = 1 };

        var exit = ScriptRunner.Run(script.Split('\n'), "window-walk", () => GameLauncher.StartHost(options), output, error);

        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        var screens = new[] { "splash", "menu", "loading", "first", "back" }
            .Select(name => (name, picture: ImageDecoder.Load(Shot(name), new GameLog())))
            .ToList();
        foreach (var (name, picture) in screens)
        {
            Assert.True(picture != null, $"{name}.png was not written");
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            var colours = DistinctColours(picture.Pixels);
            Assert.True(colours >= MinimumDistinctColours, $"{name}.png looks blank: {colours} distinct colours");
        }

        // Each step shows a new screen, not the previous frame saved again.
        for (var i = 1; i < screens.Count; i++)
        {
            // Only neighbours are compared, so the second menu picture is free to equal the first
            // one.
            Assert.False(screens[i].picture!.Pixels.AsSpan().SequenceEqual(screens[i - 1].picture!.Pixels),
                $"{screens[i].name}.png is the same picture as {screens[i - 1].name}.png");
        }
    }

    private static int DistinctColours(byte[] rgba)
    {
        var seen = new HashSet<int>();
        // Packs each four-byte RGBA pixel into one int, so alpha counts as part of the colour. The
        // i + 3 bound leaves out a trailing partial pixel, and an empty array gives 0.
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            seen.Add(BitConverter.ToInt32(rgba, i));
        }

        return seen.Count;
    }
}
