/*
 * Registers a builder with the engine's scene registry under each scene name; the lambdas capture
 * config, so a builder gets its engine only when it is called.
 */
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Platform;

namespace Trailhaul.Game.Scenes;

/// <summary>Which builder makes which scene.</summary>
internal static class SceneCatalog
{
    public static void RegisterAll(Engine engine, GameConfig config)
    {
        var scenes = engine.Scenes;
        // Splash passes no step count because its builder returns nothing and runs through in one
        // call.
        scenes.Register(SceneNames.Splash, e => SplashScene.Build(e, config));
        scenes.Register(SceneNames.MainMenu, MainMenuScene.Steps, e => MainMenuScene.Build(e, config));
        scenes.Register(SceneNames.FirstScene, TestScenes.Steps, e => TestScenes.BuildFirst(e, config));
        scenes.Register(SceneNames.SecondScene, TestScenes.Steps, e => TestScenes.BuildSecond(e, config));
        scenes.Register(SceneNames.Pause, PauseScene.Steps, e => PauseScene.Build(e, config));
        scenes.Register(SceneNames.FreeMode, FreeModeScene.Steps, e => FreeModeScene.Build(e, config));
    }
}
