using Trailhaul.Game.Config;
using Trailhaul.Platform;
using Trailhaul.Platform.Net;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// Applies the promotion configuration to an engine at boot: the download time-out, and the bundled
/// sample feed, which the game serves itself on a loopback port so that a new player sees promotions
/// download, cache and show without any outside server.
/// </summary>
public static class PromotionFeed
{
    public static StaticFileServer? Install(Engine engine, GameConfig config)
    {
        var settings = config.Promotion;
        engine.Http.Timeout = settings.HttpTimeout;
        var server = settings.BundledFeedEnabled ? StartBundled(engine, settings) : null;
        if (server != null)
        {
            settings = PointAt(settings, server, engine);
        }

        engine.Instances.Set(settings);
        return server;
    }

    private static StaticFileServer? StartBundled(Engine engine, PromotionSettings settings)
    {
        var folder = engine.Assets.PathOf(settings.BundledFeedFolder);
        if (folder == null || !Directory.Exists(folder))
        {
            engine.Log.Warning($"The bundled promotion feed \"{settings.BundledFeedFolder}\" is not among the assets; the configured descriptor addresses are used.");
            return null;
        }

        try
        {
            var server = StaticFileServer.Start(folder, settings.BundledFeedPort, strictPort: false, engine.Log);
            engine.Own(server);
            return server;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
        {
            engine.Log.Error($"The bundled promotion feed could not be served ({e.Message}); the configured descriptor addresses are used.");
            return null;
        }
    }

    /// <summary>The settings with the chosen account's descriptor address (or the scene's, outside the table) at the local feed.</summary>
    private static PromotionSettings PointAt(PromotionSettings settings, StaticFileServer server, Engine engine)
    {
        var path = string.Join('/', settings.BundledFeedDescriptor.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString));
        var url = $"{server.BaseAddress}/{path}";
        engine.Log.Info($"Promotion feed: serving {server.Root} at {server.BaseAddress}; the account descriptor is {url}.");
        if (settings.Row(settings.Store) is not { } row)
        {
            return settings with { ConfigFileUrl = url };
        }

        var accounts = (AccountRow[])settings.Accounts.Clone();
        accounts[settings.Store] = row with { DescriptorUrl = url };
        return settings with { Accounts = accounts };
    }
}
