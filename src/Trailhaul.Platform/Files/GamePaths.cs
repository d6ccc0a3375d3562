namespace Trailhaul.Platform.Files;

/// <summary>The desktop systems whose per-user folders the game knows.</summary>
public enum UserPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game keeps its files: persistent data (preferences, the promotion cache), configuration and
/// logs, in the per-user folders of each platform; one data directory can replace all three. Nothing is
/// ever written beside the program, so a copy on a read-only medium or in a shared folder plays as well.
/// </summary>
public sealed class GamePaths
{
    public const string AppFolder = "trailhaul";

    /// <summary>The folder name on Windows and macOS, where folders carry the app's display name.</summary>
    public const string DisplayFolder = "Trailhaul";

    public GamePaths(string dataDirectory, string configDirectory, string logDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        ConfigDirectory = Path.GetFullPath(configDirectory);
        LogDirectory = Path.GetFullPath(logDirectory);
    }

    // The folders of another platform are spelt with that platform's separators, which GetFullPath
    // here would mangle; they are absolute already.
    private GamePaths()
    {
    }

    /// <summary>The persistent data folder.</summary>
    public string DataDirectory { get; private init; } = "";

    public string ConfigDirectory { get; private init; } = "";

    public string LogDirectory { get; private init; } = "";

    /// <summary>The user's configuration override file.</summary>
    public string ConfigFile => Path.Combine(ConfigDirectory, "config.jsonc");

    public string LogFile => Path.Combine(LogDirectory, "trailhaul.log");

    /// <summary>Everything under one folder: data in it, config and logs in subfolders.</summary>
    public static GamePaths Under(string directory) =>
        new(directory, Path.Combine(directory, "config"), Path.Combine(directory, "logs"));

    /// <summary>The per-user folders of the platform this runs on.</summary>
    public static GamePaths ForCurrentUser() =>
        ForUser(CurrentPlatform, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static UserPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? UserPlatform.Windows : OperatingSystem.IsMacOS() ? UserPlatform.MacOS : UserPlatform.Linux;

    /// <summary>
    /// The per-user folders of <paramref name="platform"/> from its environment: on Linux the XDG base
    /// directories; on Windows the roaming %APPDATA% for what follows the player between machines and
    /// %LOCALAPPDATA% for the log; on macOS Application Support and Logs under ~/Library. A variable that
    /// is unset, empty or not an absolute path is ignored in favour of the usual folder under
    /// <paramref name="home"/>, so a stray relative value cannot scatter files into the working folder.
    /// </summary>
    public static GamePaths ForUser(UserPlatform platform, Func<string, string?> environment, string home)
    {
        switch (platform)
        {
            case UserPlatform.Windows:
                var roaming = Join(platform, Variable(platform, environment, "APPDATA") ?? Join(platform, home, "AppData", "Roaming"), DisplayFolder);
                var local = Join(platform, Variable(platform, environment, "LOCALAPPDATA") ?? Join(platform, home, "AppData", "Local"), DisplayFolder);
                return new GamePaths { DataDirectory = roaming, ConfigDirectory = Join(platform, roaming, "config"), LogDirectory = Join(platform, local, "logs") };
            case UserPlatform.MacOS:
                var library = Join(platform, home, "Library");
                var support = Join(platform, library, "Application Support", DisplayFolder);
                return new GamePaths { DataDirectory = support, ConfigDirectory = Join(platform, support, "config"), LogDirectory = Join(platform, library, "Logs", DisplayFolder) };
            default:
                return new GamePaths
                {
                    DataDirectory = Join(platform, Variable(platform, environment, "XDG_DATA_HOME") ?? Join(platform, home, ".local", "share"), AppFolder),
                    ConfigDirectory = Join(platform, Variable(platform, environment, "XDG_CONFIG_HOME") ?? Join(platform, home, ".config"), AppFolder),
                    LogDirectory = Join(platform, Variable(platform, environment, "XDG_STATE_HOME") ?? Join(platform, home, ".local", "state"), AppFolder),
                };
        }
    }

    private static string? Variable(UserPlatform platform, Func<string, string?> environment, string name)
    {
        var value = environment(name);
        return !string.IsNullOrEmpty(value) && IsAbsolute(platform, value) ? value : null;
    }

    private static bool IsAbsolute(UserPlatform platform, string path) => platform == UserPlatform.Windows
        ? (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal)
        : path.StartsWith('/');

    private static string Join(UserPlatform platform, string first, params string[] rest)
    {
        var separator = platform == UserPlatform.Windows ? '\\' : '/';
        var joined = first.TrimEnd('/', separator);
        foreach (var part in rest)
        {
            joined += separator + part;
        }

        return joined;
    }
}
