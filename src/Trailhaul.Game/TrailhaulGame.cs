using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Game.Promotion;
using Trailhaul.Game.Scenes;
using Trailhaul.Platform;

namespace Trailhaul.Game;

/// <summary>Puts the game into an engine: its configuration, its scenes, and the first scene to load.</summary>
public static class TrailhaulGame
{
    public const string FirstScene = SceneNames.Splash;

    /// <summary>The host's engine options with what the configuration says of the engine: package id, sample ad networks.</summary>
    public static EngineOptions BootOptions(GameConfig config, EngineOptions host) => host with
    {
        PackageId = config.PackageId,
        AdSimulation = config.Ads.Simulation,
    };

    /// <summary>Registers every scene and applies the configuration; call once per engine before <see cref="Start"/>.</summary>
    public static void Install(Engine engine, GameConfig config)
    {
        engine.Scenes.AsyncLoadSeconds = config.SceneLoadSeconds;
        PromotionFeed.Install(engine, config);
        SceneCatalog.RegisterAll(engine, config);
    }

    /// <summary>Loads the first scene; it appears on the next frame.</summary>
    public static void Start(Engine engine) => engine.Scenes.LoadScene(FirstScene);
}
