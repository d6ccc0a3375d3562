/*
 * Checks where `GamePaths` puts the data, config and log folders on Linux, Windows and macOS. The
 * first test passes platform, home folder and a variable lookup into `ForUser`, so every
 * platform's rules run on any machine without touching the real environment. The second asks
 * `ForCurrentUser` for the real folders and checks only what must hold everywhere.
 */
using Trailhaul.Platform.Files;

namespace Trailhaul.Platform.Tests.Files;

public sealed class GamePathsTests
{
    /// <summary>Environment variables as "NAME=value" pairs separated by ";", since theory data must be constants.</summary>
    [Theory]
    [InlineData(UserPlatform.Linux, "/home/ann", "",
        "/home/ann/.local/share/trailhaul", "/home/ann/.config/trailhaul", "/home/ann/.local/state/trailhaul")]
    [InlineData(UserPlatform.Linux, "/home/ann", "XDG_DATA_HOME=/data/ann;XDG_CONFIG_HOME=/etc/ann/;XDG_STATE_HOME=/var/state",
        "/data/ann/trailhaul", "/etc/ann/trailhaul", "/var/state/trailhaul")]
    [InlineData(UserPlatform.Linux, "/home/ann", "XDG_DATA_HOME=relative/data;XDG_CONFIG_HOME=;XDG_STATE_HOME=~/state",
        "/home/ann/.local/share/trailhaul", "/home/ann/.config/trailhaul", "/home/ann/.local/state/trailhaul")]
    [InlineData(UserPlatform.Linux, "/home/Zoë Müller", "",
        "/home/Zoë Müller/.local/share/trailhaul", "/home/Zoë Müller/.config/trailhaul", "/home/Zoë Müller/.local/state/trailhaul")]
    [InlineData(UserPlatform.Windows, @"C:\Users\ann", @"APPDATA=D:\Profiles\ann\Roaming;LOCALAPPDATA=C:\Users\ann\AppData\Local",
        @"D:\Profiles\ann\Roaming\Trailhaul", @"D:\Profiles\ann\Roaming\Trailhaul\config", @"C:\Users\ann\AppData\Local\Trailhaul\logs")]
    [InlineData(UserPlatform.Windows, @"C:\Users\ann", @"APPDATA=\\server\profiles\ann;XDG_DATA_HOME=/data",
        @"\\server\profiles\ann\Trailhaul", @"\\server\profiles\ann\Trailhaul\config", @"C:\Users\ann\AppData\Local\Trailhaul\logs")]
    [InlineData(UserPlatform.Windows, @"C:\Users\ann", @"APPDATA=Roaming;LOCALAPPDATA=/local",
        @"C:\Users\ann\AppData\Roaming\Trailhaul", @"C:\Users\ann\AppData\Roaming\Trailhaul\config", @"C:\Users\ann\AppData\Local\Trailhaul\logs")]
    [InlineData(UserPlatform.MacOS, "/Users/ann", "XDG_DATA_HOME=/data;APPDATA=/roaming",
        "/Users/ann/Library/Application Support/Trailhaul", "/Users/ann/Library/Application Support/Trailhaul/config", "/Users/ann/Library/Logs/Trailhaul")]
    public void EachPlatformKeepsDataInItsOwnPerUserFolders(UserPlatform platform, string home, string variables, string data, string config, string logs)
    {
        // Splitting at the first "=" only would keep a later one inside the value.
        // "XDG_CONFIG_HOME=" yields an empty string, not a missing entry, which covers the
        // variable that is set but blank.
        var environment = variables.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);

        // An unlisted name gives null, like an unset variable. Relative or blank values must be
        // ignored: "XDG_DATA_HOME=relative/data" still gives /home/ann/.local/share/trailhaul. On
        // Windows "/local" is likewise passed over for the default under the home folder.
        var paths = GamePaths.ForUser(platform, name => environment.GetValueOrDefault(name), home);

        // Comparing tuples shows all three folders in one failure message.
        Assert.Equal((data, config, logs), (paths.DataDirectory, paths.ConfigDirectory, paths.LogDirectory));
    }

    [Fact]
    public void TheCurrentUsersFoldersAreAbsoluteAndNeverBesideTheProgram()
    {
        var paths = GamePaths.ForCurrentUser();

        foreach (var folder in new[] { paths.DataDirectory, paths.ConfigDirectory, paths.LogDirectory })
        {
            // The folder is passed as the assertion message, so a failure names the one at fault.
            Assert.True(Path.IsPathRooted(folder), folder);
            Assert.False(folder.StartsWith(AppContext.BaseDirectory, StringComparison.Ordinal), folder);
        }
    }
}
