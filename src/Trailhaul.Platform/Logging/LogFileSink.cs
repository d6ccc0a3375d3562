using System.Globalization;
using System.Text;

namespace Trailhaul.Platform.Logging;

/// <summary>Appends log lines to a text file, one line per entry, flushed as written.</summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public LogFileSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(in LogEntry entry) => writer.WriteLine(Format(entry));

    public void Dispose() => writer.Dispose();

    public static string Format(in LogEntry entry) =>
        string.Create(CultureInfo.InvariantCulture, $"[{entry.RealTime,9:0.000}] {LevelName(entry.Level)} {entry.Message}");

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info ",
        LogLevel.Warning => "warn ",
        _ => "error",
    };
}
