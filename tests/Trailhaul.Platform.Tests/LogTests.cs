/*
 * Feeds a GameLog directly and reads it back through Count, Since and Contains. BrokenSink throws
 * on each write, while ListSink records messages, so the first test can show that one sink's
 * failure stays away from the caller and from later sinks. The second test covers level filtering
 * and the bounded history.
 */
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Tests;

public class LogTests
{
    private sealed class BrokenSink(Exception failure) : ILogSink
    {
        public void Write(in LogEntry entry) => throw failure;
    }

    private sealed class ListSink : ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(in LogEntry entry) => Lines.Add(entry.Message);
    }

    [Theory]
    [InlineData(typeof(IOException))]
    [InlineData(typeof(ObjectDisposedException))]
    [InlineData(typeof(InvalidOperationException))]
    public void AFailingSinkNeitherThrowsIntoTheWriterNorStopsTheOthers(Type failure)
    {
        var log = new GameLog();
        var after = new ListSink();
        // Added ahead of the recording sink, so "after" gets its lines only if the exception is
        // caught per sink.
        log.AddSink(new BrokenSink((Exception)Activator.CreateInstance(failure, "sink broke")!));
        log.AddSink(after);

        log.Error("one");
        log.Info("two");

        Assert.Equal(["one", "two"], after.Lines);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void HistoryKeepsTheNewestLinesAndTheLevelFilterDropsTheRest()
    {
        var log = new GameLog(historySize: 3) { MinimumLevel = LogLevel.Info };
        log.Debug("hidden");
        for (var i = 0; i < 5; i++)
        {
            log.Info($"line {i}");
        }

        Assert.Equal(5, log.Count);
        Assert.Equal(["line 2", "line 3", "line 4"], log.Since(0).Select(e => e.Message));
        Assert.Equal(["line 4"], log.Since(4).Select(e => e.Message));
        Assert.False(log.Contains("hidden"));
        Assert.True(log.Contains("line 3", from: 3));
        Assert.False(log.Contains("line 2", from: 3));

        var tiny = new GameLog(historySize: 0);
        tiny.Info("kept anyway");
        Assert.True(tiny.Contains("kept anyway"));
    }
}
