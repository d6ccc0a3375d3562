/*
 * Runs the built game in a window on the Xvfb display and proves from its log that sound was mixed
 * for a card. The test writes an ALSA configuration and a short script, passes the first through
 * the child's environment and the second on its command line, and waits for the game to exit. Only
 * then does it read the log, where the closing line tells how many seconds were mixed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Trailhaul.Desktop.Tests.Support;

namespace Trailhaul.Desktop.Tests.Audio;

/// <summary>
/// The game in a real window with a sound card: ALSA's null device, which takes samples like a card
/// but plays them nowhere, so the test needs no hardware. The game runs as a child process because ALSA
/// reads its configuration from the environment the process starts with.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class SoundCardTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trailhaul-sound-card", Guid.NewGuid().ToString("N"));
    private readonly XvfbFixture display;

    public SoundCardTests(XvfbFixture display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task TheSoundCardPlaysTheGamesMixWhileTheWindowRuns()
    {
        var alsa = Path.Combine(folder, "asound.conf");
        // The exclamation mark makes ALSA replace an existing default device instead of merging
        // with it.
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        var script = Path.Combine(folder, "walk.txt");
        File.WriteAllText(script, "frames 3\nclick Acceptbtn\nwait 2\n");
        var data = Path.Combine(folder, "data");

        // DOTNET_HOST_PATH names the dotnet that runs the tests, when it is set. Redirected
        // streams and a changed environment both require UseShellExecute to be false.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display.Display;
        start.Environment["ALSA_CONFIG_PATH"] = alsa;
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Trailhaul.dll"), "--data-dir", data, "--offline", "--script", script })
        {
            start.ArgumentList.Add(arg);
        }

        using var game = Process.Start(start)!;
        // Both streams are drained from the start; a child that fills an unread pipe would block
        // and never exit.
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
        {
            await game.WaitForExitAsync(limit.Token);
        }

        var log = File.ReadAllText(Path.Combine(data, "logs", "trailhaul.log"));
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{await output}\n{await error}");
        Assert.Contains("Sound card opened: the game's mix plays at 44100 Hz", log, StringComparison.Ordinal);
        var closed = MixedSeconds().Match(log);
        Assert.True(closed.Success, log);
        // The script waits 2 s, so half a second leaves room for a slow start yet still shows that
        // mixing went on.
        Assert.True(double.Parse(closed.Groups[1].Value, CultureInfo.InvariantCulture) > 0.5, closed.Value);
    }

    [GeneratedRegex(@"Sound card closed after ([0-9.]+) s of sound mixed\.")]
    private static partial Regex MixedSeconds();
}
