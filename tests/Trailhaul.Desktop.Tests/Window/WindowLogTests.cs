/*
 * Opens a real window host for one frame, with and without verbose logging, and compares the
 * engine's in-memory log with the log file: raylib's own messages are remembered either way but
 * reach the file only when verbose is on.
 */
using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Tests.Support;
using Trailhaul.Desktop.Window;

namespace Trailhaul.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowLogTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RaylibsOwnLinesReachTheLogFileOnlyWithVerbose(bool verbose)
    {
        var data = Path.Combine(Path.GetTempPath(), "trailhaul-window-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            List<string> remembered;
            // The messages are copied out while the host is alive, and the file is read only after
            // it has been disposed.
            using (var host = new WindowHost(new LaunchOptions { DataDirectory = data, Verbose = verbose }))
            {
                host.RunFrame(1f / 60f);
                remembered = [.. host.Engine.Log.Since(0).Select(e => e.Message)];
            }

            var file = File.ReadAllLines(Path.Combine(data, "logs", "trailhaul.log"));
            // Holds for both values of verbose, so the next check measures only the file's filter.
            Assert.Contains(remembered, m => m.StartsWith("raylib: ", StringComparison.Ordinal));
            Assert.Equal(verbose, file.Any(l => l.Contains(" debug raylib: ", StringComparison.Ordinal)));
            Assert.Contains(file, l => l.Contains("First frame drawn after ", StringComparison.Ordinal));
            Assert.All(file, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[", l));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
