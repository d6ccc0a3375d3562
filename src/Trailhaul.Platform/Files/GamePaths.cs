namespace Trailhaul.Platform.Files;

/// <summary>
/// Where the game keeps its files: persistent data (preferences, the promotion cache), configuration and
/// logs. On Linux these follow the XDG base directories; one data directory can replace all three.
/// </summary>
public sealed class GamePaths
{
    public const string AppFolder = "trailhaul";

    public GamePaths(string dataDirectory, string configDirectory, string logDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        ConfigDirectory = Path.GetFullPath(configDirectory);
        LogDirectory = Path.GetFullPath(logDirectory);
    }

    /// <summary>The persistent data folder.</summary>
    public string DataDirectory { get; }

    public string ConfigDirectory { get; }

    public string LogDirectory { get; }

    /// <summary>The user's configuration override file.</summary>
    public string ConfigFile => Path.Combine(ConfigDirectory, "config.jsonc");

    public string LogFile => Path.Combine(LogDirectory, "trailhaul.log");

    /// <summary>Everything under one folder: data in it, config and logs in subfolders.</summary>
    public static GamePaths Under(string directory) =>
        new(directory, Path.Combine(directory, "config"), Path.Combine(directory, "logs"));

    /// <summary>The per-user folders of this platform.</summary>
    public static GamePaths ForCurrentUser()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var baseDir = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
            var root = Path.Combine(baseDir, "Trailhaul");
            return new GamePaths(root, Path.Combine(root, "config"), Path.Combine(root, "logs"));
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new GamePaths(
            Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), AppFolder),
            Path.Combine(Xdg("XDG_CONFIG_HOME", Path.Combine(home, ".config")), AppFolder),
            Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(home, ".local", "state")), AppFolder));
    }

    private static string Xdg(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;
    }
}
