using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Platform.UI.Controls;

/// <summary>
/// Shows the on-screen controls of the engine's chosen controller type and hides the others, following a
/// change of the type at once (the settings can change it mid-drive). The keyboard and the gamepad drive
/// whichever is shown.
/// </summary>
public sealed class OnScreenControlsSwitch : Behaviour
{
    public SceneObject? TouchButtons { get; set; }

    public SceneObject? Tilt { get; set; }

    public SceneObject? SteeringWheel { get; set; }

    public SceneObject? Joystick { get; set; }

    /// <summary>The type whose controls are shown.</summary>
    public MobileControllerType Shown { get; private set; }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var type = Engine.Vehicles.ControllerType;
        Shown = type;
        Show(TouchButtons, type == MobileControllerType.TouchButtons);
        Show(Tilt, type == MobileControllerType.Tilt);
        Show(SteeringWheel, type == MobileControllerType.SteeringWheel);
        Show(Joystick, type == MobileControllerType.Joystick);
    }

    private static void Show(SceneObject? group, bool on)
    {
        if (group != null && group.ActiveSelf != on)
        {
            group.SetActive(on);
        }
    }
}
