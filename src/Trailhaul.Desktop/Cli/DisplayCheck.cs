using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Trailhaul.Desktop.Cli;

/// <summary>
/// Asks whether a window can open before the window library tries: without a reachable X or Wayland display
/// it fails deep inside its start-up and takes the process down with it, instead of reporting an error.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Why no window can open here, or null when it should.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? Problem(string? display, string? waylandDisplay)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(waylandDisplay))
        {
            return "There is no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set). " + Hint;
        }

        // A local X display (":1", ":1.0") is a socket we can knock on; anything else is left to the library.
        if (!string.IsNullOrEmpty(display) && LocalDisplay().Match(display) is { Success: true } local && !XServerAnswers(local.Groups[1].Value))
        {
            return $"There is no X server on display {display}. " + Hint;
        }

        return null;
    }

    private const string Hint = "Run with --headless to play without a window, or start one (Xvfb :1 & export DISPLAY=:1).";

    private static bool XServerAnswers(string number)
    {
        var path = $"/tmp/.X11-unix/X{number}";

        // Servers listen on the socket file and, on Linux, also on the same name in the abstract namespace.
        foreach (var endpoint in new[] { path, "\0" + path })
        {
            if (endpoint == path && !File.Exists(path))
            {
                continue;
            }

            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(endpoint));
                return true;
            }
            catch (SocketException)
            {
            }
        }

        return false;
    }

    [GeneratedRegex(@"^:(\d+)(\.\d+)?$")]
    private static partial Regex LocalDisplay();
}
