/*
 * Defines the serve-promos command and runs its local file server. Build declares and checks the
 * options, then hands their values to RunAsync, which settles the folder, starts the server, lists
 * the address of each JSON file found and waits. Ctrl+C, SIGTERM outside Windows and the caller's
 * token all end that wait through one linked token source. The normal stop therefore arrives as a
 * cancellation exception, which is caught and leads to exit code 0.
 */
using System.CommandLine;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Net;

namespace Trailhaul.Desktop.Commands;

/// <summary>
/// `serve-promos`: serves a promotion feed folder (by default the bundled sample) on 127.0.0.1 until
/// Ctrl+C, so descriptors can be tried against the game with its bundled feed turned off.
/// </summary>
public static class ServePromosCommand
{
    public const int DefaultPort = 8642;

    public static Command Build()
    {
        var dir = new Option<DirectoryInfo>("--dir")
        {
            Description = "The folder to serve; by default the sample feed in the game's assets (assets/promo-sample).",
            HelpName = "DIR",
        };
        dir.AcceptExistingOnly();
        var port = new Option<int>("--port")
        {
            Description = $"The port on 127.0.0.1 to listen on; 0 takes any free port. Default {DefaultPort}.",
            HelpName = "N",
            DefaultValueFactory = _ => DefaultPort,
        };
        // Port 0 and port 65535 pass; -1 and 65536 are parse errors, so RunAsync is not reached
        // with them.
        port.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 0 or > 65535)
            {
                result.AddError("--port must be between 0 and 65535.");
            }
        });

        var command = new Command("serve-promos",
            "Serve a promotion feed folder on 127.0.0.1. In its JSON files {{feed}} stands for the server's address, " +
            "so a descriptor can name its media on any port. Only files inside the folder are served.")
        {
            dir, port,
        };
        command.SetAction((parse, token) => RunAsync(parse.GetValue(dir)?.FullName, parse.GetValue(port),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error, token));
        return command;
    }

    /// <summary>Serves until <paramref name="token"/> or Ctrl+C; 0 on a clean stop, 1 when the folder or port cannot be used.</summary>
    public static async Task<int> RunAsync(string? folder, int port, TextWriter output, TextWriter error, CancellationToken token)
    {
        // An explicit folder wins. Otherwise the sample is sought under the located assets, and
        // folder stays null when there are none.
        folder ??= AssetStore.Locate(AppContext.BaseDirectory) is { } assets ? Path.Combine(assets, "promo-sample") : null;
        // Checked here as well as by the option, because the sample path is only composed above
        // and direct callers skip the parser.
        if (folder == null || !Directory.Exists(folder))
        {
            await error.WriteLineAsync("No feed folder: pass --dir DIR (the bundled sample feed was not found beside the program).");
            return 1;
        }

        StaticFileServer server;
        try
        {
            // A specific port such as 8642 is requested strictly; 0 passes strictPort as false,
            // since any free port will do.
            server = StaticFileServer.Start(folder, port, strictPort: port != 0);
        }
        catch (SocketException e)
        {
            await error.WriteLineAsync($"Cannot listen on 127.0.0.1:{port} ({e.SocketErrorCode}); choose another with --port N, or 0 for any free port.");
            return 1;
        }

        // Disposal runs in reverse, the token source before the server, so the server outlives the
        // wait and the closing message.
        using (server)
        using (var stop = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // Keeps the runtime from ending the process, so the wait below can finish and the
                // method can return 0.
                e.Cancel = true;
                stop.Cancel();
            };
            Console.CancelKeyPress += onCancel;
            using var terminate = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.Cancel();
            });
            try
            {
                await output.WriteLineAsync($"Serving {server.Root} at {server.BaseAddress}/ (Ctrl+C to stop).");
                // A subfolder the user cannot read is left out of the listing (and cannot be served), not a crash.
                var walk = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden };
                // Ordinal sorting makes the listing independent of the order in which the file
                // system returns names.
                foreach (var descriptor in Directory.EnumerateFiles(server.Root, "*.json", walk).Order(StringComparer.Ordinal))
                {
                    // Each path segment is escaped on its own so the separators stay slashes:
                    // sub/big sale.json becomes sub/big%20sale.json.
                    var relative = string.Join('/', Path.GetRelativePath(server.Root, descriptor).Split(Path.DirectorySeparatorChar).Select(Uri.EscapeDataString));
                    await output.WriteLineAsync($"  {server.BaseAddress}/{relative}");
                }

                // Pushes the listing out before the endless wait, so a reader behind a buffered
                // writer sees the addresses. A stop request does not cut the flush short.
                await output.FlushAsync(CancellationToken.None);
                // Never completes by itself; cancelling stop throws, and the catch below is the
                // ordinary way out.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                await output.WriteLineAsync($"Stopped after serving {server.FilesServed} files.");
            }
            finally
            {
                // The event is static and would keep the handler after this method ends; a later
                // Ctrl+C would then cancel a disposed source.
                Console.CancelKeyPress -= onCancel;
            }
        }

        return 0;
    }
}
