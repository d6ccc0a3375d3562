using Trailhaul.Platform.Input;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Core;

/// <summary>Returns to the main menu directly; the back key does the same.</summary>
public sealed class BackToMenu : Behaviour, IBackKeyOwner
{
    public bool WantsBackKey => true;

    public void OnBackKey() => MainMenu();

    public void MainMenu()
    {
        Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(SceneNames.MainMenu);
    }

    protected override void Awake() => Engine.BackKey.Register(this, BackKeyLayer.Scene);
}
