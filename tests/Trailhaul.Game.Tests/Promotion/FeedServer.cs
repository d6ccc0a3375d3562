/*
 * Serves promotion files from memory over a loopback HTTP server, so a test can point downloads at
 * it and then check what was fetched. Put and Publish fill a table from path to bytes; HandleAsync
 * records the path asked for, waits if that path has a delay, then answers 200 with the stored
 * bytes or 404. Test code can change the tables while a request is being handled, hence the
 * concurrent collections.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Trailhaul.Platform.Net;

namespace Trailhaul.Game.Tests.Promotion;

/// <summary>
/// A promotion feed on 127.0.0.1 whose files the test sets: an account descriptor and per app an icon,
/// a picture and a video. It records every path asked for, and can answer a path slowly or not at all.
/// </summary>
internal sealed class FeedServer : IDisposable
{
    public const string DescriptorPath = "/account.json";

    private readonly LoopbackHttpServer server;
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    /// <summary>
    /// A delay stays in force for its path until Slow sets another; Remove and ClearRequests leave
    /// it alone.
    /// </summary>
    private readonly ConcurrentDictionary<string, TimeSpan> slow = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();

    public FeedServer()
    {
        server = LoopbackHttpServer.Start(HandleAsync);
    }

    public string DescriptorUrl => Url(DescriptorPath);

    /// <summary>Every path asked for, in order.</summary>
    public IReadOnlyList<string> Requests => [.. requests];

    public string Url(string path) => server.BaseAddress + path;

    public void Put(string path, byte[] body) => files[path] = body;

    public void Put(string path, string body) => files[path] = Encoding.UTF8.GetBytes(body);

    public void Remove(string path) => files.TryRemove(path, out _);

    public void Slow(string path, TimeSpan delay) => slow[path] = delay;

    public void ClearRequests() => requests.Clear();

    /// <summary>Publishes a descriptor of <paramref name="apps"/> apps with their media, and returns its text.</summary>
    public string Publish(int version, int apps, string mediaTag = "a", bool versionAsString = false)
    {
        var list = new JsonArray();
        for (var i = 0; i < apps; i++)
        {
            list.Add(new JsonObject
            {
                ["AppTitle"] = $"App {i}",
                ["VideoURL"] = Url($"/apps/{i}/video.mp4"),
                ["IconURL"] = Url($"/apps/{i}/icon.png"),
                ["LoadingImageURL"] = Url($"/apps/{i}/promo.png"),
                ["Id"] = $"com.example.app{i}",
                ["AccountName"] = "Test Account",
            });
            Put($"/apps/{i}/video.mp4", Media.Video(mediaTag, i));
            // Icons differ by width (2 pixels for app 0, 3 for app 1) and pictures by grey level
            // (100, 101). Neither depends on mediaTag, so publishing again with a new tag changes
            // only the video bytes.
            Put($"/apps/{i}/icon.png", Media.Png(2 + i, 2, 30));
            Put($"/apps/{i}/promo.png", Media.Png(16, 9, (byte)(100 + i)));
        }

        // The media are stored first, so a client that reads the new descriptor finds its files in
        // place. With versionAsString, version 3 is written as "3" rather than 3.
        var text = new JsonObject
        {
            ["Version"] = versionAsString ? JsonValue.Create(version.ToString(System.Globalization.CultureInfo.InvariantCulture)) : JsonValue.Create(version),
            ["AppsList-Android"] = list,
        }.ToJsonString();
        Put(DescriptorPath, text);
        return text;
    }

    public void Dispose() => server.Dispose();

    private async Task HandleAsync(LoopbackRequest request, LoopbackResponse response, CancellationToken token)
    {
        var path = request.RawPath;
        // Recorded before the wait and the lookup, so delayed, cancelled and 404 requests count
        // too.
        requests.Enqueue(path);
        if (slow.TryGetValue(path, out var delay))
        {
            await Task.Delay(delay, token);
        }

        // Looked up after the wait, so a Put or Remove made during the delay decides the answer.
        if (files.TryGetValue(path, out var body))
        {
            await response.SendBytesAsync(200, "OK", body, "application/octet-stream", false, token);
        }
        else
        {
            await response.SendTextAsync(404, "Not Found", "no such file", token);
        }
    }
}
