using Trailhaul.Platform;
using Trailhaul.Platform.Net;
using Trailhaul.Platform.Tasks;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// The download of one media file into the cache: a task yields it to wait for the download, then calls
/// <see cref="Finish"/>, which logs the error line (the feature's prefix and the error text) or writes
/// the bytes over the cache file atomically. A failed download leaves any earlier file in place.
/// </summary>
public sealed class MediaFetch : IYieldInstruction
{
    private readonly Engine engine;
    private readonly HttpDownload download;
    private readonly string path;
    private readonly string errorPrefix;

    public MediaFetch(Engine engine, string? url, string path, long maxBytes, string errorPrefix)
    {
        this.engine = engine;
        this.path = path;
        this.errorPrefix = errorPrefix;
        download = engine.Http.Get(url, maxBytes);
    }

    public bool KeepWaiting => !download.IsDone;

    /// <summary>True when the file was written; false after logging why not. Releases the downloaded bytes.</summary>
    public bool Finish()
    {
        using (download)
        {
            if (download.Error != null)
            {
                engine.Log.Error(errorPrefix + download.Error);
                return false;
            }

            return engine.Cache.Write(path, download.Bytes);
        }
    }
}
