using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Scripting;

namespace Trailhaul.Desktop.Tests.Scripting;

/// <summary>
/// Runs scripts against the real game, headless, in a temporary data folder that lives as long as this
/// object, so a second run plays a second launch on the same data.
/// </summary>
public sealed class ScriptedGame : IDisposable
{
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "trailhaul-script-tests", Guid.NewGuid().ToString("N"));

    public LaunchOptions Options => new() { Headless = true, DataDirectory = DataDirectory, Offline = true, Seed = 7 };

    /// <summary>Runs <paramref name="script"/> (one command a line) through the runner; returns its exit code and report.</summary>
    public ScriptResult Run(string script, bool verbose = false)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var lines = script.Split('\n');
        var exit = ScriptRunner.Run(lines, "test.txt", () => new HeadlessHost(GameBoot.CreateEngine(Options, hasWindow: false)),
            output, error, verbose ? error : null);
        return new ScriptResult(exit, output.ToString(), error.ToString());
    }

    public void Dispose()
    {
        if (Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}

public sealed record ScriptResult(int ExitCode, string Output, string Error)
{
    public override string ToString() => $"exit {ExitCode}\n--- output\n{Output}\n--- error\n{Error}";
}
