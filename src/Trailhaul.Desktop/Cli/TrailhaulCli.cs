/*
 * Maps command-line arguments to a LaunchOptions record and a process exit code. Run prepares the
 * console and the stop signal, has Build make the command tree, then parses and invokes it. Build
 * only declares the options and wires the actions; how the game is played is left to the launch
 * delegate it receives. The serve-promos subcommand has an action of its own and does not go
 * through that delegate.
 */
using System.CommandLine;
using Trailhaul.Desktop.Commands;
using Trailhaul.Desktop.Hosting;

namespace Trailhaul.Desktop.Cli;

/// <summary>The command line: the root command plays the game; the options choose how and where.</summary>
public static class TrailhaulCli
{
    /// <summary>Parses <paramref name="args"/> and runs what they ask for; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        // Comes before anything here touches Console, so handlers and writers set up later find
        // the borrowed terminal.
        ParentConsole.AttachIfDetached();
        using var stop = new StopSignal();
        var config = new InvocationConfiguration
        {
            // Ctrl+C is ours: the game stops after the current frame instead of being torn down mid-write.
            ProcessTerminationTimeout = null,
        };
        // A null writer leaves the library's default, the console, in place; a caller can pass its
        // own to capture the text.
        if (output != null)
        {
            config.Output = output;
        }

        if (error != null)
        {
            config.Error = error;
        }

        // The launcher takes its writers from the invocation configuration, so it writes to the
        // same place as the parser's help and errors. The stop token is captured here and stays
        // usable because Invoke returns before stop is disposed.
        var root = Build((options, parse) => GameLauncher.Launch(options, parse.InvocationConfiguration.Output,
            parse.InvocationConfiguration.Error, stop.Token));
        return root.Parse(args).Invoke(config);
    }

    /// <summary>The root command with every option; <paramref name="launch"/> gets the parsed options.</summary>
    public static RootCommand Build(Func<LaunchOptions, ParseResult, int> launch)
    {
        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window. With --script the script runs headless; without it the game runs " +
                "headless at 60 frames per second until it quits or you press Ctrl+C.",
        };
        // Kept as a plain string, so a missing script is not a parse error and the path reaches
        // launch as typed.
        var script = new Option<string>("--script")
        {
            Description = "Run the commands of this script file against the game, at 1/60 s of game time per frame. " +
                "Exits 0 when every expectation held, 1 when a line failed, 2 when the script cannot be read, is larger than 4 MiB or has an invalid line.",
            HelpName = "FILE",
        };
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Keep data, configuration and logs under this folder instead of the per-user folders. " +
                "One game runs per data folder: a second one exits with code 3 and changes nothing.",
            HelpName = "DIR",
        };
        var config = new Option<FileInfo>("--config")
        {
            Description = "Use this configuration file instead of the user's config.jsonc.",
            HelpName = "FILE",
        };
        // A path that does not exist becomes a parse error, so launch is not called.
        config.AcceptExistingOnly();
        var offline = new Option<bool>("--offline")
        {
            Description = "Act as if there were no internet: reachability says no and every download fails at once.",
        };
        var seed = new Option<int>("--seed")
        {
            Description = "Seed the game's random numbers, for repeatable runs.",
            HelpName = "N",
        };
        var fullScreen = new Option<bool>("--fullscreen")
        {
            Description = "Start in full screen (F11 toggles it while playing).",
        };
        var verbose = new Option<bool>("--verbose")
        {
            Description = "Write debug lines to the console as well as the log file, and explain each script line.",
        };

        var audioWav = new Option<string>("--audio-wav")
        {
            Description = "With --headless --script: write the run's sound, as the sound card would have played it, " +
                "to this WAV file (16-bit stereo, 44.1 kHz) when the script ends.",
            HelpName = "FILE",
        };

        var root = new RootCommand("Trailhaul: drive your truck to the parking target before the clock runs out.")
        {
            headless, script, dataDir, config, offline, seed, fullScreen, verbose, audioWav,
        };
        root.Subcommands.Add(ServePromosCommand.Build());
        // Replaces the action on the version option that RootCommand already carries, so the root
        // must exist first.
        VersionAction.Install(root);
        // Runs only when the root command is invoked. An absent int option would read as 0, so
        // Seed checks for a result first: no --seed gives null, while --seed 0 gives a real seed
        // of 0.
        root.SetAction(parse => launch(
            new LaunchOptions
            {
                Headless = parse.GetValue(headless),
                ScriptFile = parse.GetValue(script),
                DataDirectory = parse.GetValue(dataDir),
                ConfigFile = parse.GetValue(config)?.FullName,
                Offline = parse.GetValue(offline),
                Seed = parse.GetResult(seed) is null ? null : parse.GetValue(seed),
                FullScreen = parse.GetValue(fullScreen),
                Verbose = parse.GetValue(verbose),
                AudioWavFile = parse.GetValue(audioWav),
            },
            parse));
        return root;
    }
}
