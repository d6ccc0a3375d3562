/*
 * Opens raw TCP clients against real loopback servers and checks the limits put on them: how long
 * a request head may take, how many connections may be open, and how long a write may stall. Each
 * test starts its own server with the limits it needs made small and leaves the others at their
 * defaults. Clients that must stay open go into a shared list, which Dispose closes. The outcome
 * is read from both ends: from the client's socket, and from the server's own count, which has to
 * be polled because it changes on other threads.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Net;

namespace Trailhaul.Platform.Tests.Net;

/// <summary>A local process that opens connections and never finishes its requests must not take the feed down.</summary>
public sealed class LoopbackServerLimitsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a folder of its own and
    /// can delete it without disturbing another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "trailhaul-tests", Guid.NewGuid().ToString("N"));
    private readonly Engine engine = new();
    /// <summary>
    /// Holding the clients here keeps them from being finalized, and so closed, in the middle of a
    /// test, and lets Dispose close them even after a failed assertion.
    /// </summary>
    private readonly List<TcpClient> idle = [];

    public LoopbackServerLimitsTests()
    {
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, "icon.png"), [1, 2, 3, 4]);
    }

    public void Dispose()
    {
        foreach (var client in idle)
        {
            client.Dispose();
        }

        engine.Dispose();
        // The servers are `using` locals of the tests, so they have stopped before the folder
        // goes.
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// One case sends nothing at all; the other sends a request line and a header but not the blank
    /// line that ends a head.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("GET /icon.png HTTP/1.1\r\nHost: 127.0.0.1\r\n")]
    public void AHeadThatNeverEndsIsClosedAfterTheTimeOut(string sent)
    {
        using var server = StaticFileServer.Start(root, limits: new LoopbackServerLimits { HeadTimeout = TimeSpan.FromMilliseconds(300) });
        using var client = new TcpClient("127.0.0.1", server.Port);
        // Turns a hang into a failure: a read that times out throws with a socket error that
        // ReadToClose does not catch.
        client.ReceiveTimeout = 10_000;
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(sent));

        var clock = Stopwatch.StartNew();
        var answer = ReadToClose(stream);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"The connection was held for {clock.Elapsed.TotalSeconds:0.0} s.");
        // The connection is closed without a word: no error status is sent for an unfinished head.
        Assert.Equal("", answer);
        WaitFor(() => server.OpenConnections == 0, "the timed-out connection to be counted out");
    }

    [Fact]
    public void AtTheCapIdleConnectionsMakeWayAndTheFeedKeepsServing()
    {
        var log = new GameLog();
        // With five minutes allowed for a head, the timer cannot be what closes a connection here;
        // only the cap of 4 can.
        using var server = StaticFileServer.Start(root, log: log,
            limits: new LoopbackServerLimits { MaxConnections = 4, HeadTimeout = TimeSpan.FromMinutes(5) });
        for (var i = 0; i < 12; i++)
        {
            var client = new TcpClient("127.0.0.1", server.Port);
            // Without the blank line the connection stays in its head stage, which is what lets it
            // be closed in favour of a newer one.
            client.GetStream().Write("GET /icon.png HTTP/1.1\r\n"u8);
            idle.Add(client);
        }

        // Twelve opened less four allowed leaves eight to close, and they must be the first eight,
        // the oldest.
        WaitFor(() => server.OpenConnections <= 4 && Closed(idle.Take(8)), "the oldest idle connections to be closed");

        // Idle clients hold the slots, so a download gets through only if one of them makes way.
        for (var round = 0; round < 3; round++)
        {
            var download = engine.Http.Get(server.BaseAddress + "/icon.png");
            Pump.Until(engine, () => download.IsDone, what: "a download at the cap");
            Assert.Null(download.Error);
            Assert.Equal([1, 2, 3, 4], download.Bytes);
        }

        WaitFor(() => server.OpenConnections <= 4, "the connections that made way to close");
        // Many connections made way, yet the log holds one warning, not one for each of them.
        Assert.Single(log.Since(0), l => l.Level == LogLevel.Warning && l.Message.Contains("connections open, the limit", StringComparison.Ordinal));
    }

    [Fact]
    public void AClientThatStopsReadingLosesItsSlotAfterTheStallTimeOut()
    {
        // 32 MB is far more than the socket buffers hold, so the server's write has to block; a
        // small file would vanish into the buffers and finish normally.
        File.WriteAllBytes(Path.Combine(root, "big.mp4"), new byte[32 * 1024 * 1024]);
        using var server = StaticFileServer.Start(root,
            limits: new LoopbackServerLimits { MaxConnections = 2, WriteStallTimeout = TimeSpan.FromMilliseconds(300) });
        // Set before connecting, so that the small receive window holds from the start.
        var client = new TcpClient { ReceiveBufferSize = 4096 };
        client.Connect("127.0.0.1", server.Port);
        client.GetStream().Write("GET /big.mp4 HTTP/1.1\r\n\r\n"u8);
        idle.Add(client);

        // Needed before the next wait: the count is also 0 before the server has accepted the
        // client, and that wait would then pass at once.
        WaitFor(() => server.OpenConnections == 1, "the download to start");
        WaitFor(() => server.OpenConnections == 0, "the stalled download to be dropped");
    }

    [Fact]
    public void WhenEverySlotIsBusyAnsweringANewConnectionIsRefusedWith503()
    {
        // Both handlers wait on this, which keeps the two slots busy until the test lets go.
        var release = new TaskCompletionSource();
        var answering = 0;
        using var server = LoopbackHttpServer.Start(async (_, response, token) =>
        {
            Interlocked.Increment(ref answering);
            await release.Task.WaitAsync(token);
            await response.SendTextAsync(200, "OK", "done", token);
        }, limits: new LoopbackServerLimits { MaxConnections = 2 });
        for (var i = 0; i < 2; i++)
        {
            var client = new TcpClient("127.0.0.1", server.Port);
            client.GetStream().Write("GET /wait HTTP/1.1\r\n\r\n"u8);
            idle.Add(client);
        }

        // Both past their heads: a connection still sending its head would make way for the late one.
        WaitFor(() => Volatile.Read(ref answering) == 2, "both requests to be taken");
        // A third connection against a cap of 2: neither of the others can make way, so this one
        // is turned down with an answer, not just closed.
        using (var late = new TcpClient("127.0.0.1", server.Port))
        {
            late.ReceiveTimeout = 10_000;
            late.GetStream().Write("GET /late HTTP/1.1\r\n\r\n"u8);
            Assert.StartsWith("HTTP/1.1 503 Service Unavailable", ReadToClose(late.GetStream()));
        }

        // The refusal must not have hurt the two requests in progress: both still get their whole
        // answer.
        release.SetResult();
        foreach (var client in idle)
        {
            client.ReceiveTimeout = 10_000;
            Assert.EndsWith("done", ReadToClose(client.GetStream()));
        }
    }

    /// <summary>
    /// Returns the text received up to the close, also when the close is a reset. It ends only when
    /// the server closes, so callers set a receive time-out first.
    /// </summary>
    private static string ReadToClose(NetworkStream stream)
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                text.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            // Closed with data unread on the server's side: as closed as it gets.
        }

        return text.ToString();
    }

    /// <summary>True when the server has closed every one of <paramref name="clients"/>.</summary>
    private static bool Closed(IEnumerable<TcpClient> clients) => clients.All(c =>
    {
        try
        {
            // A socket that is readable with no bytes available has been closed by the other end;
            // one with bytes waiting is readable too, hence the second test. The zero makes Poll
            // return at once.
            return c.Client.Poll(0, SelectMode.SelectRead) && c.Client.Available == 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return true;
        }
    });

    /// <summary>
    /// Checks the condition about every 10 ms; the 20 s bound only ends a test that would otherwise
    /// hang.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"Gave up waiting for {what}.");
            Thread.Sleep(10);
        }
    }
}
