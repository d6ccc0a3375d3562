using Trailhaul.Game.Core;
using Trailhaul.Game.Promotion;
using Trailhaul.Game.Scenes.Ui;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Scenes;

/// <summary>
/// The loading window every scene that leaves through the loading screen carries: a full-screen panel
/// with the promotion area, the progress bar and the continue button. Built inactive, on its own canvas
/// above the scene's UI.
/// </summary>
internal static class LoadingScreen
{
    public const string WindowName = "LoadingWindow";

    /// <summary>The area in the middle of the window where the loading promotion shows.</summary>
    public const string PromotionSlotName = "LoadingPromotionSlot";

    public static LoadingManager Build(Platform.Engine engine)
    {
        var canvas = UiKit.Canvas(engine, "LoadingCanvas", sortOrder: 100);
        var manager = canvas.AddComponent<LoadingManager>();

        var window = UiKit.Panel(canvas, WindowName, Theme.Dusk, 0f);
        window.Color = Color.Hex("161C26");
        var header = UiKit.Panel(window.Object, "LoadingHeader", Color.Hex("1C232D"), 0f);
        header.RaycastTarget = false;
        header.Object.AddRect().Stretch(0f, 0f, 0f, 596f);
        var accent = UiKit.Panel(header.Object, "LoadingHeaderLine", Theme.Accent, 0f);
        accent.RaycastTarget = false;
        accent.Object.AddRect().Stretch(0f, 120f, 0f, 0f);

        UiKit.Label(window.Object, "LoadingTitle", "TRAILHAUL", 54f, FontStyle.Title, TextAlign.Center, Theme.Accent)
            .At(UiKit.Top, 600f, 70f, 0f, 28f);

        var slot = UiKit.Node(window.Object, PromotionSlotName);
        slot.AddRect().Place(UiKit.Top, new System.Numerics.Vector2(760f, 330f), new System.Numerics.Vector2(0f, 150f));
        CrossPromotionPanels.BuildLoading(engine, canvas, slot);

        var bar = UiKit.FillBar(window.Object, "loadingBar", Theme.Accent);
        bar.Object.Parent!.At(UiKit.Bottom, 720f, 30f, 0f, -176f);
        var progress = UiKit.Label(window.Object, "LoadingProgress", "Loading 0%", 22f, FontStyle.Bold, TextAlign.Center, Theme.TextDim)
            .At(UiKit.Bottom, 720f, 30f, 0f, -210f);

        // Named after the field that refers to it; it is wired to SwitchScene.
        var loadButton = UiKit.Button(window.Object, "LoadButton", "CONTINUE", manager.SwitchScene);
        loadButton.At(UiKit.Bottom, 300f, 66f, 0f, -90f);
        loadButton.Interactable = false;
        loadButton.Object.SetActive(false);

        manager.LoadingWindow = window.Object;
        manager.loadingBar = bar;
        manager.LoadButton = loadButton;
        manager.ProgressLabel = progress;
        window.Object.SetActive(false);
        return manager;
    }
}
