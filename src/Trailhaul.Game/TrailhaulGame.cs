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

    /// <summary>Registers every scene and applies the configuration; call once per engine before <see cref="Start"/>.</summary>
    public static void Install(Engine engine, GameConfig config)
    {
        engine.Instances.Set(config);
        engine.Scenes.AsyncLoadSeconds = config.SceneLoadSeconds;
        PromotionFeed.Install(engine, config);
        SceneCatalog.RegisterAll(engine, config);
    }

    /// <summary>Loads the first scene; it appears on the next frame.</summary>
    public static void Start(Engine engine) => engine.Scenes.LoadScene(FirstScene);
}
