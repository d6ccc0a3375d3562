/*
 * Checks that the scripted drive gives the same final pose to the last bit in separate processes.
 * The test starts this assembly again as child processes through the dotnet host, reads the one
 * line each prints and compares the strings.
 */
using System.Diagnostics;

namespace Trailhaul.Platform.Tests.Vehicles;

public class VehicleDeterminismTests
{
    [Fact]
    public void TwoProcessesDrivingTheSameSixtySecondsEndBitForBitTogetherAndOneLateInputDiffers()
    {
        // All three children start before any is awaited, so the drives run side by side.
        var first = StartChild(-1);
        var second = StartChild(-1);
        // Frame 1200 repeats the input of frame 1199, a steer of -1 in place of 0.4, which proves
        // that the comparison notices one wrong step.
        var late = StartChild(ScriptedDrive.SteerChangeFrame);

        var a = Finish(first);
        var b = Finish(second);
        var c = Finish(late);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(a, ScriptedDrive.Run(-1));
    }

    private static Process StartChild(int lateFrame)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(VehicleDeterminismTests).Assembly.Location);
        info.ArgumentList.Add(ScriptedDrive.Verb);
        info.ArgumentList.Add(lateFrame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(info) ?? throw new InvalidOperationException("The child process did not start.");
    }

    private static string Finish(Process child)
    {
        using (child)
        {
            // Read asynchronously so that the wait can have a limit. A child that exits without
            // printing gives null, which becomes the exception below.
            var line = child.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromMinutes(2)))
            {
                child.Kill();
                Assert.Fail("The drive's child process did not report within two minutes.");
            }

            child.WaitForExit();
            return line.Result ?? throw new InvalidOperationException($"The child process ended early (exit code {child.ExitCode}).");
        }
    }

    private static string DotnetHost()
    {
        // Prefers the host named by the CLI, then the current process if it is dotnet itself, and
        // last the name alone, left to the system's search path.
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }

        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
