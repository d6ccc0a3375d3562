using Trailhaul.Desktop.Hosting;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Desktop.Scripting;

/// <summary>
/// Reads a script, checks every line, and only then boots the game and runs it. Exit codes: 0 when every
/// expectation held, 1 when a line failed (each failure is printed), 2 when the script cannot be read or
/// has a line the runner does not understand (nothing runs then).
/// </summary>
public static class ScriptRunner
{
    /// <summary>A script of a few thousand lines is a few hundred kilobytes; a bigger file is refused unread.</summary>
    public const long MaxScriptBytes = 4 * 1024 * 1024;

    public static int RunFile(string path, Func<IGameHost> startGame, TextWriter output, TextWriter error,
        TextWriter? verbose = null, CancellationToken stop = default)
    {
        string[] lines;
        try
        {
            lines = SplitLines(BoundedFile.ReadAllText(path, MaxScriptBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine(LogText.Escape($"Cannot read the script {path}: {e.Message}"));
            return ScriptOutcome.InvalidScript;
        }

        return Run(lines, path, startGame, output, error, verbose, stop);
    }

    /// <summary>Lines as File.ReadAllLines splits them: at \r\n, \n or \r.</summary>
    private static string[] SplitLines(string text)
    {
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        return [.. lines];
    }

    public static int Run(IReadOnlyList<string> lines, string scriptName, Func<IGameHost> startGame, TextWriter output,
        TextWriter error, TextWriter? verbose = null, CancellationToken stop = default)
    {
        var script = ScriptParser.Parse(lines);
        if (!script.IsValid)
        {
            error.WriteLine($"The script {LogText.Escape(scriptName)} has {script.Errors.Count} line(s) the runner cannot run; nothing was run:");
            foreach (var e in script.Errors)
            {
                error.WriteLine($"{LogText.Escape(scriptName)}, {e}");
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
