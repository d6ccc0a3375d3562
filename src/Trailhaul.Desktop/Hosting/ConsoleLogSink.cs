using Trailhaul.Platform.Logging;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Writes log lines to standard error, so standard output stays free for the script runner's report.</summary>
public sealed class ConsoleLogSink(LogLevel minimum) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= minimum)
        {
            Console.Error.WriteLine(LogFileSink.Format(entry));
        }
    }
}
