using Trailhaul.Platform.Tests.Prefs;

namespace Trailhaul.Platform.Tests;

/// <summary>
/// The test runner loads this assembly as a library; run as a program it is the child process that the
/// preferences crash test starts and kills.
/// </summary>
internal static class Program
{
    public static int Main(string[] args) => args is [PrefsCrashChild.Verb, var directory]
        ? PrefsCrashChild.Run(directory)
        : 2;
}
