/*
 * Starts the built game on good, shared and unusable inputs and checks what it says, how it exits
 * and what it leaves on disk. Each test has its own folder, with the game's data in a subfolder
 * that the game itself creates. ScriptAsync writes the scripts, while WaitForLogAsync and
 * WaitForAsync poll for signs that a running game has got far enough. Refusals are compared with
 * their whole message, so rewording one in the game means changing it here.
 */
using System.Diagnostics;
using System.Globalization;

namespace Trailhaul.Desktop.Tests.EndToEnd;

/// <summary>The built game against its data folder and its command line, as real child processes.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trailhaul-data-tests", Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(folder);

    private string Data => Path.Combine(folder, "data");

    private string LogFile => Path.Combine(Data, "logs", "trailhaul.log");

    public void Dispose()
    {
        try
        {
            // A file still held open can make the delete fail; the folder then stays in the temp
            // directory and the test's own result stands.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Three games share one folder in turn: the first holds it, the second must be refused, and
    /// the third must start after the first is killed. The order matters, because each step relies
    /// on the state the one before left behind.
    /// </summary>
    [Fact]
    public async Task ASecondGameOnTheSameDataFolderChangesNothingAndExitsThreeAndAKilledGameDoesNotBlockTheNext()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var first = new TrailhaulProcess("--headless", "--data-dir", Data, "--offline");
        await WaitForLogAsync("Scene loaded: Splash");
        // The prefs must be on disk before they are copied, or there would be nothing to compare
        // after the second game.
        await WaitForAsync(() => File.Exists(Path.Combine(Data, "prefs.json")));
        var prefs = await File.ReadAllBytesAsync(Path.Combine(Data, "prefs.json"));
        // Planted only once the first game is up, so its start cannot remove it. The refused
        // second game must leave it alone and the third must delete it.
        var leftover = Path.Combine(Data, "CPVideo_0.mp4.999999.tmp");
        await File.WriteAllBytesAsync(leftover, new byte[100]);
        var linesBefore = (await File.ReadAllLinesAsync(LogFile)).Length;

        // Had this script run, it would have changed the prefs, so unchanged bytes show that the
        // second game did not play it.
        var script = await ScriptAsync("set pref TotalEarning 1000\nframes 2");
        using (var second = new TrailhaulProcess("--headless", "--script", script, "--data-dir", Data, "--offline"))
        {
            var result = await second.ExitAsync();

            Assert.True(result.ExitCode == 3, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
            Assert.Equal($"Another Trailhaul is already running with the data folder {Data}. Close it first, or give this one another --data-dir.", result.Error.TrimEnd());
            Assert.Equal("", result.Output);
        }

        Assert.Equal(prefs, await File.ReadAllBytesAsync(Path.Combine(Data, "prefs.json")));
        Assert.True(File.Exists(leftover), "the refused game cleaned the running game's folder");
        // The first game is still running and may log lines of its own, so the new lines are
        // filtered and not simply counted.
        var added = (await File.ReadAllLinesAsync(LogFile)).Skip(linesBefore).Where(l => l.Contains("Not started", StringComparison.Ordinal)).ToList();
        Assert.Single(added);
        Assert.Contains("error Not started: Another Trailhaul is already running", added[0], StringComparison.Ordinal);

        // A kill -9 leaves the lock file behind, but not the lock.
        using (var kill = Process.Start("kill", ["-KILL", first.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }

        // The operating system drops the lock when the process ends, so the third game must not
        // start before that.
        await first.ExitAsync();
        Assert.True(File.Exists(Path.Combine(Data, "trailhaul.lock")));
        using var third = new TrailhaulProcess("--headless", "--script", await ScriptAsync("frames 2\nexpect scene Splash"), "--data-dir", Data, "--offline");
        var next = await third.ExitAsync();

        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Output}\n{next.Error}");
        Assert.False(File.Exists(leftover), "the next start left the killed game's temp file");
    }

    [Fact]
    public async Task ADataFolderThatIsAFileIsOneLineAndExitTwo()
    {
        var file = Path.Combine(folder, "data.txt");
        await File.WriteAllTextAsync(file, "mine");

        using var game = new TrailhaulProcess("--headless", "--script", await ScriptAsync("frames 1"), "--data-dir", file);
        var result = await game.ExitAsync();

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Equal($"--data-dir {file} is a file; give a folder (it is made if it does not exist).", result.Error.TrimEnd());
        // The user's file must survive being named as the data folder by mistake.
        Assert.Equal("mine", await File.ReadAllTextAsync(file));
    }

    [Fact]
    public async Task AGigabyteScriptIsRefusedUnreadWithOneLineAndExitTwo()
    {
        var script = Path.Combine(folder, "huge.txt");
        using (var file = File.Create(script))
        {
            // Sets the length without writing data: 1 shifted left by 30 is 1,073,741,824 bytes,
            // the 1024 MiB the message reports.
            file.SetLength(1L << 30);
        }

        using var game = new TrailhaulProcess("--headless", "--script", script, "--data-dir", Data, "--offline");
        var result = await game.ExitAsync();

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Equal($"Cannot read the script {script}: it is larger than 4 MiB: at least 1024 MiB", result.Error.TrimEnd());
        Assert.False(File.Exists(Path.Combine(Data, "prefs.json")));
    }

    /// <summary>
    /// Unlike an oversized script, which stops the game with exit 2, an oversized configuration
    /// costs one error line and the game plays on.
    /// </summary>
    [Fact]
    public async Task AGigabyteConfigurationIsNamedInTheLogAndTheGameStartsOnTheDefaults()
    {
        var config = Path.Combine(folder, "config.jsonc");
        using (var file = File.Create(config))
        {
            file.SetLength(1L << 30);
        }

        using var game = new TrailhaulProcess("--headless", "--script", await ScriptAsync("frames 3\nexpect scene Splash"), "--config", config, "--data-dir", Data, "--offline");
        var result = await game.ExitAsync();

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var lines = (await File.ReadAllLinesAsync(LogFile)).Where(l => l.Contains(config, StringComparison.Ordinal) && l.Contains(" error ", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.EndsWith($"Configuration file {config} could not be read (it is larger than 4 MiB: at least 1024 MiB); using the defaults.", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task AScriptLineWithTerminalEscapesIsQuotedEscaped()
    {
        // The extra words make the click line invalid, which gets it quoted in the error. The ESC
        // and BEL characters in it would retitle or clear a terminal if printed raw.
        var script = await ScriptAsync("frames 1\nclick \u001b]0;owned\u0007\u001b[2J extra words");

        using var game = new TrailhaulProcess("--headless", "--script", script, "--data-dir", Data, "--offline");
        var result = await game.ExitAsync();

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("click \\x1b]0;owned\\x07\\x1b[2J extra words", result.Error, StringComparison.Ordinal);
        // Looks at each character of both streams, so an escape that slips out anywhere fails, not
        // only one in the quoted line.
        Assert.DoesNotContain(result.Error + result.Output, c => char.IsControl(c) && c != '\n');
    }

    private async Task<string> ScriptAsync(string text)
    {
        // A new name for each call, so a test can write a second script without overwriting its
        // first.
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".txt");
        await File.WriteAllTextAsync(path, text);
        return path;
    }

    /// <summary>
    /// The existence check comes first because the log is missing until the game creates it, and
    /// reading it then would throw.
    /// </summary>
    private Task WaitForLogAsync(string text) =>
        WaitForAsync(() => File.Exists(LogFile) && File.ReadAllText(LogFile).Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Tests the condition before any delay, then every 50 ms. After a minute the cancelled delay
    /// throws, so a game that never gets there fails the test instead of hanging it.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        while (!condition())
        {
            await Task.Delay(50, limit.Token);
        }
    }
}
