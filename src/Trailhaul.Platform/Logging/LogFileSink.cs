using System.Globalization;
using System.Text;

namespace Trailhaul.Platform.Logging;

/// <summary>
/// Appends log lines to a text file, one line per entry, flushed as written. The file moves aside once it
/// reaches its size limit, checked when the sink opens and after every line: trailhaul.log becomes
/// trailhaul.log.1, the older ones shift up, and only <see cref="KeptFiles"/> of them are kept, so a long
/// session or a flood of errors cannot fill the disk.
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 5 * 1024 * 1024;

    /// <summary>How many moved-aside files are kept beside the current one.</summary>
    public const int KeptFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly string path;
    private readonly long maxBytes;
    private readonly bool rotates;
    private readonly LogLevel minimum;
    private readonly Predicate<LogEntry>? skip;
    private StreamWriter writer;
    private long length;

    /// <param name="path">The log file.</param>
    /// <param name="maxBytes">The size at which the file moves aside.</param>
    /// <param name="rotates">False for a process that only adds a line to a log another process owns.</param>
    /// <param name="minimum">Lines below this level stay out of the file.</param>
    /// <param name="skip">Lines this says yes to stay out of the file.</param>
    public LogFileSink(string path, long maxBytes = DefaultMaxBytes, bool rotates = true, LogLevel minimum = LogLevel.Debug, Predicate<LogEntry>? skip = null)
    {
        this.path = Path.GetFullPath(path);
        this.maxBytes = Math.Max(1, maxBytes);
        this.rotates = rotates;
        this.minimum = minimum;
        this.skip = skip;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        writer = Open();
        if (rotates && length >= this.maxBytes)
        {
            Rotate();
        }
    }

    public string FilePath => path;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum || (skip != null && skip(entry)))
        {
            return;
        }

        var line = Format(entry);
        writer.WriteLine(line);
        length += Utf8.GetByteCount(line) + Utf8.GetByteCount(writer.NewLine);
        if (rotates && length >= maxBytes)
        {
            Rotate();
        }
    }

    public void Dispose() => writer.Dispose();

    /// <summary>One line of the log: local date and time (when known), seconds since start, level, message with control characters escaped.</summary>
    public static string Format(in LogEntry entry)
    {
        var message = LogText.Escape(entry.Message);
        return entry.Time == default
            ? string.Create(CultureInfo.InvariantCulture, $"[{entry.RealTime,9:0.000}] {LevelName(entry.Level)} {message}")
            : string.Create(CultureInfo.InvariantCulture, $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{entry.RealTime,9:0.000}] {LevelName(entry.Level)} {message}");
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info ",
        LogLevel.Warning => "warn ",
        _ => "error",
    };

    /// <summary>The name of the <paramref name="generation"/>-th moved-aside file (1 is the newest).</summary>
    public static string OlderFile(string path, int generation) => $"{path}.{generation.ToString(CultureInfo.InvariantCulture)}";

    private StreamWriter Open()
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        return new StreamWriter(stream, Utf8) { AutoFlush = true };
    }

    private void Rotate()
    {
        writer.Dispose();
        try
        {
            File.Delete(OlderFile(path, KeptFiles));
            for (var generation = KeptFiles - 1; generation >= 1; generation--)
            {
                if (File.Exists(OlderFile(path, generation)))
                {
                    File.Move(OlderFile(path, generation), OlderFile(path, generation + 1), overwrite: true);
                }
            }

            File.Move(path, OlderFile(path, 1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep writing to the full file rather than lose lines; the next limit tries again.
            writer = Open();
            length = 0;
            return;
        }

        writer = Open();
    }
}
