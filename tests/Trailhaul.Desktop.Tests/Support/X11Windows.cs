/*
 * Asks the X server, through calls into libX11, which windows sit directly under the root window
 * and what name, class and icon sizes each one publishes. TopLevel opens a connection of its own,
 * walks the root's children and reads each property through ReadProperty, which copies the
 * server's reply into a managed array; IconSizes then decodes the icon value. Buffers that Xlib
 * hands out are freed in finally blocks, and the connection is closed after them. The pointer
 * arithmetic and the ulong handles assume a 64-bit process.
 */
using System.Runtime.InteropServices;

namespace Trailhaul.Desktop.Tests.Support;

/// <summary>
/// What the X server knows of the top-level windows on the test display: their names and the icon
/// images they hand to taskbars (_NET_WM_ICON), read the way a window manager reads them.
/// </summary>
internal static class X11Windows
{
    private const string Library = "libX11.so.6";

    /// <summary>The name, window class (WM_CLASS's second half, which menus match to their entries) and icon sizes of each named top-level window.</summary>
    public static List<(string Name, string? Class, List<(int Width, int Height)> IconSizes)> TopLevel()
    {
        // With a null name Xlib takes the display from DISPLAY in the native environment.
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"X display {NativeEnvironment.Get("DISPLAY")} cannot be opened.");
        }

        try
        {
            var found = new List<(string, string?, List<(int, int)>)>();
            var root = XDefaultRootWindow(display);
            if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0)
            {
                return found;
            }

            try
            {
                // The 0 tells the server to create an atom it does not know yet, so a name that no
                // window uses still gives a valid atom.
                var icon = XInternAtom(display, "_NET_WM_ICON", 0);
                var utf8 = XInternAtom(display, "UTF8_STRING", 0);
                var netName = XInternAtom(display, "_NET_WM_NAME", 0);
                for (var i = 0; i < count; i++)
                {
                    // Window ids are C unsigned longs, 8 bytes apart: child 3 is read at offset
                    // 24.
                    var window = (ulong)Marshal.ReadInt64(children, i * 8);
                    // Only a _NET_WM_NAME of type UTF8_STRING counts as a name; a window without
                    // one is left out of the result.
                    var name = ReadProperty(display, window, netName, utf8) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;
                    if (name != null)
                    {
                        // WM_CLASS holds two strings, each ended by a zero byte. Splitting
                        // "game\0Game\0" gives "game", "Game" and "", so index 1 is the class; a
                        // value without a zero byte gives null.
                        var classHint = ReadProperty(display, window, 67 /* XA_WM_CLASS */, 31 /* XA_STRING */) is { } hint
                            ? System.Text.Encoding.Latin1.GetString(hint).Split('\0').ElementAtOrDefault(1)
                            : null;
                        found.Add((name, classHint, IconSizes(ReadProperty(display, window, icon, 6 /* XA_CARDINAL */))));
                    }
                }
            }
            finally
            {
                _ = XFree(children);
            }

            return found;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>The sizes of the images in a _NET_WM_ICON value: width, height, then that many pixels, repeated.</summary>
    private static List<(int, int)> IconSizes(byte[]? longs)
    {
        var sizes = new List<(int, int)>();
        if (longs == null)
        {
            return sizes;
        }

        var values = MemoryMarshal.Cast<byte, long>(longs);
        // Both size values must be present before they are read. With a 16x16 and a 32x32 image
        // the position goes from 0 to 258 (2 + 256) and then to 1284 (258 + 2 + 1024).
        for (var at = 0; at + 2 <= values.Length;)
        {
            var (w, h) = ((int)values[at], (int)values[at + 1]);
            sizes.Add((w, h));
            at += 2 + w * h;
        }

        return sizes;
    }

    /// <summary>
    /// Returns the raw bytes of a property, or null when it is absent, empty or of another type. A
    /// type mismatch still counts as success in Xlib but reports zero items, which is why the items
    /// are checked as well as the result code.
    /// </summary>
    private static byte[]? ReadProperty(IntPtr display, ulong window, ulong property, ulong type)
    {
        // The length is counted in 32-bit units, so one request can fetch up to 64 MiB and no
        // second read is made; the 0 after it keeps the property on the window.
        if (XGetWindowProperty(display, window, property, 0, 1 << 24, 0, type, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            // Format-32 values arrive as C longs, 8 bytes each on a 64-bit client.
            var unit = format switch { 8 => 1, 16 => 2, 32 => IntPtr.Size, _ => 0 };
            if (unit == 0 || items == 0)
            {
                return null;
            }

            var bytes = new byte[checked((int)items * unit)];
            Marshal.Copy(data, bytes, 0, bytes.Length);
            return bytes;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    [DllImport(Library)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport(Library)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(Library)]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(Library)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out int count);

    [DllImport(Library)]
    private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);

    [DllImport(Library)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [DllImport(Library)]
    private static extern int XFree(IntPtr data);
}
