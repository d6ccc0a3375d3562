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
        scenes.Register(SceneNames.Splash, e => SplashScene.Build(e, config));
        scenes.Register(SceneNames.MainMenu, e => MainMenuScene.Build(e, config));
        scenes.Register(SceneNames.FirstScene, e => TestScenes.BuildFirst(e, config));
        scenes.Register(SceneNames.SecondScene, e => TestScenes.BuildSecond(e, config));
        scenes.Register(SceneNames.Pause, e => PauseScene.Build(e, config));
    }
}
