using System.Collections;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Game.Scenes.Ui;
using Trailhaul.Platform;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Scenes;

/// <summary>A quiet scene the small menu behaviour's play button opens; it leads back to the menu.</summary>
internal static class PauseScene
{
    /// <summary>How many steps <see cref="Build"/> takes.</summary>
    public const int Steps = Backdrop.Steps + 1;

    public static IEnumerable Build(Engine engine, GameConfig config)
    {
        foreach (var step in Backdrop.Build(engine))
        {
            yield return step;
        }

        yield return null;
        var canvas = UiKit.Canvas(engine);
        var shade = UiKit.Panel(canvas, "PauseShade", Theme.Backdrop, 0f);
        UiKit.Label(shade.Object, "PauseTitle", "PAUSED", 96f, FontStyle.Title, TextAlign.Center, Theme.Accent).At(UiKit.Middle, 700f, 120f, 0f, -60f);
        var back = canvas.AddComponent<BackToMenu>();
        UiKit.Button(shade.Object, "MainMenu", "MAIN MENU", back.MainMenu).At(UiKit.Middle, 300f, 70f, 0f, 60f);
    }
}
