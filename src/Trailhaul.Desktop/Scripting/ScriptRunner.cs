using Trailhaul.Desktop.Hosting;

namespace Trailhaul.Desktop.Scripting;

/// <summary>
/// Reads a script, checks every line, and only then boots the game and runs it. Exit codes: 0 when every
/// expectation held, 1 when a line failed (each failure is printed), 2 when the script cannot be read or
/// has a line the runner does not understand (nothing runs then).
/// </summary>
public static class ScriptRunner
{
    public static int RunFile(string path, Func<IGameHost> startGame, TextWriter output, TextWriter error,
        TextWriter? verbose = null, CancellationToken stop = default)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Cannot read the script {path}: {e.Message}");
            return ScriptOutcome.InvalidScript;
        }

        return Run(lines, path, startGame, output, error, verbose, stop);
    }

    public static int Run(IReadOnlyList<string> lines, string scriptName, Func<IGameHost> startGame, TextWriter output,
        TextWriter error, TextWriter? verbose = null, CancellationToken stop = default)
    {
        var script = ScriptParser.Parse(lines);
        if (!script.IsValid)
        {
            error.WriteLine($"The script {scriptName} has {script.Errors.Count} line(s) the runner cannot run; nothing was run:");
            foreach (var e in script.Errors)
            {
                error.WriteLine($"{scriptName}, {e}");
            }

            return ScriptOutcome.InvalidScript;
        }

        IGameHost host;
        try
        {
            host = startGame();
        }
        catch (Exception e)
        {
            error.WriteLine($"The game could not start: {e.Message}");
            return ScriptOutcome.Failed;
        }

        using (host)
        {
            verbose?.WriteLine($"script: running {scriptName}: {script.Commands.Count} command(s)");
            return new ScriptExecutor(host, output, verbose, stop).Run(script).ExitCode;
        }
    }
}
