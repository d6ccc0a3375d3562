/*
 * Builds two nearly identical test scenes step by step from one shared iterator. BuildFirst and
 * BuildSecond differ in title, backdrop tone and the direction of the loading button. Build runs
 * through the backdrop's steps and then yields twice itself, so the work is spread over the
 * caller's iteration, and nothing is built until that iteration starts.
 */
using System.Collections;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Game.Scenes.Ui;
using Trailhaul.Platform;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Scenes;

/// <summary>Two small scenes that move to each other through the loading screen, and back to the menu directly.</summary>
internal static class TestScenes
{
    /// <summary>How many steps each test scene's builder takes.</summary>
    public const int Steps = Backdrop.Steps + 2;

    public static IEnumerable BuildFirst(Engine engine, GameConfig config) =>
        Build(engine, "Test drive: yard A", Color.Hex("2E6B4F"), toSecond: true);

    public static IEnumerable BuildSecond(Engine engine, GameConfig config) =>
        Build(engine, "Test drive: yard B", Color.Hex("6B4A2E"), toSecond: false);

    private static IEnumerable Build(Engine engine, string title, Color tone, bool toSecond)
    {
        foreach (var step in Backdrop.Build(engine, tone))
        {
            // The constant Steps counts the backdrop's steps plus the two yields below, so a yield
            // added or removed here must change it too.
            yield return step;
        }

        yield return null;
        var canvas = UiKit.Canvas(engine);
        var loading = LoadingScreen.Build(engine);
        var loader = canvas.AddComponent<TestSceneLoader>();
        // Set before the buttons are made, so the loader has its overlay by the time a click can
        // reach it.
        loader.LoadingOverlay = loading.LoadingWindow;
        yield return null;
        var card = UiKit.Panel(canvas, "SceneCard", Theme.Panel);
        card.At(UiKit.Middle, 620f, 300f);
        UiKit.Label(card.Object, "SceneTitle", title, 44f, FontStyle.Title, TextAlign.Center, Theme.Accent).At(UiKit.Top, 560f, 60f, 0f, 34f);
        if (toSecond)
        {
            UiKit.Button(card.Object, "LoadSecondScene", "TO YARD B", loader.LoadSecondScene)
                .At(UiKit.Middle, 320f, 70f, 0f, 10f);
        }
        else
        {
            UiKit.Button(card.Object, "LoadFirstScene", "TO YARD A", loader.LoadFirstScene)
                .At(UiKit.Middle, 320f, 70f, 0f, 10f);
        }

        var back = canvas.AddComponent<BackToMenu>();
        UiKit.Button(card.Object, "MainMenu", "MAIN MENU", back.MainMenu, ButtonLook.Secondary, 24f)
            .At(UiKit.Bottom, 260f, 56f, 0f, -30f);
    }
}
