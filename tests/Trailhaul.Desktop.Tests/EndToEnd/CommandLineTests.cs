/*
 * Covers the command line from parsing to exit code. Parser tests call TrailhaulCli in process
 * with string writers, or build it with a callback that captures the options, so no game starts.
 * The remaining process tests run the built game through TrailhaulProcess and check its exit code
 * together with its output, log or saved files. The two helpers at the end search upwards from the
 * build folder for files of the repository, so the tests have to run from inside its tree.
 */
using System.Diagnostics;
using Trailhaul.Desktop.Cli;
using Trailhaul.Desktop.Hosting;

namespace Trailhaul.Desktop.Tests.EndToEnd;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// New for each test case, since xUnit creates an instance per case; the game's data goes into
    /// it too, so no run sees another's prefs or log.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trailhaul-cli-tests", Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("frames 2\nexpect scene \"Main Menu\"\nexpect timescale 0", 1, "FAIL line 2: expect scene \"Main Menu\"\n    expected scene \"Main Menu\", found \"Splash\"", "")]
    [InlineData("frames 2\n\nexpect scene", 2, "", "walk.txt, line 3: expected 1 word(s) after \"expect scene\", found 0")]
    public async Task TheBuiltGameRunsAScriptAndExitsWithItsVerdict(string script, int exitCode, string output, string error)
    {
        var scriptFile = Path.Combine(folder, "walk.txt");
        await File.WriteAllTextAsync(scriptFile, script);

        using var game = new TrailhaulProcess("--headless", "--script", scriptFile, "--data-dir", Path.Combine(folder, "data"), "--offline", "--seed", "3");
        var result = await game.ExitAsync();

        Assert.True(result.ExitCode == exitCode, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains(output, result.Output, StringComparison.Ordinal);
        Assert.Contains(error, result.Error, StringComparison.Ordinal);
        // A failed expectation still leaves saved prefs behind, while a script that does not parse
        // must stop the game before it writes them.
        Assert.Equal(exitCode != 2, File.Exists(Path.Combine(folder, "data", "prefs.json")));
    }

    [Fact]
    public async Task TheSampleWalkPassesInTheBuiltGame()
    {
        using var game = new TrailhaulProcess("--headless", "--script", SampleScript("first-launch.txt"), "--data-dir", Path.Combine(folder, "data"), "--offline");
        var result = await game.ExitAsync();

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        // The count belongs to first-launch.txt: adding or removing a step there means changing
        // the 25 here.
        Assert.Contains("Script passed: 25 line(s) run, every expectation held.", result.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A script alone does not make a run headless, so both cases need a display and must fail
    /// alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WithoutADisplayTheWindowIsNotTriedAndHeadlessIsSuggested(bool scripted)
    {
        // The check concerns X11 and Wayland displays; on Windows and macOS the test passes
        // without testing anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        var scriptFile = Path.Combine(folder, "walk.txt");
        await File.WriteAllTextAsync(scriptFile, "frames 1");
        string[] args = scripted ? ["--script", scriptFile, "--data-dir", folder] : ["--data-dir", folder];
        using var game = new TrailhaulProcess(withoutDisplay: true, args);
        var result = await game.ExitAsync();

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("There is no display to open the window on", result.Error, StringComparison.Ordinal);
        Assert.Contains("--headless", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null and empty both count as unset. A local X display must have a server behind it, with or
    /// without the screen suffix, and a Wayland display beside it does not hide the failure. A
    /// display on a named host, or Wayland alone, brings no complaint. The :64999 cases need a
    /// machine with no X server at that number.
    /// </summary>
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", "", "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":64999", null, "There is no X server on display :64999.")]
    [InlineData(":64999.0", "wayland-0", "There is no X server on display :64999.0.")]
    [InlineData("buildhost:0", null, null)]
    [InlineData(null, "wayland-0", null)]
    public void TheDisplayIsCheckedBeforeAWindowIsTried(string? display, string? wayland, string? problem)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        var found = DisplayCheck.Problem(display, wayland);
        if (problem == null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Without a script a headless run has no end of its own, so the interrupt is what finishes it;
    /// it must still exit with 0 and save the prefs.
    /// </summary>
    [Fact]
    public async Task AHeadlessRunWithoutAScriptStopsCleanlyOnCtrlC()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var data = Path.Combine(folder, "data");
        var log = Path.Combine(data, "logs", "trailhaul.log");
        using var game = new TrailhaulProcess("--headless", "--data-dir", data, "--offline");
        // The signal must wait until the game is running, and the log line for the Splash scene
        // shows that. After a minute the token cancels the read or the delay, and the exception
        // fails the test.
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1)))
        {
            while (!(File.Exists(log) && (await File.ReadAllTextAsync(log, limit.Token)).Contains("Scene loaded: Splash", StringComparison.Ordinal)))
            {
                await Task.Delay(50, limit.Token);
            }
        }

        // What Ctrl+C in a terminal sends.
        using (var kill = Process.Start("kill", ["-INT", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
            // Zero means the signal was delivered, so the game had not already ended by itself.
            Assert.Equal(0, kill.ExitCode);
        }

        var result = await game.ExitAsync();

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Error}");
        Assert.Contains("Stopped by Ctrl+C after", await File.ReadAllTextAsync(log), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        var output = new StringWriter();

        Assert.Equal(0, TrailhaulCli.Run(["--help"], output, new StringWriter()));
        // Each entry is matched as plain text, argument placeholder included, so renaming <FILE>
        // or <N> in the help breaks this test as well. The last entry is a command, not an option.
        foreach (var option in new[] { "--headless", "--script <FILE>", "--data-dir <DIR>", "--config <FILE>", "--offline", "--seed <N>", "--fullscreen", "--verbose", "--version", "serve-promos" })
        {
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--seed x", "Cannot parse argument 'x' for option '--seed'")]
    [InlineData("--config /no/such/config.jsonc", "File does not exist: '/no/such/config.jsonc'")]
    [InlineData("--script", "Required argument missing for option: '--script'")]
    public void BadOptionsGiveTheParsersErrorAndANonZeroExit(string args, string message)
    {
        var error = new StringWriter();

        // The split is on single spaces with no quoting, so an argument in the cases above cannot
        // itself contain a space.
        var exit = TrailhaulCli.Run(args.Split(' '), new StringWriter(), error);

        Assert.NotEqual(0, exit);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void OptionsBecomeLaunchOptions()
    {
        // The parser refuses a --config file that does not exist, so this one has to be real. The
        // script and data names below are only carried through and need not exist.
        var config = Path.Combine(folder, "config.jsonc");
        File.WriteAllText(config, "{}");
        LaunchOptions? seen = null;
        // The callback takes the place of launching the game: it keeps the parsed options and
        // reports success.
        var root = TrailhaulCli.Build((options, _) =>
        {
            seen = options;
            return 0;
        });

        root.Parse([]).Invoke();
        // Relies on LaunchOptions comparing by value; with no arguments the result must equal a
        // default instance.
        Assert.Equal(new LaunchOptions(), seen);

        // The seed of -4 also shows that a negative number is taken as the option's value, not as
        // another option.
        root.Parse(["--headless", "--script", "walk.txt", "--data-dir", "data", "--config", config, "--offline", "--seed", "-4", "--fullscreen", "--verbose"]).Invoke();
        Assert.Equal(new LaunchOptions
        {
            Headless = true,
            ScriptFile = "walk.txt",
            DataDirectory = "data",
            ConfigFile = config,
            Offline = true,
            Seed = -4,
            FullScreen = true,
            Verbose = true,
        }, seen);
    }

    [Fact]
    public async Task TheVersionOfTheRepositoryIsWhatVersionPrintsAndWhatTheLogStartsWith()
    {
        // The version is compared in three places: the CLI called in process, the built game's
        // --version, and the first line of its log. A version changed in one place alone is
        // caught.
        var version = RepositoryVersion();
        var output = new StringWriter();
        Assert.Equal(0, TrailhaulCli.Run(["--version"], output, new StringWriter()));
        Assert.Equal($"Trailhaul {version}", output.ToString().Trim());

        var scriptFile = Path.Combine(folder, "walk.txt");
        await File.WriteAllTextAsync(scriptFile, "frames 1");
        var data = Path.Combine(folder, "data");
        using (var printed = new TrailhaulProcess("--version"))
        {
            var result = await printed.ExitAsync();
            Assert.Equal((0, $"Trailhaul {version}"), (result.ExitCode, result.Output.Trim()));
        }

        using (var game = new TrailhaulProcess("--headless", "--script", scriptFile, "--data-dir", data, "--offline"))
        {
            var result = await game.ExitAsync();
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        }

        // The data folder is new, so the first line of the log comes from the run just made.
        var firstLine = File.ReadLines(Path.Combine(data, "logs", "trailhaul.log")).First();
        Assert.Contains($"Trailhaul {version} starting; data in {data}", firstLine, StringComparison.Ordinal);
    }

    /// <summary>The version set once for the whole repository, read from its Directory.Build.props.</summary>
    private static string RepositoryVersion()
    {
        // Climbs from the build folder towards the root; the nearest Directory.Build.props wins,
        // even if another lies higher up.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props))
            {
                // Single throws when the file has no Version element or more than one, so an
                // ambiguous version fails here.
                var version = System.Xml.Linq.XDocument.Load(props).Descendants("Version").Single().Value;
                // Three numbers with an optional suffix: 1.4.0 and 1.4.0-rc.1 pass, 1.4 does not.
                Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?$", version);
                return version;
            }
        }

        throw new FileNotFoundException($"No Directory.Build.props above {AppContext.BaseDirectory}.");
    }

    /// <summary>A script kept beside these tests, found from the build folder up.</summary>
    private static string SampleScript(string name)
    {
        // Tries the script's path from the repository root under each parent in turn. The source
        // copy is what gets run, so an edit to it takes effect without a build.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Trailhaul.Desktop.Tests", "EndToEnd", "Scripts", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException($"The sample script {name} is not above {AppContext.BaseDirectory}.");
    }
}
