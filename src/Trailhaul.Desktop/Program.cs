/*
 * Passes the process arguments to TrailhaulCli.Run and returns its exit code.
 */
using Trailhaul.Desktop.Cli;

namespace Trailhaul.Desktop;

internal static class Program
{
    private static int Main(string[] args) => TrailhaulCli.Run(args);
}
