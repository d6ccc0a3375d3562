using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Trailhaul.Platform.Net;

/// <summary>
/// GET of text or bytes over http and https. The request runs on the thread pool; its result reaches the
/// game on the main loop (<see cref="MainLoopQueue"/>), so a task that yields the <see cref="HttpDownload"/>
/// never sees a half-finished one. Redirects are followed by hand (at most <see cref="MaxRedirects"/>, and
/// only to http or https), the whole exchange has a time-out, and a body larger than the request's cap is
/// an error. With the engine offline every request fails at once.
/// </summary>
public sealed class HttpService : IDisposable
{
    public const int MaxRedirects = 5;

    /// <summary>The error text of every request made while the engine is offline.</summary>
    public const string OfflineError = "Cannot connect to destination host: the game runs offline";

    private const int ReadChunk = 81920;

    private readonly Engine engine;
    private readonly HttpClient client;
    private readonly CancellationTokenSource shutdown = new();
    private int active;
    private bool disposed;

    internal HttpService(Engine engine)
    {
        this.engine = engine;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Trailhaul/1.0");
    }

    /// <summary>How long a request may take from start to its last byte, unless the call says otherwise.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The size cap of a request that names none.</summary>
    public long DefaultMaxBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Requests started and not yet handed to the main loop.</summary>
    public int Active => Volatile.Read(ref active);

    /// <summary>
    /// Starts a GET of <paramref name="url"/>. An address that is not absolute http or https, an offline
    /// engine or a stopped service give a download that is already done with an error.
    /// </summary>
    public HttpDownload Get(string? url, long? maxBytes = null, TimeSpan? timeout = null)
    {
        var cap = Math.Max(0L, maxBytes ?? DefaultMaxBytes);
        var download = new HttpDownload(url ?? "", cap);
        if (disposed)
        {
            download.Fail("Request aborted: the game is shutting down");
            return download;
        }

        if (engine.Device.Offline)
        {
            download.Fail(OfflineError);
            return download;
        }

        if (!IsWebAddress(url, out var uri))
        {
            download.Fail($"Only absolute http and https addresses can be downloaded, not \"{url}\"");
            return download;
        }

        var limit = timeout ?? Timeout;
        var linked = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token, download.AbortToken);
        Interlocked.Increment(ref active);
        _ = Task.Run(() => RunAsync(download, uri, cap, limit, linked), CancellationToken.None);
        return download;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        shutdown.Cancel();
        client.Dispose();
        shutdown.Dispose();
    }

    internal static bool IsWebAddress(string? url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }

        uri = null!;
        return false;
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Describe(HttpRequestException e, Uri uri)
    {
        if (e.InnerException is SocketException s)
        {
            return $"Cannot connect to destination host {uri.Authority} ({s.SocketErrorCode})";
        }

        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"Cannot resolve destination host {uri.Host}",
            HttpRequestError.ConnectionError => $"Cannot connect to destination host {uri.Authority}",
            HttpRequestError.SecureConnectionError => $"Secure connection to {uri.Host} failed",
            _ => $"Request to {uri.Authority} failed: {e.Message}",
        };
    }

    private async Task RunAsync(HttpDownload download, Uri uri, long cap, TimeSpan limit, CancellationTokenSource linked)
    {
        Action finish;
        using (linked)
        using (var timer = new CancellationTokenSource(limit))
        using (var all = CancellationTokenSource.CreateLinkedTokenSource(linked.Token, timer.Token))
        {
            try
            {
                finish = await FetchAsync(download, uri, cap, all.Token);
            }
            catch (OperationCanceledException) when (timer.IsCancellationRequested && !linked.IsCancellationRequested)
            {
                finish = () => download.Fail($"Request timed out after {Seconds(limit)} s");
            }
            catch (OperationCanceledException)
            {
                finish = () => download.Fail("Request aborted");
            }
            catch (HttpRequestException e)
            {
                var text = Describe(e, uri);
                finish = () => download.Fail(text);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException or NotSupportedException)
            {
                var text = $"Request to {uri.Authority} failed: {e.Message}";
                finish = () => download.Fail(text);
            }
        }

        Interlocked.Decrement(ref active);
        engine.MainLoop.Post(finish);
    }

    private async Task<Action> FetchAsync(HttpDownload download, Uri uri, long cap, CancellationToken token)
    {
        for (var redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
            var status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308)
            {
                if (redirects >= MaxRedirects)
                {
                    return () => download.Fail($"Too many redirects (more than {MaxRedirects})", status);
                }

                var location = response.Headers.Location;
                if (location == null)
                {
                    return () => download.Fail($"Redirect {status} without a location", status);
                }

                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                {
                    return () => download.Fail($"Redirect to \"{location}\" refused: only http and https are followed", status);
                }

                uri = next;
                continue;
            }

            if (status < 200 || status > 299)
            {
                var reason = response.ReasonPhrase is { Length: > 0 } r ? " " + r : "";
                return () => download.Fail($"HTTP/1.1 {status}{reason}", status);
            }

            if (response.Content.Headers.ContentLength is { } declared && declared > cap)
            {
                return () => download.Fail(TooLarge(cap), status);
            }

            var body = await ReadBodyAsync(response.Content, cap, token);
            if (body == null)
            {
                return () => download.Fail(TooLarge(cap), status);
            }

            var final = uri.AbsoluteUri;
            return () => download.Succeed(status, final, body);
        }
    }

    private static string TooLarge(long cap) =>
        string.Create(CultureInfo.InvariantCulture, $"Response is larger than the limit of {cap} bytes");

    /// <summary>The whole body, or null as soon as it grows past <paramref name="cap"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long cap, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token);
        if (content.Headers.ContentLength is { } length && length <= int.MaxValue)
        {
            // Known length: read straight into the final array, no copy at the end.
            var exact = new byte[length];
            var filled = 0;
            while (filled < exact.Length)
            {
                var read = await stream.ReadAsync(exact.AsMemory(filled), token);
                if (read == 0)
                {
                    throw new IOException($"The response ended after {filled} of {length} bytes");
                }

                filled += read;
            }

            return exact;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[ReadChunk];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, token);
            if (read == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + read > cap)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }
    }
}
