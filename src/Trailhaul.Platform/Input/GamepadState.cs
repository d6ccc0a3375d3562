namespace Trailhaul.Platform.Input;

/// <summary>A gamepad's buttons by position, as on an Xbox-style pad (A is the bottom face button).</summary>
public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    LeftStick,
    RightStick,
}

/// <summary>A gamepad's analogue inputs: sticks from -1 to 1 (y positive is down, as pads report it), triggers from 0 to 1.</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

/// <summary>
/// The first connected gamepad as it stands this frame. The desktop fills it from the device and tests and
/// scripts fill it by hand; values stay until they are set again, press and release edges last one frame.
/// </summary>
public sealed class GamepadState
{
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    private readonly bool[] held = new bool[ButtonCount];
    private readonly bool[] pressed = new bool[ButtonCount];
    private readonly bool[] released = new bool[ButtonCount];
    private readonly float[] axes = new float[AxisCount];
    private readonly InputState owner;

    internal GamepadState(InputState owner) => this.owner = owner;

    public bool IsHeld(GamepadButton button) => (uint)button < (uint)ButtonCount && held[(int)button];

    public bool WasPressed(GamepadButton button) => (uint)button < (uint)ButtonCount && pressed[(int)button];

    public bool WasReleased(GamepadButton button) => (uint)button < (uint)ButtonCount && released[(int)button];

    public float Axis(GamepadAxis axis) => (uint)axis < (uint)AxisCount ? axes[(int)axis] : 0f;

    public void SetButton(GamepadButton button, bool down)
    {
        if ((uint)button >= (uint)ButtonCount)
        {
            return;
        }

        var i = (int)button;
        if (down && !held[i])
        {
            pressed[i] = true;
            owner.GamepadPressed(button);
        }
        else if (!down && held[i])
        {
            released[i] = true;
        }

        held[i] = down;
    }

    /// <summary>Sets an axis, clamped to its range; a value that is not a number reads as the axis at rest.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis >= (uint)AxisCount)
        {
            return;
        }

        var low = IsTrigger(axis) ? 0f : -1f;
        axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, low, 1f) : 0f;
    }

    public static bool IsTrigger(GamepadAxis axis) => axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;

    internal void EndFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
    }
}
