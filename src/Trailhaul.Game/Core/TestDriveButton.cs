using Trailhaul.Game.Ads;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Core;

/// <summary>The menu's way into the test scenes, through the loading screen, with a navigation ad.</summary>
public sealed class TestDriveButton : Behaviour
{
    /// <summary>The loading overlay of this scene, shown right before the load.</summary>
    public SceneObject? LoadingOverlay;

    public void TestDrive()
    {
        LoadingOverlay?.SetActive(true);
        LoadingManager.instance?.LoadLevel(SceneNames.FirstScene, SceneNames.MainMenu);
        AdManager.Instance?.ShowSequence(0);
    }
}
