namespace Trailhaul.Desktop.Cli;

/// <summary>What the process exit code tells a shell or a launcher; the README lists the same.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The game could not run (no display, no window) or a script line failed.</summary>
    public const int Failed = 1;

    /// <summary>The command line or the script cannot be used: a bad --data-dir, an unreadable or oversized script.</summary>
    public const int BadInput = 2;

    /// <summary>Another Trailhaul already runs on the same data folder; this one changed nothing.</summary>
    public const int DataFolderInUse = 3;
}
