/*
 * Runs this test assembly again as a child process that saves preferences every frame, kills it
 * after a random delay, and checks that the file left behind is whole. The child prints a LOADED
 * line and then RUNNING, and both must be read in that order before the kill. The lastSeen counter
 * links the runs: each child must load exactly what the previous one left on disk. Check value and
 * payload are recomputed from the counter with the child's own functions, so a mix of two frames
 * shows up.
 */
using System.Diagnostics;
using System.Text.Json;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests.Prefs;

public class PrefsCrashTests
{
    private const int Kills = 25;

    [Fact]
    public void AGameKilledWhileSavingAlwaysRestartsOnTheLastCommittedFrame()
    {
        using var dir = new TempDirectory();
        var prefsPath = Path.Combine(dir.Path, Trailhaul.Platform.Prefs.Preferences.FileName);
        // The fixed seed repeats the delays, though the point at which a kill lands still varies
        // with process timing.
        var random = new Random(20260101);
        var lastSeen = 0;
        var progressed = 0;

        for (var run = 0; run < Kills; run++)
        {
            using var child = StartChild(dir.Path);
            var loaded = ReadLine(child);
            Assert.Equal($"LOADED {lastSeen} consistent clean", loaded);
            // The child prints this after its first step, so a save has been made before the kill
            // and ReadFile has a file to open.
            Assert.Equal("RUNNING", ReadLine(child));

            Thread.Sleep(random.Next(0, 120));
            child.Kill();
            // Kill does not wait for the process to end; reading the file before the exit could
            // race with a write.
            child.WaitForExit();

            var (counter, check, payload) = ReadFile(prefsPath);
            Assert.Equal(PrefsCrashChild.CheckFor(counter), check);
            Assert.Equal(PrefsCrashChild.PayloadFor(counter), payload);
            Assert.True(counter >= lastSeen, $"run {run}: the counter went back from {lastSeen} to {counter}");
            progressed += counter > lastSeen ? 1 : 0;
            lastSeen = counter;
            Assert.Empty(Directory.EnumerateFiles(dir.Path, "*.damaged-*"));
        }

        // The loop accepts an unchanged counter, so without this check it could pass with no
        // progress at all.
        Assert.True(progressed > 0, "no run got as far as a second committed frame");
        using var last = StartChild(dir.Path);
        Assert.Equal($"LOADED {lastSeen} consistent clean", ReadLine(last));
        last.Kill();
        last.WaitForExit();
        // Each launch clears older temporary files, so only the last killed child may leave one.
        Assert.True(Directory.EnumerateFiles(dir.Path, "*" + AtomicFile.TempSuffix).Count() <= 1);
    }

    private static (int Counter, string Check, string Payload) ReadFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var counter = doc.RootElement.GetProperty("ints").GetProperty(PrefsCrashChild.CounterKey).GetInt32();
        var strings = doc.RootElement.GetProperty("strings");
        return (counter, strings.GetProperty(PrefsCrashChild.CheckKey).GetString()!, strings.GetProperty(PrefsCrashChild.PayloadKey).GetString()!);
    }

    private static Process StartChild(string directory)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The dotnet host takes the assembly path first and hands the rest to Main, which picks
        // the child by its verb.
        info.ArgumentList.Add(typeof(PrefsCrashTests).Assembly.Location);
        info.ArgumentList.Add(PrefsCrashChild.Verb);
        info.ArgumentList.Add(directory);
        return Process.Start(info) ?? throw new InvalidOperationException("The child process did not start.");
    }

    /// <summary>The next line of the child's output; a loaded machine may take long to start it, so the wait is generous.</summary>
    private static string ReadLine(Process child)
    {
        var line = child.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromMinutes(2)))
        {
            child.Kill();
            Assert.Fail("The child process did not report within two minutes.");
        }

        // A null line means the child closed its output; -1 stands for a process that has not
        // exited yet.
        return line.Result ?? throw new InvalidOperationException($"The child process ended early (exit code {(child.HasExited ? child.ExitCode : -1)}).");
    }

    private static string DotnetHost()
    {
        // The host named by the environment wins if it exists, then the current process if it is
        // dotnet itself, and last a plain "dotnet" left to the system's search path.
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }

        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
