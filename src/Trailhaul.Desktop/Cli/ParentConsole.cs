using System.Runtime.InteropServices;

namespace Trailhaul.Desktop.Cli;

/// <summary>
/// The Windows build is a windowed program, so a double click opens the game with no console window
/// beside it. Started from a terminal, it borrows that terminal's console for --help, --version and the
/// script runner's report, unless its output is already going to a file or a pipe.
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;

    public static void AttachIfDetached()
    {
        if (!OperatingSystem.IsWindows() || GetConsoleWindow() != IntPtr.Zero)
        {
            return;
        }

        var output = GetStdHandle(StdOutputHandle);
        if (output != IntPtr.Zero && output != new IntPtr(-1))
        {
            return;
        }

        _ = AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetConsoleWindow();

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
