/*
 * Builds the main menu as an iterator, so the work is spread over the caller's steps and none of
 * it runs until the result is enumerated. The backdrop's steps come first, then the canvas with
 * its scripts and the loading window, then the title and cash panel, and last the buttons,
 * promotion and version text. Later stages use objects made in earlier ones, so the order matters.
 */
using System.Collections;
using Trailhaul.Game.Audio;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Game.Menus;
using Trailhaul.Game.Promotion;
using Trailhaul.Game.Scenes.Ui;
using Trailhaul.Platform;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Scenes;

/// <summary>The main menu: title, the player's cash, and the way into the game.</summary>
internal static class MainMenuScene
{
    /// <summary>How many steps <see cref="Build"/> takes.</summary>
    public const int Steps = Backdrop.Steps + 3;

    public static IEnumerable Build(Engine engine, GameConfig config)
    {
        foreach (var step in Backdrop.Build(engine))
        {
            yield return step;
        }

        // This yield and the two bare ones below are the 3 in Steps; adding or removing one means
        // changing that constant. What follows the last yield runs in the call that ends the
        // enumeration.
        yield return null;
        var canvas = UiKit.Canvas(engine);
        canvas.AddComponent<MainMenuScripts>();
        GameMusic.AddTo(canvas, MusicTrack.Menu);
        // Built before the buttons because both drive scripts take its window, which stays
        // inactive until something shows it.
        var loading = LoadingScreen.Build(engine);
        var testDrive = canvas.AddComponent<TestDriveButton>();
        testDrive.LoadingOverlay = loading.LoadingWindow;
        var freeDrive = canvas.AddComponent<FreeDriveButton>();
        freeDrive.LoadingOverlay = loading.LoadingWindow;
        yield return null;

        var title = UiKit.Label(canvas, "Title", "TRAILHAUL", 96f, FontStyle.Title, TextAlign.Left, Theme.Accent);
        title.ShadowColor = Color.Hex("00000088");
        title.At(UiKit.TopLeft, 700f, 110f, 56f, 40f);
        UiKit.Label(canvas, "Subtitle", "Truck Driver", 34f, FontStyle.Bold, TextAlign.Left, Theme.Text)
            .At(UiKit.TopLeft, 700f, 44f, 62f, 142f);

        var cashPanel = UiKit.Panel(canvas, "CashPanel", Theme.Panel, 30f);
        cashPanel.At(UiKit.TopRight, 250f, 60f, -40f, 44f);
        var cashText = UiKit.Label(cashPanel.Object, "CashText", "$0", 34f, FontStyle.Title, TextAlign.Center, Theme.Accent);
        var cash = canvas.AddComponent<CashLabel>();
        cash.Label = cashText;
        yield return null;

        var buttons = UiKit.Node(canvas, "MenuButtons");
        buttons.At(UiKit.Left, 360f, 280f, 56f, 80f);
        UiKit.Button(buttons, "TestDrive", "TEST DRIVE", testDrive.TestDrive)
            .At(UiKit.Top, 340f, 72f, 0f, 0f);
        // Offset 340 across at the same height, so it sits beside TEST DRIVE; the rows below start
        // at 92 (72 high plus a gap of 20) and 172 (92 + 64 + 16).
        UiKit.Button(buttons, "FreeDrive", "FREE DRIVE", freeDrive.FreeDrive)
            .At(UiKit.Top, 300f, 72f, 340f, 0f);
        // The lookup relies on MainMenuScripts having been added to this canvas above; the "!"
        // only quiets the compiler and checks nothing at run time.
        UiKit.Button(buttons, "MainMenuPlay", "PAUSE SCREEN", canvas.GetComponent<MainMenuScripts>()!.MainMenuPlay, ButtonLook.Secondary)
            .At(UiKit.Top, 340f, 64f, 0f, 92f);
        var dailyReward = DailyRewardPanel.Build(engine, canvas, config);
        DailyRewardPanel.OpenButton(buttons, dailyReward).At(UiKit.Top, 340f, 64f, 0f, 172f);
        // Looks for the panels on the loading canvas, where LoadingScreen.Build set them up, so
        // that call must come first.
        CrossPromotionPanels.BuildHome(CrossPromotionPanels.Find(loading.Object)!, canvas);

        // Small and out of the way, for a player quoting the version in a bug report; the shadow keeps it
        // legible over the bright grass behind it.
        var version = UiKit.Label(canvas, "VersionText", $"v{GameVersion.Text}", 20f, FontStyle.Regular, TextAlign.Left, Theme.Text);
        version.ShadowColor = Color.Hex("00000099");
        version.At(UiKit.BottomLeft, 220f, 26f, 24f, -14f);
    }
}
