/*
 * Sends real requests from the engine's HttpService to a RouteServer on the local machine. A
 * request runs in the background, but its result reaches the download only when an engine frame
 * runs, so the tests pump the engine before checking. SpinUntil is for the opposite case: it waits
 * for background work without running a frame. The tests cover whole bodies, size limits,
 * redirects, time-outs, refused addresses and shutdown, and Fetcher shows a behaviour's task
 * waiting on a download.
 */
using System.Collections;
using System.Text;
using Trailhaul.Platform.Net;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tests.Net;

public sealed class HttpServiceTests : IDisposable
{
    private readonly RouteServer server = new();
    private readonly Engine engine = new();

    public void Dispose()
    {
        // The engine goes first, so its open requests are dropped before the server they talk to
        // closes.
        engine.Dispose();
        server.Dispose();
    }

    [Fact]
    public void TheBodyArrivesWholeAndOnlyOnTheMainLoop()
    {
        var body = "{\"Version\":\"3\",\"name\":\"Grüße\"}";
        // The three leading bytes are a UTF-8 byte order mark. Text must leave it out while Bytes
        // keeps it.
        server.Bytes("/desc.json", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(body)], "application/json");
        var download = engine.Http.Get(server.Url("/desc.json"));

        // The request finishes in the background, but the game sees it only when the next frame drains the queue.
        SpinUntil(() => engine.Http.Active == 0);
        Assert.False(download.IsDone);
        engine.Step(1f / 60f);

        Assert.True(download.IsDone);
        Assert.Null(download.Error);
        Assert.Equal(200, download.StatusCode);
        Assert.Equal(body, download.Text);
        // The body has 30 characters, two of which take two bytes, so it is 32 bytes long, or 35
        // with the mark.
        Assert.Equal(Encoding.UTF8.GetByteCount(body) + 3, download.Bytes!.Length);

        download.Dispose();
        // Disposing lets go of the body, so a caller must take Bytes before that.
        Assert.Null(download.Bytes);
    }

    [Fact]
    public void ATaskThatYieldsTheDownloadResumesWithItsResult()
    {
        server.Bytes("/icon.png", [1, 2, 3, 4, 5]);
        var behaviour = engine.CreateObject("Fetcher").AddComponent<Fetcher>();
        behaviour.Url = server.Url("/icon.png");
        Pump.Until(engine, () => behaviour.Result != null);
        Assert.Equal([1, 2, 3, 4, 5], behaviour.Result);
    }

    /// <summary>
    /// Pairs a path with the exact error text expected. "/missing" is never given a route, which is
    /// what yields the 404.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "/missing", "HTTP/1.1 404 Not Found" },
        { "/slow", "Request timed out after 0.5 s" },
        { "/big-declared", "Response is larger than the limit of 1000 bytes" },
        { "/big-undeclared", "Response is larger than the limit of 1000 bytes" },
        { "/hop1", "Too many redirects (more than 5)" },
        { "/to-ftp", "Redirect to \"ftp://127.0.0.1/x\" refused: only http and https are followed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresGiveAnErrorTextAndNeverAPartialBody(string path, string error)
    {
        // The declared body is one byte over the limit of 1000. The undeclared one gives no length
        // in advance, so the limit has to be applied while reading.
        server.Slow("/slow", TimeSpan.FromSeconds(60))
            .Bytes("/big-declared", new byte[1001])
            .Undeclared("/big-undeclared", 300_000)
            .Redirect("/to-ftp", "ftp://127.0.0.1/x");
        // Six redirects in a row, one more than allowed. "/hop7" has no route, so following the
        // sixth would end in a 404 instead of the expected error.
        for (var i = 1; i <= 6; i++)
        {
            server.Redirect($"/hop{i}", $"/hop{i + 1}");
        }

        // Only the slow answer may run into the time-out; the others get ample time so a loaded machine
        // cannot turn their own error into a time-out.
        var timeout = TimeSpan.FromSeconds(path == "/slow" ? 0.5 : 30);
        var download = engine.Http.Get(server.Url(path), maxBytes: 1000, timeout: timeout);
        Pump.Until(engine, () => download.IsDone);

        Assert.Equal(error, download.Error);
        Assert.Null(download.Bytes);
        Assert.Null(download.Text);
    }

    [Fact]
    public void FiveRedirectsAreFollowedAndABodyAtTheCapIsAccepted()
    {
        server.Bytes("/end", new byte[1000]);
        for (var i = 1; i <= 5; i++)
        {
            // Five hops is exactly the limit. The chain mixes absolute targets with a relative one
            // at the end, and status 307 on odd hops with 301 on even ones, so all of these forms
            // must be followed.
            server.Redirect($"/r{i}", i == 5 ? "/end" : server.Url($"/r{i + 1}"), i % 2 == 0 ? 301 : 307);
        }

        var download = engine.Http.Get(server.Url("/r1"), maxBytes: 1000);
        Pump.Until(engine, () => download.IsDone);

        Assert.Null(download.Error);
        // A body of exactly maxBytes is accepted; the limit refuses only what goes beyond it.
        Assert.Equal(1000, download.Bytes!.Length);
        Assert.Equal(server.Url("/end"), download.FinalUrl);
    }

    [Fact]
    public void ARefusedConnectionIsAnError()
    {
        // A port bound but not listening refuses every connection, and stays ours while the test runs, so
        // another test's server cannot open on it in between (as a closed server's port could be taken).
        using var held = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back for the address.
        held.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)held.LocalEndPoint!).Port}/gone";

        var download = engine.Http.Get(url);
        Pump.Until(engine, () => download.IsDone);
        Assert.StartsWith("Cannot connect to destination host 127.0.0.1:", download.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/relative/path.json")]
    [InlineData("http//missing-colon")]
    public void AddressesThatAreNotWebAddressesFailAtOnce(string? url)
    {
        var download = engine.Http.Get(url);
        // No frame has been run, so the download must come back already finished. The hit count
        // shows that nothing was sent.
        Assert.True(download.IsDone);
        Assert.StartsWith("Only absolute http and https addresses can be downloaded", download.Error);
        Assert.Equal(0, server.Hits);
    }

    [Fact]
    public void AnOfflineEngineFailsEveryRequestAtOnce()
    {
        // The route exists and would answer, so the failure can come only from the Offline option.
        server.Text("/ok", "fine");
        using var offline = new Engine(new EngineOptions { Offline = true });
        var download = offline.Http.Get(server.Url("/ok"));

        Assert.True(download.IsDone);
        Assert.Equal(HttpService.OfflineError, download.Error);
        Assert.Equal(0, server.Hits);
    }

    [Fact]
    public void DisposingTheEngineAbandonsRequestsInFlight()
    {
        server.Slow("/slow", TimeSpan.FromSeconds(60));
        var other = new Engine();
        var download = other.Http.Get(server.Url("/slow"));
        // Waits until the server has seen the request, so that Dispose really meets one in flight.
        SpinUntil(() => server.Hits == 1);
        other.Dispose();

        // The wait is limited to 30 seconds and the answer takes 60, so this passes only if the
        // request was abandoned.
        SpinUntil(() => other.Http.Active == 0);
        // A disposed engine still accepts the call and returns a finished download, so late
        // callers do not wait for ever.
        Assert.True(other.Http.Get(server.Url("/slow")).IsDone);
    }

    private static void SpinUntil(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(30)), "The background work did not finish.");

    private sealed class Fetcher : Behaviour
    {
        public string Url = "";

        /// <summary>
        /// Stays null until the task resumes, so the test uses it as its sign of completion.
        /// </summary>
        public byte[]? Result;

        protected override void Start() => StartTask(Fetch());

        private IEnumerator Fetch()
        {
            using var download = Engine.Http.Get(Url);
            // The task pauses here until the download is done. Bytes is then read before the using
            // declaration disposes the download at the end of the method.
            yield return download;
            Result = download.Bytes;
        }
    }
}
