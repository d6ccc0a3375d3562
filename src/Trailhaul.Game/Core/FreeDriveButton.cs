using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Core;

/// <summary>The menu's way into free driving, through the loading screen so its bar shows the map being built.</summary>
public sealed class FreeDriveButton : Behaviour
{
    /// <summary>The loading overlay of this scene, shown right before the load.</summary>
    public SceneObject? LoadingOverlay;

    public void FreeDrive()
    {
        LoadingOverlay?.SetActive(true);
        LoadingManager.instance?.LoadLevel(SceneNames.FreeMode, SceneNames.MainMenu);
    }
}
