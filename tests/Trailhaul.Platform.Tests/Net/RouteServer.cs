using System.Text;
using Trailhaul.Platform.Net;

namespace Trailhaul.Platform.Tests.Net;

/// <summary>
/// A real HTTP server on 127.0.0.1 with a handful of routes that misbehave on purpose: slow answers,
/// chains of redirects, bodies of any size with and without a declared length.
/// </summary>
internal sealed class RouteServer : IDisposable
{
    private readonly LoopbackHttpServer server;
    private readonly Dictionary<string, Func<LoopbackResponse, CancellationToken, Task>> routes = new(StringComparer.Ordinal);
    private int hits;

    public RouteServer()
    {
        server = LoopbackHttpServer.Start(HandleAsync);
    }

    public string BaseAddress => server.BaseAddress;

    public int Hits => Volatile.Read(ref hits);

    public string Url(string path) => BaseAddress + path;

    public RouteServer Text(string path, string body) => Bytes(path, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    public RouteServer Bytes(string path, byte[] body, string type = "application/octet-stream")
    {
        routes[path] = (r, t) => r.SendBytesAsync(200, "OK", body, type, false, t);
        return this;
    }

    /// <summary>A body of <paramref name="size"/> bytes sent in chunks, without a Content-Length.</summary>
    public RouteServer Undeclared(string path, int size)
    {
        routes[path] = async (r, t) =>
        {
            await r.SendHeadAsync(200, "OK", null, "application/octet-stream", null, t);
            var chunk = new byte[64 * 1024];
            for (var sent = 0; sent < size; sent += chunk.Length)
            {
                await r.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, size - sent)), t);
            }
        };
        return this;
    }

    /// <summary>Answers only after <paramref name="delay"/> (or when the server stops).</summary>
    public RouteServer Slow(string path, TimeSpan delay)
    {
        routes[path] = async (r, t) =>
        {
            await Task.Delay(delay, t);
            await r.SendTextAsync(200, "OK", "late", t);
        };
        return this;
    }

    public RouteServer Redirect(string path, string location, int status = 302)
    {
        routes[path] = (r, t) => r.RedirectAsync(status, location, t);
        return this;
    }

    public void Dispose() => server.Dispose();

    private Task HandleAsync(LoopbackRequest request, LoopbackResponse response, CancellationToken token)
    {
        Interlocked.Increment(ref hits);
        return routes.TryGetValue(request.RawPath, out var route)
            ? route(response, token)
            : response.SendTextAsync(404, "Not Found", "no such route", token);
    }
}
