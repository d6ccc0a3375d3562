using Trailhaul.Game.Ads;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Core;

/// <summary>The buttons of the two test scenes, which move between them through the loading screen.</summary>
public sealed class TestSceneLoader : Behaviour
{
    /// <summary>The loading overlay of this scene, shown right before the load.</summary>
    public SceneObject? LoadingOverlay;

    public void LoadSecondScene()
    {
        LoadingOverlay?.SetActive(true);
        LoadingManager.instance?.LoadLevel(SceneNames.SecondScene, SceneNames.FirstScene);
        AdManager.Instance?.ShowSequence(0);
    }

    public void LoadFirstScene()
    {
        LoadingOverlay?.SetActive(true);
        LoadingManager.instance?.LoadLevel(SceneNames.FirstScene, SceneNames.SecondScene);
        AdManager.Instance?.ShowSequence(0);
    }
}
