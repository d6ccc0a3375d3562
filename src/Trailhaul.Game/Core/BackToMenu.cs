using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Core;

/// <summary>Returns to the main menu directly; the back key does the same.</summary>
public sealed class BackToMenu : Behaviour
{
    protected override void Update()
    {
        if (Engine.Input.BackPressed)
        {
            MainMenu();
        }
    }

    public void MainMenu()
    {
        Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(SceneNames.MainMenu);
    }
}
