using System.Numerics;

namespace Trailhaul.Platform.UI.Controls;

/// <summary>What a touch button does while it is held.</summary>
public enum DriveButtonAction
{
    SteerLeft,
    SteerRight,
    Gas,
    Brake,
    Handbrake,
}

/// <summary>
/// A pedal or steering button: full travel while any finger holds it. Two buttons of opposite steering
/// held together cancel, as the keyboard's A and D do. It dips and lights up while held.
/// </summary>
public sealed class TouchDriveButton : DriveControl
{
    public DriveButtonAction Action { get; set; }

    protected override void Update()
    {
        if (!IsHeld)
        {
            return;
        }

        var screen = OnScreen;
        switch (Action)
        {
            case DriveButtonAction.SteerLeft:
                screen.Steer -= 1f;
                break;
            case DriveButtonAction.SteerRight:
                screen.Steer += 1f;
                break;
            case DriveButtonAction.Gas:
                screen.Throttle = 1f;
                break;
            case DriveButtonAction.Brake:
                screen.Brake = 1f;
                break;
            default:
                screen.Handbrake = 1f;
                break;
        }
    }

    protected override void LateUpdate()
    {
        var held = IsHeld;
        var scale = held ? 0.92f : 1f;
        if (Transform.LocalScale.X != scale)
        {
            Transform.LocalScale = new Vector3(scale, scale, 1f);
        }

        ShowPressed();
    }
}
