using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Net;

/// <summary>One request as the loopback server read it: the method and the raw request target.</summary>
public sealed record LoopbackRequest(string Method, string Target)
{
    /// <summary>The target without its query string, still percent-encoded.</summary>
    public string RawPath => Target.Split('?', 2)[0];
}

/// <summary>
/// A small HTTP/1.1 server bound to 127.0.0.1 only. It reads a request head, hands it to the handler on a
/// pool thread and closes the connection after each response, which is all a local feed and the tests
/// need. Nothing outside the machine can reach it.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int MaxHeadBytes = 16 * 1024;

    private readonly TcpListener listener;
    private readonly Func<LoopbackRequest, LoopbackResponse, CancellationToken, Task> handler;
    private readonly GameLog? log;
    private readonly CancellationTokenSource stopping = new();
    private int disposed;

    private LoopbackHttpServer(TcpListener listener, Func<LoopbackRequest, LoopbackResponse, CancellationToken, Task> handler, GameLog? log)
    {
        this.listener = listener;
        this.handler = handler;
        this.log = log;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseAddress => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}");

    /// <summary>
    /// Starts serving on <paramref name="preferredPort"/>, or on any free port when it is 0 or taken
    /// (<paramref name="strictPort"/> false). Throws <see cref="SocketException"/> when a strict port is taken.
    /// </summary>
    public static LoopbackHttpServer Start(Func<LoopbackRequest, LoopbackResponse, CancellationToken, Task> handler,
        int preferredPort = 0, bool strictPort = false, GameLog? log = null)
    {
        TcpListener listener;
        try
        {
            listener = Listen(preferredPort);
        }
        catch (SocketException) when (preferredPort != 0 && !strictPort)
        {
            listener = Listen(0);
        }

        return new LoopbackHttpServer(listener, handler, log);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        stopping.Cancel();
        listener.Stop();
        stopping.Dispose();
    }

    private static TcpListener Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start(64);
        return listener;
    }

    private async Task AcceptLoopAsync()
    {
        var token = stopping.Token;
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client, token), CancellationToken.None);
        }
    }

    private async Task ServeAsync(TcpClient client, CancellationToken token)
    {
        using (client)
        {
            try
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                var request = await ReadHeadAsync(stream, token);
                var response = new LoopbackResponse(stream);
                if (request == null)
                {
                    await response.SendTextAsync(400, "Bad Request", "Bad request.\n", token);
                    return;
                }

                try
                {
                    await handler(request, response, token);
                }
                catch (Exception e) when (e is not OperationCanceledException && e is not IOException)
                {
                    log?.Error($"Feed server: {request.Method} {request.Target} failed: {e.Message}");
                    if (!response.HeadSent)
                    {
                        await response.SendTextAsync(500, "Internal Server Error", "Internal error.\n", token);
                    }
                }

                await stream.FlushAsync(token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping; nothing to report.
            }
        }
    }

    /// <summary>Reads up to the blank line that ends the head; null for anything that is not a request line.</summary>
    private static async Task<LoopbackRequest?> ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeadBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), token);
            if (read == 0)
            {
                break;
            }

            length += read;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
            {
                break;
            }
        }

        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        if (lineEnd <= 0)
        {
            return null;
        }

        var parts = head[..lineEnd].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || parts[1].Length == 0)
        {
            return null;
        }

        return new LoopbackRequest(parts[0], parts[1]);
    }
}

/// <summary>Writes one response; the connection closes after it.</summary>
public sealed class LoopbackResponse
{
    internal LoopbackResponse(Stream body)
    {
        Body = body;
    }

    /// <summary>The raw connection: write the body here after <see cref="SendHeadAsync"/>.</summary>
    public Stream Body { get; }

    public bool HeadSent { get; private set; }

    public async Task SendHeadAsync(int status, string reason, long? contentLength, string contentType = "application/octet-stream",
        IReadOnlyDictionary<string, string>? headers = null, CancellationToken token = default)
    {
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Type: {contentType}\r\n");
        if (contentLength is { } n)
        {
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {n}\r\n");
        }

        if (headers != null)
        {
            foreach (var (name, value) in headers)
            {
                head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
            }
        }

        head.Append("Connection: close\r\n\r\n");
        HeadSent = true;
        await Body.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token);
    }

    public async Task SendBytesAsync(int status, string reason, ReadOnlyMemory<byte> body, string contentType, bool headOnly = false,
        CancellationToken token = default)
    {
        await SendHeadAsync(status, reason, body.Length, contentType, null, token);
        if (!headOnly)
        {
            await Body.WriteAsync(body, token);
        }
    }

    public Task SendTextAsync(int status, string reason, string text, CancellationToken token = default) =>
        SendBytesAsync(status, reason, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8", false, token);

    public Task RedirectAsync(int status, string location, CancellationToken token = default) =>
        SendHeadAsync(status, status == 301 ? "Moved Permanently" : "Found", 0, "text/plain",
            new Dictionary<string, string> { ["Location"] = location }, token);
}
