using Trailhaul.Game.Ads;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Core;

/// <summary>A small menu behaviour: shows the banner when its scene starts, and its play button opens "Pause".</summary>
public sealed class MainMenuScripts : Behaviour
{
    protected override void Start() => AdManager.Instance?.ShowBanner();

    public void MainMenuPlay()
    {
        AdManager.Instance?.ShowSequence(0);
        Engine.Scenes.LoadSceneAsync(SceneNames.Pause);
    }
}
