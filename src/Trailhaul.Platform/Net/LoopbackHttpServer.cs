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

    /// <summary>
    /// The request line of a head as read from the connection (possibly cut off, possibly not a request
    /// at all); null for anything but "METHOD TARGET HTTP/1.x" with a method and a target of visible ASCII.
    /// </summary>
    public static LoopbackRequest? Parse(ReadOnlySpan<byte> head)
    {
        var lineEnd = head.IndexOf("\r\n"u8);
        if (lineEnd <= 0)
        {
            return null;
        }

        var line = head[..lineEnd];
        var first = line.IndexOf((byte)' ');
        var last = line.LastIndexOf((byte)' ');
        if (first <= 0 || last <= first + 1 || line[(first + 1)..last].Contains((byte)' '))
        {
            return null;
        }

        var method = line[..first];
        var target = line[(first + 1)..last];
        var version = line[(last + 1)..];
        // Bytes above 0x7E would turn into '?' as text, and control bytes could reach a terminal through
        // the log, so the method and the target take visible ASCII only.
        if (!version.StartsWith("HTTP/1."u8) || !IsVisibleAscii(method) || !IsVisibleAscii(target))
        {
            return null;
        }

        return new LoopbackRequest(Encoding.ASCII.GetString(method), Encoding.ASCII.GetString(target));
    }

    private static bool IsVisibleAscii(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
        {
            if (b is < (byte)'!' or > (byte)'~')
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// How many connections the loopback server holds at once and how long one may take to send its request
/// head. A local process that opens connections and never finishes a request must not use up the
/// game's files or keep its feed from answering.
/// </summary>
public sealed record LoopbackServerLimits
{
    public static readonly LoopbackServerLimits Default = new();

    /// <summary>From the connection's arrival to the blank line that ends its request head.</summary>
    public TimeSpan HeadTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Connections open at once. When a new one arrives at the cap, the oldest connection still sending its
    /// head makes way; when every connection is busy with a response, the new one is answered 503.
    /// </summary>
    public int MaxConnections { get; init; } = 128;

    /// <summary>How long one write of a response may wait for a client that has stopped reading.</summary>
    public TimeSpan WriteStallTimeout { get; init; } = TimeSpan.FromSeconds(30);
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
    private readonly LoopbackServerLimits limits;
    private readonly CancellationTokenSource stopping = new();

    // Accept order, so the longest-idle connection is the one that makes way at the cap.
    private readonly LinkedList<Connection> open = new();
    private bool capLogged;
    private int disposed;

    private LoopbackHttpServer(TcpListener listener, Func<LoopbackRequest, LoopbackResponse, CancellationToken, Task> handler, GameLog? log,
        LoopbackServerLimits limits)
    {
        this.listener = listener;
        this.handler = handler;
        this.log = log;
        this.limits = limits;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>Connections accepted and not yet closed.</summary>
    public int OpenConnections
    {
        get
        {
            lock (open)
            {
                return open.Count;
            }
        }
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseAddress => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}");

    /// <summary>
    /// Starts serving on <paramref name="preferredPort"/>, or on any free port when it is 0 or taken
    /// (<paramref name="strictPort"/> false). Throws <see cref="SocketException"/> when a strict port is taken.
    /// </summary>
    public static LoopbackHttpServer Start(Func<LoopbackRequest, LoopbackResponse, CancellationToken, Task> handler,
        int preferredPort = 0, bool strictPort = false, GameLog? log = null, LoopbackServerLimits? limits = null)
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

        return new LoopbackHttpServer(listener, handler, log, limits ?? LoopbackServerLimits.Default);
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

            var connection = Admit(client, token);
            if (connection != null)
            {
                _ = Task.Run(() => ServeAsync(connection, token), CancellationToken.None);
            }
            else
            {
                _ = Task.Run(() => RefuseAsync(client), CancellationToken.None);
            }
        }
    }

    /// <summary>Counts the new connection in, making room at the cap; null when every slot is busy answering.</summary>
    private Connection? Admit(TcpClient client, CancellationToken token)
    {
        Connection? evicted = null;
        Connection? admitted = null;
        string? note = null;
        var cap = Math.Max(1, limits.MaxConnections);
        lock (open)
        {
            if (open.Count >= cap)
            {
                for (var node = open.First; node != null && evicted == null; node = node.Next)
                {
                    if (node.Value.ReadingHead)
                    {
                        evicted = node.Value;
                        evicted.ReadingHead = false;
                    }
                }

                if (!capLogged)
                {
                    capLogged = true;
                    note = string.Create(CultureInfo.InvariantCulture,
                        $"Feed server: {open.Count} connections open, the limit; the longest idle ones are closed, and new ones refused while all are busy.");
                }
            }

            if (open.Count < cap || evicted != null)
            {
                admitted = new Connection(client, token, limits.HeadTimeout);
                admitted.Node = open.AddLast(admitted);
            }
        }

        if (note != null)
        {
            log?.Warning(note);
        }

        evicted?.StopReadingHead();
        return admitted;
    }

    private void Release(Connection connection)
    {
        lock (open)
        {
            if (connection.Node?.List != null)
            {
                open.Remove(connection.Node);
            }

            // Said again only after the flood has clearly eased, so a steady one gives one line, not one per connection.
            if (open.Count <= limits.MaxConnections / 2)
            {
                capLogged = false;
            }
        }

        connection.Dispose();
    }

    private static async Task RefuseAsync(TcpClient client)
    {
        using (client)
        using (var give = new CancellationTokenSource(TimeSpan.FromSeconds(1)))
        {
            try
            {
                client.NoDelay = true;
                var response = new LoopbackResponse(client.GetStream());
                await response.SendHeadAsync(503, "Service Unavailable", 0, "text/plain",
                    new Dictionary<string, string> { ["Retry-After"] = "1" }, give.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                // It was refused anyway.
            }
        }
    }

    private async Task ServeAsync(Connection connection, CancellationToken token)
    {
        var client = connection.Client;
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            LoopbackRequest? request;
            try
            {
                request = await ReadHeadAsync(stream, connection.HeadToken);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                // Too slow, or made way for a newer connection at the cap: closed without an answer.
                return;
            }

            lock (open)
            {
                connection.ReadingHead = false;
            }

            var response = new LoopbackResponse(new StallGuard(stream, limits.WriteStallTimeout));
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
        finally
        {
            Release(connection);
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

        return LoopbackRequest.Parse(buffer.AsSpan(0, length));
    }

    /// <summary>
    /// The connection as the handler writes to it: a write that waits longer than the limit for the
    /// client to read ends the response, so a client that stops reading cannot hold a slot for ever.
    /// </summary>
    private sealed class StallGuard(NetworkStream inner, TimeSpan limit) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            stall.CancelAfter(limit);
            try
            {
                await inner.WriteAsync(buffer, stall.Token);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                throw new IOException("The client stopped reading the response.");
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private sealed class Connection : IDisposable
    {
        private readonly CancellationTokenSource head;

        public Connection(TcpClient client, CancellationToken stopping, TimeSpan headTimeout)
        {
            Client = client;
            head = CancellationTokenSource.CreateLinkedTokenSource(stopping);
            head.CancelAfter(headTimeout);
            HeadToken = head.Token;
        }

        public TcpClient Client { get; }

        public CancellationToken HeadToken { get; }

        /// <summary>Guarded by the server's list of open connections.</summary>
        public bool ReadingHead { get; set; } = true;

        public LinkedListNode<Connection>? Node { get; set; }

        public void StopReadingHead()
        {
            try
            {
                head.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // It closed on its own meanwhile.
            }
        }

        public void Dispose()
        {
            head.Dispose();
            Client.Dispose();
        }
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
