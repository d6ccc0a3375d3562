/*
 * Serves a small folder tree from a static file server and checks what it hands out and what it
 * refuses. The constructor builds the tree before starting the server and plants bait: a file
 * beside the served folder, links that lead to it, and a dot file. Fetch downloads through the
 * engine's HTTP client and expects success, while RawGet writes the path to a socket unaltered and
 * returns the whole answer, whatever its status. AssertServed compares the server's own count of
 * files sent.
 */
using System.Net.Sockets;
using System.Text;
using Trailhaul.Platform.Net;

namespace Trailhaul.Platform.Tests.Net;

public sealed class StaticFileServerTests : IDisposable
{
    /// <summary>
    /// Holds both the served folder and the file outside it, so deleting this one folder cleans up
    /// everything.
    /// </summary>
    private readonly string parent = Path.Combine(Path.GetTempPath(), "trailhaul-tests", Guid.NewGuid().ToString("N"));
    private readonly string root;
    private readonly StaticFileServer server;
    private readonly Engine engine = new();

    public StaticFileServerTests()
    {
        root = Path.Combine(parent, "feed");
        Directory.CreateDirectory(Path.Combine(root, "media"));
        File.WriteAllText(Path.Combine(parent, "secret.txt"), "not for the feed");
        // In this plain string the double braces are literal: the file holds the placeholder
        // {{feed}}, which the server swaps for its own address as it sends the JSON.
        File.WriteAllText(Path.Combine(root, "desc.json"), "{\"IconURL\":\"{{feed}}/media/icon one.png\"}");
        File.WriteAllBytes(Path.Combine(root, "media", "icon one.png"), [9, 8, 7]);
        File.WriteAllText(Path.Combine(root, ".hidden"), "hidden");
        // Both links sit inside the served folder but lead out of it, so a check of the path's
        // text alone would let them through.
        File.CreateSymbolicLink(Path.Combine(root, "link.txt"), Path.Combine(parent, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "outside"), parent);
        server = StaticFileServer.Start(root);
    }

    public void Dispose()
    {
        server.Dispose();
        engine.Dispose();
        // A recursive delete removes the links themselves and does not follow them, so the link
        // back to this folder makes no loop.
        Directory.Delete(parent, recursive: true);
    }

    [Fact]
    public void ServesFilesAndPointsJsonAtItsOwnAddress()
    {
        var desc = Fetch("/desc.json");
        // In an interpolated string doubled braces stand for single ones, so this is the stored
        // JSON with only the placeholder replaced.
        Assert.Equal($"{{\"IconURL\":\"{server.BaseAddress}/media/icon one.png\"}}", desc.Text);

        var icon = Fetch("/media/icon%20one.png");
        Assert.Equal([9, 8, 7], icon.Bytes);
        AssertServed(2);
    }

    [Fact]
    public void ALargeFileArrivesWholeAndAHeadRequestGetsItsLengthOnly()
    {
        // The extra 17 bytes make the last block a partial one, and the seeded random content
        // shows up a lost, repeated or misplaced block.
        var big = new byte[(5 * 1024 * 1024) + 17];
        new Random(3).NextBytes(big);
        File.WriteAllBytes(Path.Combine(root, "media", "big.mp4"), big);

        Assert.Equal(big, Fetch("/media/big.mp4").Bytes);

        using var client = new TcpClient("127.0.0.1", server.Port);
        using var stream = client.GetStream();
        stream.Write("HEAD /media/big.mp4 HTTP/1.1\r\n\r\n"u8);
        // Returns only once the server closes the connection, so a body sent by mistake would be
        // in this text.
        var head = new StreamReader(stream, Encoding.ASCII).ReadToEnd();
        Assert.Contains($"Content-Length: {big.Length}\r\n", head);
        Assert.EndsWith("\r\n\r\n", head);
        // The GET counts as a file served, the HEAD does not.
        AssertServed(1);
    }

    /// <summary>
    /// Covers parent steps, plain and percent-encoded, with slashes and backslashes, then links, a
    /// dot file, folders, a missing file and an encoded NUL. The answer is 404 throughout, so it
    /// does not tell a forbidden path from a missing one.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/media/..%2f..%2fsecret.txt")]
    [InlineData("/media%5c..%5c..%5csecret.txt")]
    [InlineData("/link.txt")]
    [InlineData("/outside/secret.txt")]
    [InlineData("/.hidden")]
    [InlineData("/media")]
    [InlineData("/")]
    [InlineData("/nothing.json")]
    [InlineData("/desc.json%00.png")]
    public void NothingOutsideTheFolderOrBesideItsPlainFilesIsServed(string path)
    {
        // Sent raw over a socket, so no client tidies the path first.
        var answer = RawGet(path);
        Assert.StartsWith("HTTP/1.1 404 Not Found", answer);
        Assert.DoesNotContain("not for the feed", answer);
        Assert.Null(server.Resolve(path));
    }

    [Theory]
    [InlineData("/")]
    [InlineData("//")]
    public void AFolderGivenWithATrailingSlashServesTheSameFiles(string ending)
    {
        using var slashed = StaticFileServer.Start(root + ending);
        // The extra slashes are gone from Root, and the parent step below must still be refused.
        Assert.Equal(root, slashed.Root);
        Assert.NotNull(slashed.Resolve("/desc.json"));
        Assert.StartsWith("HTTP/1.1 200 OK", RawGet("/media/icon%20one.png", slashed.Port));
        Assert.StartsWith("HTTP/1.1 404 Not Found", RawGet("/../secret.txt", slashed.Port));
    }

    [Fact]
    public void ATakenPortFallsBackToAFreeOneUnlessItIsStrict()
    {
        using var second = StaticFileServer.Start(root, server.Port);
        Assert.NotEqual(server.Port, second.Port);
        // The server from the constructor holds the port, so a strict start lets the bind error
        // through.
        Assert.Throws<SocketException>(() => StaticFileServer.Start(root, server.Port, strictPort: true));
    }

    /// <summary>The server counts a file once its last byte is written, which can be just after the client has it all.</summary>
    private void AssertServed(long files)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (server.FilesServed < files && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
        }

        // The loop stops as soon as the count is reached; this pause gives a file counted twice
        // time to show.
        Thread.Sleep(20);
        Assert.Equal(files, server.FilesServed);
    }

    /// <summary>
    /// The download completes in the engine's main loop, so frames have to be pumped while waiting
    /// for it.
    /// </summary>
    private HttpDownload Fetch(string path)
    {
        var download = engine.Http.Get(server.BaseAddress + path);
        Pump.Until(engine, () => download.IsDone);
        Assert.Null(download.Error);
        return download;
    }

    private string RawGet(string path, int? port = null)
    {
        using var client = new TcpClient("127.0.0.1", port ?? server.Port);
        using var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return reader.ReadToEnd();
    }
}
