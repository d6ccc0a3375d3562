using System.CommandLine;
using System.CommandLine.Invocation;
using Trailhaul.Platform;

namespace Trailhaul.Desktop.Cli;

/// <summary>
/// Prints the game's own version for --version. The parser's default asks the entry assembly, which is
/// not the game when the command line runs inside another program, such as a test host.
/// </summary>
internal sealed class VersionAction : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine($"Trailhaul {GameVersion.Text}");
        return 0;
    }

    /// <summary>Puts this action on the root command's built-in version option.</summary>
    public static void Install(RootCommand root)
    {
        foreach (var option in root.Options.OfType<VersionOption>())
        {
            option.Action = new VersionAction();
        }
    }
}
