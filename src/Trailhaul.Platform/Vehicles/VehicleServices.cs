namespace Trailhaul.Platform.Vehicles;

/// <summary>
/// The vehicle package's settings shared by every scene of one engine: the settings panel sets the
/// controller type, and the driving HUD shows the controls of that type. It lives with the engine, so a
/// fresh engine starts at the default and a test's choice never leaks into the next.
/// </summary>
public sealed class VehicleServices
{
    private MobileControllerType controllerType = MobileControllerType.TouchButtons;

    /// <summary>The on-screen controls to show; a number outside the four types is ignored and the last good one kept.</summary>
    public MobileControllerType ControllerType
    {
        get => controllerType;
        set
        {
            if (Enum.IsDefined(value))
            {
                controllerType = value;
            }
        }
    }
}
