namespace Trailhaul.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>Run without a window (the script runner's mode).</summary>
    public bool Headless { get; init; }

    /// <summary>One folder for data, config and logs instead of the per-user folders.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>A configuration file to use instead of the user's config.jsonc.</summary>
    public string? ConfigFile { get; init; }

    /// <summary>Reachability reports false and every download fails at once.</summary>
    public bool Offline { get; init; }

    /// <summary>A script of commands to run against the game.</summary>
    public string? ScriptFile { get; init; }

    /// <summary>Fixed random seed, for repeatable scripted runs.</summary>
    public int? Seed { get; init; }

    /// <summary>Start in full screen.</summary>
    public bool FullScreen { get; init; }

    /// <summary>A WAV file to write the scripted run's sound to (headless scripts only).</summary>
    public string? AudioWavFile { get; init; }

    /// <summary>Write debug lines to the console as well as the log file.</summary>
    public bool Verbose { get; init; }
}
