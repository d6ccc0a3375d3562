using Trailhaul.Platform.Files;
using Trailhaul.Platform.Net;

namespace Trailhaul.Platform;

public sealed partial class Engine
{
    private HttpService? http;
    private CacheFolder? cache;
    private string? scratchDataDirectory;

    /// <summary>HTTP downloads; made on first use and released with the engine.</summary>
    public HttpService Http
    {
        get
        {
            if (http == null)
            {
                http = new HttpService(this);
                Own(http);
            }

            return http;
        }
    }

    /// <summary>
    /// The persistent data folder for cache files. An engine without folders (a test) gets a temporary
    /// folder of its own, removed with the engine.
    /// </summary>
    public CacheFolder Cache => cache ??= new CacheFolder(DataDirectory ?? ScratchDataDirectory(), Log);

    private string ScratchDataDirectory()
    {
        if (scratchDataDirectory == null)
        {
            scratchDataDirectory = Path.Combine(Path.GetTempPath(), "trailhaul-scratch", Guid.NewGuid().ToString("N"));
            Own(new ScratchFolder(scratchDataDirectory));
        }

        return scratchDataDirectory;
    }

    private sealed class ScratchFolder(string path) : IDisposable
    {
        public void Dispose()
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
    }
}
