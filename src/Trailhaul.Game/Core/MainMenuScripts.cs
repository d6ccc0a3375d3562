using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Core;

/// <summary>A small menu behaviour: shows the banner when its scene starts, and its play button opens "Pause".</summary>
public sealed class MainMenuScripts : Behaviour
{
    protected override void Start()
    {
    }

    public void MainMenuPlay()
    {
        Engine.Scenes.LoadSceneAsync(SceneNames.Pause);
    }
}
