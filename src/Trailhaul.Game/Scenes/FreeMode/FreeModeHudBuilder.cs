/*
 * Builds the Free Mode interface once and wires it in both directions. Buttons receive the
 * script's methods as callbacks, FreeModeHud receives the script and the two labels that show
 * speed and gear, and the script receives the pause menu and loading window so it can show them
 * later. Both of those start inactive. Creation order within the HUD canvas matters, because later
 * elements are drawn over earlier ones.
 */
using Trailhaul.Game.Gameplay;
using Trailhaul.Game.Scenes.Ui;
using Trailhaul.Platform;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Scenes.FreeMode;

/// <summary>
/// Free Mode's screen furniture: speed and gear beside the pause button at the upper right, the chosen
/// controller type's touch controls ("OnScreenControls") at the lower corners, the pause menu and the restart's
/// loading overlay. Everything sits at the edges, so the road ahead stays clear.
/// </summary>
internal static class FreeModeHudBuilder
{
    public const string OnScreenControlsName = "OnScreenControls";

    public static void Build(Engine engine, FreeModeScript script)
    {
        var canvas = UiKit.Canvas(engine, "HudCanvas");
        var hud = canvas.AddComponent<FreeModeHud>();
        hud.script = script;

        // The chosen controller type's touch controls, at the lower corners; drawn first, under the readouts.
        OnScreenControlsHud.Build(canvas);

        var dial = UiKit.Panel(canvas, "SpeedPanel", Theme.Panel, 22f);
        // The readout only displays, so it is taken out of pointer hit testing and cannot swallow
        // a touch; the gear box below is treated the same way.
        dial.RaycastTarget = false;
        dial.OutlineColor = Color.Hex("FFFFFF22");
        dial.OutlineWidth = 2f;
        // The X offset counts inwards from the right edge: the 28 margin, the pause button's 76
        // width and a 16 gap, 120 in all. Change it together with the pause button's size or
        // margin.
        dial.Object.At(UiKit.TopRight, 250f, 108f, -28f - 76f - 16f, 28f);
        hud.speedText = UiKit.Label(dial.Object, "speedText", "0", 60f, FontStyle.Title, TextAlign.Right, Theme.Text);
        hud.speedText.Object.At(UiKit.Left, 130f, 66f, 12f, -10f);
        UiKit.Label(dial.Object, "SpeedUnit", "km/h", 20f, FontStyle.Bold, TextAlign.Right, Theme.TextDim).At(UiKit.Left, 130f, 24f, 12f, 34f);
        var gearBox = UiKit.Panel(dial.Object, "GearBox", Theme.Accent, 14f);
        gearBox.RaycastTarget = false;
        gearBox.Object.At(UiKit.Right, 70f, 62f, -18f, 10f);
        hud.gearText = UiKit.Label(gearBox.Object, "gearText", "N", 44f, FontStyle.Title, TextAlign.Center, Theme.TextDark);
        hud.gearText.Object.AddRect().Stretch();
        UiKit.Label(dial.Object, "GearCaption", "GEAR", 16f, FontStyle.Bold, TextAlign.Center, Theme.TextDim).At(UiKit.Right, 70f, 20f, -18f, -34f);

        UiKit.Button(canvas, nameof(FreeModeScript.pauseFunction), "II", script.pauseFunction, ButtonLook.Secondary, 34f)
            .At(UiKit.TopRight, 76f, 76f, -28f, 28f);
        var title = UiKit.Label(canvas, "ModeTitle", "FREE DRIVE", 30f, FontStyle.Title, TextAlign.Left, Theme.Accent);
        title.ShadowColor = Color.Hex("00000088");
        title.At(UiKit.TopLeft, 300f, 40f, 32f, 30f);
        var hint = UiKit.Label(canvas, "ModeHint", "C camera    R reset    Esc pause", 18f, FontStyle.Bold, TextAlign.Left, Theme.Text);
        hint.ShadowColor = Color.Hex("000000AA");
        hint.At(UiKit.TopLeft, 420f, 28f, 32f, 68f);

        // Created after the readouts and the pause button, so the open menu covers them.
        script.pauseMenu = PauseMenu(canvas, script);
        script.Loading = LoadingOverlay(engine);
    }

    private static SceneObject PauseMenu(SceneObject canvas, FreeModeScript script)
    {
        var shade = UiKit.Panel(canvas, "pauseMenu", Theme.Backdrop, 0f);
        // The shade fills the whole canvas and is the parent of the card, so switching this one
        // object shows or hides the complete menu.
        shade.Object.AddRect().Stretch();
        var card = UiKit.Panel(shade.Object, "PauseCard", Theme.Panel);
        card.OutlineColor = Color.Hex("FFFFFF22");
        card.OutlineWidth = 2f;
        card.Object.At(UiKit.Middle, 440f, 390f);
        UiKit.Label(card.Object, "PauseTitle", "PAUSED", 60f, FontStyle.Title, TextAlign.Center, Theme.Accent).At(UiKit.Top, 400f, 80f, 0f, 30f);
        // The offsets run down the card with gaps of 16: this button covers 130 to 198, the next
        // 214 to 278 and the last 294 to 358, leaving 32 of the card's 390 height below. A taller
        // button or an extra row needs the later offsets and the card height moved too.
        UiKit.Button(card.Object, nameof(FreeModeScript.resumeFunction), "RESUME", script.resumeFunction).At(UiKit.Top, 320f, 68f, 0f, 130f);
        UiKit.Button(card.Object, nameof(FreeModeScript.RestartFun), "RESTART", script.RestartFun, ButtonLook.Secondary).At(UiKit.Top, 320f, 64f, 0f, 214f);
        UiKit.Button(card.Object, nameof(FreeModeScript.MainMenuFun), "MAIN MENU", script.MainMenuFun, ButtonLook.Secondary).At(UiKit.Top, 320f, 64f, 0f, 294f);
        shade.Object.SetActive(false);
        return shade.Object;
    }

    private static SceneObject LoadingOverlay(Engine engine)
    {
        // A canvas of its own with a high sort order puts the overlay above the HUD and the pause
        // menu, whatever order they were created in.
        var canvas = UiKit.Canvas(engine, "LoadingCanvas", sortOrder: 100);
        var window = UiKit.Panel(canvas, "Loading", Color.Hex("161C26"), 0f);
        window.Object.AddRect().Stretch();
        UiKit.Label(window.Object, "LoadingTitle", "TRAILHAUL", 54f, FontStyle.Title, TextAlign.Center, Theme.Accent).At(UiKit.Middle, 600f, 70f, 0f, -30f);
        UiKit.Label(window.Object, "LoadingText", "Loading...", 28f, FontStyle.Bold, TextAlign.Center, Theme.TextDim).At(UiKit.Middle, 600f, 40f, 0f, 36f);
        // Only the window is hidden and returned; its canvas stays active, so activating the
        // window is enough to show it.
        window.Object.SetActive(false);
        return window.Object;
    }
}
