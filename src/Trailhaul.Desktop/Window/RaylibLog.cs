using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Desktop.Window;

/// <summary>
/// Sends raylib's own messages into the game log at debug level instead of standard output, which belongs
/// to the script runner's report. Raylib hands over a printf format and its arguments, so the line is
/// formatted with the C library before it reaches managed code.
/// </summary>
internal static unsafe class RaylibLog
{
    private static GameLog? target;

    /// <summary>While true, raylib's lines are dropped (a step that writes its own summary line instead).</summary>
    public static bool Muted { get; set; }

    private const string InfoPrefix = "raylib: ";

    /// <summary>A line of raylib's below warning level, which the log file keeps only with --verbose.</summary>
    public static bool IsChatter(LogEntry entry) =>
        entry.Level == LogLevel.Debug && entry.Message.StartsWith(InfoPrefix, StringComparison.Ordinal);

    public static void RouteTo(GameLog log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    public static void Detach() => target = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        var log = target;
        if (log == null || Muted)
        {
            return;
        }

        try
        {
            var text = Format(format, args);
            var prefix = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "raylib warning: ",
                TraceLogLevel.Error or TraceLogLevel.Fatal => "raylib error: ",
                _ => InfoPrefix,
            };
            log.Debug(prefix + text);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int capacity = 512;
        var buffer = stackalloc byte[capacity];
        var written = OperatingSystem.IsWindows()
            ? VsnprintfWindows(buffer, capacity, format, args)
            : VsnprintfUnix(buffer, capacity, format, args);
        if (written < 0)
        {
            return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        }

        return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(written, capacity - 1));
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfUnix(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfWindows(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
