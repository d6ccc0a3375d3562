using Trailhaul.Platform;
using Trailhaul.Platform.Net;
using Trailhaul.Platform.Tasks;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// The download of one media file into the cache: a task yields it to wait for the download, then calls
/// <see cref="Finish"/>, which logs the error line (the feature's prefix and the error text) or writes
/// the bytes over the cache file atomically. A failed download leaves any earlier file in place.
/// A fetch of an address already being downloaded waits for that download instead of starting another,
/// and the download is abandoned once no fetch waits for it any more (disposed unfinished, for instance
/// with the task of a scene that has gone).
/// </summary>
public sealed class MediaFetch : IYieldInstruction, IDisposable
{
    private readonly Engine engine;
    private readonly string path;
    private readonly string errorPrefix;
    private Shared? shared;

    public MediaFetch(Engine engine, string? url, string path, long maxBytes, string errorPrefix)
    {
        this.engine = engine;
        this.path = path;
        this.errorPrefix = errorPrefix;
        shared = Shared.Join(engine, url, maxBytes);
    }

    /// <summary>True while the download runs; false once it is done or this fetch was disposed.</summary>
    public bool KeepWaiting => shared is { Download.IsDone: false };

    /// <summary>True when the file was written; false after logging why not. Releases the downloaded bytes.</summary>
    public bool Finish()
    {
        if (shared is not { } download)
        {
            return false;
        }

        try
        {
            if (download.Download.Error != null)
            {
                engine.Log.Error(errorPrefix + download.Download.Error);
                return false;
            }

            // Another fetch of the same address may already have put the same bytes in the same file.
            if (download.Written.Contains(path))
            {
                return true;
            }

            var written = engine.Cache.Write(path, download.Download.Bytes);
            if (written)
            {
                download.Written.Add(path);
            }

            return written;
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>Stops waiting; the last fetch to stop abandons a download still running and drops its bytes.</summary>
    public void Dispose()
    {
        var download = shared;
        shared = null;
        download?.Leave();
    }

    /// <summary>The downloads of an engine still running, by address; kept in the engine's registry.</summary>
    private sealed class InFlightDownloads
    {
        public Dictionary<string, Shared> ByUrl { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>One download and the fetches waiting for it; touched on the main loop only.</summary>
    private sealed class Shared
    {
        private readonly Dictionary<string, Shared>? registry;
        private readonly string? key;
        private int holders = 1;

        private Shared(HttpDownload download, Dictionary<string, Shared>? registry, string? key)
        {
            Download = download;
            this.registry = registry;
            this.key = key;
        }

        public HttpDownload Download { get; }

        /// <summary>The cache files already written from this download.</summary>
        public HashSet<string> Written { get; } = new(StringComparer.Ordinal);

        public static Shared Join(Engine engine, string? url, long maxBytes)
        {
            var registry = engine.Instances.Get<InFlightDownloads>()?.ByUrl;
            if (registry == null)
            {
                var table = new InFlightDownloads();
                engine.Instances.Set(table);
                registry = table.ByUrl;
            }

            if (url != null && registry.TryGetValue(url, out var running) && !running.Download.IsDone)
            {
                running.holders++;
                return running;
            }

            var download = engine.Http.Get(url, maxBytes);
            if (url == null || download.IsDone)
            {
                return new Shared(download, null, null);
            }

            var started = new Shared(download, registry, url);
            registry[url] = started;
            download.Completed += _ => started.Unlist();
            return started;
        }

        public void Leave()
        {
            if (--holders > 0)
            {
                return;
            }

            Unlist();
            Download.Dispose();
        }

        private void Unlist()
        {
            if (registry != null && key != null && registry.TryGetValue(key, out var listed) && listed == this)
            {
                registry.Remove(key);
            }
        }
    }
}
