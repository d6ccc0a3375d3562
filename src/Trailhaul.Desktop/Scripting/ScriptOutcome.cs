using Trailhaul.Platform.Logging;

namespace Trailhaul.Desktop.Scripting;

/// <summary>A line whose command or expectation did not hold, with what was expected and what was found.</summary>
public sealed record ScriptFailure(int Line, string Source, string Message)
{
    // Both quote the script and what the game found; neither may carry a control character to the terminal.
    public override string ToString() => $"FAIL line {Line}: {LogText.Escape(Source)}\n    {LogText.Escape(Message)}";
}

/// <summary>What a script run came to.</summary>
public sealed class ScriptOutcome
{
    public const int Passed = 0;
    public const int Failed = 1;
    public const int InvalidScript = 2;

    public List<ScriptFailure> Failures { get; } = [];

    /// <summary>Commands that ran, failed ones included.</summary>
    public int CommandsRun { get; internal set; }

    /// <summary>The game asked to quit (or its window closed) before the script's end.</summary>
    public bool GameQuit { get; internal set; }

    /// <summary>The run was stopped from outside (Ctrl+C) before the script's end.</summary>
    public bool Interrupted { get; internal set; }

    public int ExitCode => Failures.Count == 0 ? Passed : Failed;
}
