namespace Trailhaul.Platform.Input;

/// <summary>
/// What the game's on-screen drive controls hold: the touch buttons, the steering wheel or the joystick set
/// it every frame a finger is on them (the script runner's <c>axis</c> command does the same). The start
/// of the next frame reads it and clears it, so a value lasts one reading: a control that is hidden or
/// goes with its scene cannot leave the vehicle driving on its own.
/// </summary>
public sealed class OnScreenControls
{
    private float steer;
    private float throttle;
    private float brake;
    private float handbrake;

    /// <summary>-1 full left to 1 full right.</summary>
    public float Steer
    {
        get => steer;
        set => steer = Clamp(value, -1f);
    }

    public float Throttle
    {
        get => throttle;
        set => throttle = Clamp(value, 0f);
    }

    public float Brake
    {
        get => brake;
        set => brake = Clamp(value, 0f);
    }

    public float Handbrake
    {
        get => handbrake;
        set => handbrake = Clamp(value, 0f);
    }

    internal bool CameraLatched { get; set; }

    internal bool ResetLatched { get; set; }

    internal bool PauseLatched { get; set; }

    public void PressCamera() => CameraLatched = true;

    public void PressReset() => ResetLatched = true;

    public void PressPause() => PauseLatched = true;

    internal void Clear()
    {
        steer = throttle = brake = handbrake = 0f;
        CameraLatched = ResetLatched = PauseLatched = false;
    }

    private static float Clamp(float value, float low) => float.IsFinite(value) ? Math.Clamp(value, low, 1f) : 0f;
}

/// <summary>
/// The drive axes of one frame, read at its start from the keyboard (W/A/S/D and the arrows, Space, C, R),
/// the gamepad (triggers, left stick, d-pad, face buttons, Start) and the on-screen controls, all at once:
/// the keyboard and the gamepad drive whatever on-screen control type is chosen. Pedals and the handbrake
/// take the strongest source; steering adds them and is clamped, so opposite inputs cancel.
/// </summary>
public sealed class DriveInput
{
    /// <summary>Stick travel ignored around the centre, so a worn pad does not creep.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>Trigger travel ignored at rest, for triggers that never quite return to zero.</summary>
    public const float TriggerDeadZone = 0.05f;

    /// <summary>0 to 1.</summary>
    public float Throttle { get; private set; }

    /// <summary>0 to 1; the vehicle reverses on it once stopped.</summary>
    public float Brake { get; private set; }

    /// <summary>-1 full left to 1 full right.</summary>
    public float Steer { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Handbrake { get; private set; }

    /// <summary>The camera change went down this frame (C, the pad's B while driving, or the on-screen button).</summary>
    public bool CameraPressed { get; private set; }

    /// <summary>The reset went down this frame (R, the pad's Y, or the on-screen button).</summary>
    public bool ResetPressed { get; private set; }

    /// <summary>Pause went down this frame (the pad's Start while driving, or the on-screen button).</summary>
    public bool PausePressed { get; private set; }

    /// <summary>Maps stick travel past the dead zone onto the whole range, so full travel still reads 1.</summary>
    public static float DeadZoned(float value, float deadZone)
    {
        if (!float.IsFinite(value) || MathF.Abs(value) < deadZone)
        {
            return 0f;
        }

        return Math.Clamp((value - (MathF.Sign(value) * deadZone)) / (1f - deadZone), -1f, 1f);
    }

    internal void Read(InputState input)
    {
        var pad = input.Gamepad;
        var screen = input.OnScreen;

        var keyThrottle = Either(input, Key.W, Key.Up);
        var keyBrake = Either(input, Key.S, Key.Down);
        var keySteer = Either(input, Key.D, Key.Right) - Either(input, Key.A, Key.Left);
        var keyHandbrake = Down(input, Key.Space) ? 1f : 0f;

        var padThrottle = MathF.Max(DeadZoned(pad.Axis(GamepadAxis.RightTrigger), TriggerDeadZone), Held(pad, GamepadButton.DpadUp));
        var padBrake = MathF.Max(DeadZoned(pad.Axis(GamepadAxis.LeftTrigger), TriggerDeadZone), Held(pad, GamepadButton.DpadDown));
        var padSteer = DeadZoned(pad.Axis(GamepadAxis.LeftX), StickDeadZone)
            + Held(pad, GamepadButton.DpadRight) - Held(pad, GamepadButton.DpadLeft);
        var padHandbrake = Held(pad, GamepadButton.A);

        Throttle = Max3(keyThrottle, padThrottle, screen.Throttle);
        Brake = Max3(keyBrake, padBrake, screen.Brake);
        Handbrake = Max3(keyHandbrake, padHandbrake, screen.Handbrake);
        Steer = Math.Clamp(keySteer + padSteer + screen.Steer, -1f, 1f);

        var driving = input.Driving;
        CameraPressed = input.WasPressed(Key.C) || (driving && pad.WasPressed(GamepadButton.B)) || screen.CameraLatched;
        ResetPressed = input.WasPressed(Key.R) || pad.WasPressed(GamepadButton.Y) || screen.ResetLatched;
        PausePressed = (driving && pad.WasPressed(GamepadButton.Start)) || screen.PauseLatched;
        screen.Clear();
    }

    /// <summary>A key held, or tapped for this one frame (a scripted <c>key</c> press), counts as full travel.</summary>
    private static float Either(InputState input, Key a, Key b) => Down(input, a) || Down(input, b) ? 1f : 0f;

    private static bool Down(InputState input, Key key) => input.IsHeld(key) || input.WasPressed(key);

    private static float Held(GamepadState pad, GamepadButton button) => pad.IsHeld(button) ? 1f : 0f;

    private static float Max3(float a, float b, float c) => Math.Clamp(MathF.Max(a, MathF.Max(b, c)), 0f, 1f);
}
