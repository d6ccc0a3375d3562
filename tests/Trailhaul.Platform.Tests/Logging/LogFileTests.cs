/*
 * Drives LogFileSink through a GameLog into a temporary folder, then checks the text and the set
 * of files left on disk. The tests cover escaping, the date and time stamp, and moving the file
 * aside at a byte limit, both while writing and on opening. Most of them close the sink before
 * reading, so that the checks see its finished output. FixedClock stands in for the wall clock,
 * which makes the stamp predictable.
 */
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests.Logging;

/// <summary>The log file as the player finds it: stamped, escaped, and never growing without end.</summary>
public class LogFileTests
{
    [Theory]
    [InlineData("plain text, ümlauts and \"quotes\"", "plain text, ümlauts and \"quotes\"")]
    [InlineData("status \u001b]0;owned\u0007 text", "status \\x1b]0;owned\\x07 text")]
    [InlineData("clear \u001b[2J\u001b[H screen", "clear \\x1b[2J\\x1b[H screen")]
    [InlineData("forged\nerror line\r\ttab", "forged\\nerror line\\r\\ttab")]
    [InlineData("nul\0 del\u007f c1\u009b", "nul\\x00 del\\x7f c1\\x9b")]
    public void ControlCharactersReachTheFileEscaped(string message, string written)
    {
        using var dir = new TempDirectory();
        var path = dir.File("trailhaul.log");
        var log = new GameLog();
        // The inner scope closes the sink before the file is read back.
        using (var sink = new LogFileSink(path))
        {
            log.AddSink(sink);
            log.Error(message);
        }

        var lines = File.ReadAllLines(path);
        Assert.Single(lines);
        // Only the end of the line is compared, because a stamp comes before the level. The
        // single-line check above proves that an embedded line feed cannot start a second entry.
        Assert.EndsWith("error " + written, lines[0], StringComparison.Ordinal);
        // Escaping belongs to the file: the log's own history keeps the message unchanged.
        Assert.Equal(message, log.Since(0)[0].Message);
    }

    [Fact]
    public void EveryLineCarriesTheEnginesDateAndTime()
    {
        using var dir = new TempDirectory();
        var log = new GameLog();
        // The clock reaches the sink by way of the engine and its log; the sink itself is given
        // only a path. No frame is run, so the bracketed engine time stays at 0.000.
        using var engine = new Engine(new EngineOptions { Log = log, WallClock = new FixedClock(new DateTime(2026, 12, 24, 16, 5, 9, 250)) });
        using var sink = new LogFileSink(dir.File("trailhaul.log"));
        log.AddSink(sink);

        log.Info("first");
        log.Warning("second");

        // The sink is still open here, so each line must already be on disk and the file must
        // allow a second reader.
        Assert.Equal(
            ["2026-12-24 16:05:09.250 [    0.000] info  first", "2026-12-24 16:05:09.250 [    0.000] warn  second"],
            File.ReadAllLines(dir.File("trailhaul.log")));
    }

    [Fact]
    public void TheFileMovesAsideAtItsLimitWhileWritingAndKeepsThreeOlderFiles()
    {
        using var dir = new TempDirectory();
        var path = dir.File("trailhaul.log");
        var log = new GameLog();
        using (var sink = new LogFileSink(path, maxBytes: 1000))
        {
            log.AddSink(sink);
            // Each message is 49 characters, so 200 of them need at least 9,800 bytes. Four files
            // of under 1,100 bytes cannot hold that, which forces the oldest lines out.
            for (var i = 0; i < 200; i++)
            {
                log.Info($"line {i:000} " + new string('.', 40));
            }
        }

        Assert.Equal(
            ["trailhaul.log", "trailhaul.log.1", "trailhaul.log.2", "trailhaul.log.3"],
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var file in Directory.GetFiles(dir.Path))
        {
            // The extra 100 bytes leave room for about one line beyond the limit.
            Assert.True(new FileInfo(file).Length < 1000 + 100, $"{file} holds {new FileInfo(file).Length} bytes");
        }

        // Nothing between the oldest kept line and the last was lost.
        var kept = new[] { ".3", ".2", ".1", "" }.SelectMany(e => File.ReadAllLines(path + e)).Select(l => int.Parse(l.Split("line ")[1][..3])).ToList();
        // Files are read from oldest to newest, so the numbers must run without a gap up to 199.
        // If the first kept line were 160, exactly 40 numbers would be expected.
        Assert.Equal(Enumerable.Range(kept[0], 200 - kept[0]), kept);
    }

    [Fact]
    public void AFileAlreadyOverTheLimitMovesAsideWhenTheSinkOpens()
    {
        using var dir = new TempDirectory();
        var path = dir.File("trailhaul.log");
        File.WriteAllText(path, new string('x', 2000));
        // An existing first backup shows that the whole chain shifts: "older" must end up in .2
        // before the oversized file takes .1.
        File.WriteAllText(path + ".1", "older");

        using (var sink = new LogFileSink(path, maxBytes: 1000))
        {
            var log = new GameLog();
            log.AddSink(sink);
            log.Info("fresh");
        }

        Assert.EndsWith("fresh", File.ReadAllText(path).TrimEnd(), StringComparison.Ordinal);
        Assert.Equal(2000, new FileInfo(path + ".1").Length);
        Assert.Equal("older", File.ReadAllText(path + ".2"));
    }

    [Fact]
    public void ASinkThatOnlyAddsALineNeverMovesAnotherProcesssFile()
    {
        using var dir = new TempDirectory();
        var path = dir.File("trailhaul.log");
        // The closing newline lets the added entry stand as a line of its own, which the last
        // check relies on.
        File.WriteAllText(path, new string('x', 2000) + "\n");

        using (var sink = new LogFileSink(path, maxBytes: 1000, rotates: false))
        {
            var log = new GameLog();
            log.AddSink(sink);
            log.Error("Not started");
        }

        Assert.Single(Directory.GetFiles(dir.Path));
        Assert.EndsWith("error Not started", File.ReadAllLines(path)[^1], StringComparison.Ordinal);
    }

    private sealed class FixedClock(DateTime now) : IWallClock
    {
        public DateTime LocalNow => now;
    }
}
