using Trailhaul.Platform.Tests.Prefs;
using Trailhaul.Platform.Tests.Vehicles;

namespace Trailhaul.Platform.Tests;

/// <summary>
/// The test runner loads this assembly as a library; run as a program it is the child process that the
/// preferences crash test starts and kills, or
/// the scripted drive that the vehicle determinism test runs in two processes.
/// </summary>
internal static class Program
{
    public static int Main(string[] args) => args switch
    {
        [PrefsCrashChild.Verb, var directory] => PrefsCrashChild.Run(directory),
        [ScriptedDrive.Verb, var lateFrame] => ScriptedDrive.RunChild(lateFrame),
        _ => 2,
    };
}
