using System.Numerics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Shows the device's short toast as a rounded label near the bottom of the screen, on the overlay layer,
/// so it draws above the game and the script runner can read it as the object "Toast".
/// </summary>
internal sealed class ToastPresenter
{
    public const string ObjectName = "Toast";

    private readonly Engine engine;
    private readonly SceneObject toast;
    private readonly Text label;

    public ToastPresenter(Engine engine)
    {
        this.engine = engine;
        var canvasObject = engine.Overlay.Create("EngineOverlay");
        canvasObject.AddRect();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 1000;

        toast = canvasObject.CreateChild(ObjectName);
        toast.AddRect().Place(new Vector2(0.5f, 1f), new Vector2(560f, 56f), new Vector2(0f, -72f));
        var background = toast.AddComponent<Image>();
        background.Color = new Color(20, 22, 28, 225);
        background.CornerRadius = 28f;
        background.RaycastTarget = false;

        var labelObject = toast.CreateChild("ToastText");
        labelObject.AddRect().Stretch(16, 0, 16, 0);
        label = labelObject.AddComponent<Text>();
        label.FontSize = 24f;
        label.Color = Color.White;
        toast.SetActive(false);
    }

    public void Refresh()
    {
        engine.Device.ExpireToast(engine.Time.RealTime);
        var text = engine.Device.ToastText;
        if (text != null)
        {
            label.Value = text;
        }

        if (toast.ActiveSelf != (text != null))
        {
            toast.SetActive(text != null);
        }
    }
}
