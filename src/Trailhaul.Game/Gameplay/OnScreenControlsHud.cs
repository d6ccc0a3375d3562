using Trailhaul.Game.Scenes.Ui;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI.Controls;

namespace Trailhaul.Game.Gameplay;

/// <summary>The driving HUD's on-screen controls in the game's palette.</summary>
public static class OnScreenControlsHud
{
    public static DriveControlStyle Style { get; } = new()
    {
        Face = Theme.Panel.WithAlpha(0.66f),
        Pressed = Theme.Accent.WithAlpha(0.9f),
        Ink = Theme.Text,
        InkPressed = Theme.TextDark,
        Outline = Theme.Text.WithAlpha(0.35f),
        Accent = Theme.Accent,
        Brake = Theme.Danger,
    };

    /// <summary>Puts the controls of every controller type under "OnScreenControls" of <paramref name="hudCanvas"/>.</summary>
    public static OnScreenControlsSwitch Build(SceneObject hudCanvas) => OnScreenControlsKit.Build(hudCanvas, Style);
}
