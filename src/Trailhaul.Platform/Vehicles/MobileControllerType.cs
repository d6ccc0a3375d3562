namespace Trailhaul.Platform.Vehicles;

/// <summary>
/// Which on-screen drive controls the player chose. The numbers are the vehicle package's own and are
/// stored by the settings panel, so they must never be renumbered; they differ from the order in which
/// the settings panel lists the choices.
/// </summary>
public enum MobileControllerType
{
    TouchButtons = 0,
    Tilt = 1,
    SteeringWheel = 2,
    Joystick = 3,
}
