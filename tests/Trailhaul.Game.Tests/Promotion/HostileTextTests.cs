/*
 * Checks that control characters supplied by a promotion feed are escaped in the log file but kept
 * raw in the log's history. A loopback server hands out a descriptor with an escape-laden video
 * address, and answers other paths with a 500 whose status text carries the same codes. The rig
 * runs until its downloads settle with a file sink attached, then the file and the history are
 * compared.
 */
using System.Text.Json.Nodes;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Net;

namespace Trailhaul.Game.Tests.Promotion;

/// <summary>Terminal escape codes from a feed (a status text, an address) reach the log file only escaped.</summary>
public sealed class HostileTextTests : IDisposable
{
    /// <summary>
    /// Two terminal sequences: one sets the window title and ends with BEL (0x07), the other clears
    /// the screen.
    /// </summary>
    private const string Escapes = "\u001b]0;owned\u0007\u001b[2J";

    private readonly string data = PromoRig.NewDataFolder();

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void AHostileStatusTextAndAHostileAddressAreWrittenEscaped()
    {
        // The handler captures this variable, because the server's address is known only after it
        // has started. It must be set before Launch, which can already trigger the descriptor
        // request.
        var promoUrl = "";
        using var server = LoopbackHttpServer.Start(async (request, response, token) =>
        {
            if (request.RawPath == "/account.json")
            {
                var descriptor = new JsonObject
                {
                    ["Version"] = 1,
                    ["AppsList-Android"] = new JsonArray(new JsonObject
                    {
                        ["AppTitle"] = "A",
                        ["Id"] = "com.example.a",
                        ["VideoURL"] = $"gopher://{Escapes}/v",
                        ["IconURL"] = "-",
                        ["LoadingImageURL"] = promoUrl,
                    }),
                };
                await response.SendTextAsync(200, "OK", descriptor.ToJsonString(), token);
            }
            else
            {
                await response.SendTextAsync(500, "Broken " + Escapes, "no", token);
            }
        });
        promoUrl = server.BaseAddress + "/promo";
        using var game = PromoRig.Launch(server.BaseAddress + "/account.json", data);
        var file = Path.Combine(data, "logs", "test.log");
        // The sink is disposed before the file is read, so its output is complete and the file
        // closed.
        using (var sink = new LogFileSink(file))
        {
            game.Log.AddSink(sink);
            game.Settle();
            game.Log.RemoveSink(sink);
        }

        var written = File.ReadAllText(file);
        // Only the line feed that separates log lines is allowed; even a carriage return fails
        // here.
        Assert.DoesNotContain(written, c => char.IsControl(c) && c != '\n');
        Assert.Contains("gopher://\\x1b]0;owned\\x07\\x1b[2J/v", written, StringComparison.Ordinal);
        Assert.Contains("Broken \\x1b]0;owned\\x07\\x1b[2J", written, StringComparison.Ordinal);

        // The history keeps the text as it came, for the code that reads it.
        Assert.Contains(game.Lines(LogLevel.Error), l => l.Contains("gopher://" + Escapes, StringComparison.Ordinal));
    }
}
