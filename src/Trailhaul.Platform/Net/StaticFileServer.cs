using System.Buffers;
using System.Text;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Net;

/// <summary>
/// Serves the files of one folder on 127.0.0.1 (the bundled promotion feed, `serve-promos`). Only GET and
/// HEAD of plain files inside the folder are answered; a path that would leave the folder, name a
/// directory or a link, or carry odd characters gets 404. In JSON files the text <see cref="BaseToken"/>
/// is replaced by the server's own address, so a feed's descriptors can name its media on any port.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    /// <summary>Stands for "http://127.0.0.1:PORT" in served JSON files.</summary>
    public const string BaseToken = "{{feed}}";

    /// <summary>JSON files up to this size get <see cref="BaseToken"/> replaced; larger ones are sent as they are.</summary>
    public const long MaxRewrittenJsonBytes = 8 * 1024 * 1024;

    private const int StreamChunk = 64 * 1024;

    private readonly string root;
    private readonly GameLog? log;
    private readonly LoopbackHttpServer server;
    private long served;

    private StaticFileServer(string root, int port, bool strictPort, GameLog? log, LoopbackServerLimits? limits)
    {
        // "feed/" names the same folder as "feed"; kept with its slash, no served path would start with it.
        this.root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        this.log = log;
        server = LoopbackHttpServer.Start(HandleAsync, port, strictPort, log, limits);
    }

    public int Port => server.Port;

    public string BaseAddress => server.BaseAddress;

    public string Root => root;

    /// <summary>Connections accepted and not yet closed.</summary>
    public int OpenConnections => server.OpenConnections;

    /// <summary>Files sent since the server started (HEAD requests excluded).</summary>
    public long FilesServed => Interlocked.Read(ref served);

    /// <summary>Raised on a pool thread for each file sent, with its path relative to the folder.</summary>
    public event Action<string>? FileServed;

    /// <summary>Serves <paramref name="root"/>; throws <see cref="DirectoryNotFoundException"/> when it does not exist.</summary>
    public static StaticFileServer Start(string root, int port = 0, bool strictPort = false, GameLog? log = null,
        LoopbackServerLimits? limits = null)
    {
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"Folder {root} does not exist.");
        }

        return new StaticFileServer(root, port, strictPort, log, limits);
    }

    /// <summary>The file a request path names, or null when it is not a plain file inside the folder.</summary>
    public string? Resolve(string rawPath)
    {
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(rawPath);
        }
        catch (UriFormatException)
        {
            return null;
        }

        if (!decoded.StartsWith('/') || decoded.Contains('\\') || decoded.Contains(':') || decoded.Any(char.IsControl))
        {
            return null;
        }

        var segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s is "." or ".." || s.StartsWith('.')))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine([root, .. segments]));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        var info = new FileInfo(full);
        if (!info.Exists || info.LinkTarget != null)
        {
            return null;
        }

        // No folder on the way may be a link either: it could point outside.
        for (var dir = info.Directory; dir != null && dir.FullName.Length > root.Length; dir = dir.Parent)
        {
            if (dir.LinkTarget != null)
            {
                return null;
            }
        }

        return full;
    }

    public void Dispose() => server.Dispose();

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        ".txt" or ".md" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    /// <summary>
    /// Sends exactly the <paramref name="length"/> bytes the head announced: a file that grows meanwhile is
    /// cut there, and one that shrinks ends the connection short, which the client sees as an error.
    /// </summary>
    private static async Task SendAsync(FileStream file, long length, Stream body, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(StreamChunk);
        try
        {
            for (var left = length; left > 0;)
            {
                var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(StreamChunk, left)), token);
                if (read == 0)
                {
                    return;
                }

                await body.WriteAsync(buffer.AsMemory(0, read), token);
                left -= read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task HandleAsync(LoopbackRequest request, LoopbackResponse response, CancellationToken token)
    {
        var headOnly = request.Method == "HEAD";
        if (request.Method != "GET" && !headOnly)
        {
            await response.SendTextAsync(405, "Method Not Allowed", "Only GET and HEAD.\n", token);
            return;
        }

        var path = Resolve(request.RawPath);
        if (path == null)
        {
            log?.Debug($"Feed server: 404 {request.Target}");
            await response.SendTextAsync(404, "Not Found", "Not found.\n", token);
            return;
        }

        FileStream file;
        try
        {
            file = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Open,
                Access = FileAccess.Read,
                Share = FileShare.Read,
                Options = FileOptions.Asynchronous | FileOptions.SequentialScan,
                BufferSize = 0,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await response.SendTextAsync(404, "Not Found", "Not found.\n", token);
            return;
        }

        await using (file)
        {
            if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && file.Length <= MaxRewrittenJsonBytes)
            {
                // Descriptors are small and need the server's address put in, so they alone are read whole.
                var text = new byte[file.Length];
                await file.ReadExactlyAsync(text, token);
                var body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(text).Replace(BaseToken, BaseAddress, StringComparison.Ordinal));
                await response.SendBytesAsync(200, "OK", body, ContentType(path), headOnly, token);
            }
            else
            {
                // Everything else goes out in chunks as it is read, so parallel downloads of a large video
                // cost a buffer each, not a copy of the file each.
                var length = file.Length;
                await response.SendHeadAsync(200, "OK", length, ContentType(path), null, token);
                if (!headOnly)
                {
                    await SendAsync(file, length, response.Body, token);
                }
            }
        }

        if (!headOnly)
        {
            Interlocked.Increment(ref served);
            FileServed?.Invoke(Path.GetRelativePath(root, path).Replace('\\', '/'));
        }
    }
}
