namespace Trailhaul.Platform.Logging;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <param name="Time">The local date and time of the line; default when the log has no wall clock.</param>
public readonly record struct LogEntry(long Sequence, double RealTime, LogLevel Level, string Message, DateTime Time = default);

/// <summary>Receives every line the log writes, on the thread that wrote it.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's log. Lines are kept in a bounded in-memory history (for the script runner and tests)
/// and passed to any attached sinks (console, file). Safe to call from any thread.
/// </summary>
public sealed class GameLog
{
    private readonly object gate = new();
    private readonly LogEntry[] history;
    private readonly List<ILogSink> sinks = [];
    private long written;
    private Func<double> realTime = static () => 0;
    private Func<DateTime>? wallClock;

    public GameLog(int historySize = 4096)
    {
        history = new LogEntry[Math.Max(1, historySize)];
    }

    /// <summary>Lines below this level are dropped before they reach history or sinks.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>How many lines have been written since the log was made.</summary>
    public long Count
    {
        get { lock (gate) { return written; } }
    }

    internal void UseClock(Func<double> clock) => realTime = clock;

    /// <summary>Whether lines are stamped with a date and time yet.</summary>
    public bool HasWallClock => wallClock != null;

    /// <summary>Stamps every later line with the local date and time this clock gives.</summary>
    public void UseWallClock(Func<DateTime> clock) => wallClock = clock;

    public void AddSink(ILogSink sink)
    {
        lock (gate) { sinks.Add(sink); }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) { sinks.Remove(sink); }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        lock (gate)
        {
            var entry = new LogEntry(written, realTime(), level, message, wallClock?.Invoke() ?? default);
            history[written % history.Length] = entry;
            written++;
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (Exception)
                {
                    // A full disk, a closed terminal or a sink already disposed must not stop the game,
                    // and a log line must never throw into the code that wrote it.
                }
            }
        }
    }

    /// <summary>The lines written from sequence number <paramref name="from"/> on, oldest first, as far as history reaches.</summary>
    public List<LogEntry> Since(long from)
    {
        lock (gate)
        {
            var first = Math.Max(from, written - history.Length);
            var lines = new List<LogEntry>((int)Math.Max(0, written - first));
            for (var i = Math.Max(0, first); i < written; i++)
            {
                lines.Add(history[i % history.Length]);
            }

            return lines;
        }
    }

    /// <summary>Whether any line written at or after <paramref name="from"/> contains <paramref name="text"/>.</summary>
    public bool Contains(string text, long from = 0)
    {
        foreach (var entry in Since(from))
        {
            if (entry.Message.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
