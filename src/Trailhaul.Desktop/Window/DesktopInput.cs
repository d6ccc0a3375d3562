using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Input;

namespace Trailhaul.Desktop.Window;

/// <summary>The raw state of the desktop's input devices at the start of a frame.</summary>
internal sealed class InputSnapshot
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>Mouse position in window coordinates (before any high-DPI scaling).</summary>
    public Vector2 Mouse { get; set; }

    public bool MouseInside { get; set; } = true;

    public bool MouseLeftDown { get; set; }

    /// <summary>Which of the game's keys are held, indexed by <see cref="Key"/>.</summary>
    public bool[] KeysDown { get; } = new bool[KeyCount];

    /// <summary>The first gamepad's buttons, indexed by <see cref="Platform.Input.GamepadButton"/>.</summary>
    public bool[] PadButtons { get; } = new bool[Enum.GetValues<Platform.Input.GamepadButton>().Length];

    /// <summary>The first gamepad's axes, indexed by <see cref="Platform.Input.GamepadAxis"/>: sticks -1..1 (y down), triggers 0..1.</summary>
    public float[] PadAxes { get; } = new float[Enum.GetValues<Platform.Input.GamepadAxis>().Length];

    /// <summary>The left stick, raw (-1..1, y down).</summary>
    public Vector2 GamepadStick
    {
        get => new(PadAxes[(int)Platform.Input.GamepadAxis.LeftX], PadAxes[(int)Platform.Input.GamepadAxis.LeftY]);
        set
        {
            PadAxes[(int)Platform.Input.GamepadAxis.LeftX] = value.X;
            PadAxes[(int)Platform.Input.GamepadAxis.LeftY] = value.Y;
        }
    }

    /// <summary>The gamepad's back (select) button is held.</summary>
    public bool GamepadBackDown
    {
        get => PadButtons[(int)Platform.Input.GamepadButton.Back];
        set => PadButtons[(int)Platform.Input.GamepadButton.Back] = value;
    }

    public void Clear()
    {
        Array.Clear(KeysDown);
        MouseLeftDown = false;
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
    }
}

/// <summary>Where a window's input comes from: the real devices, or a test's hand.</summary>
internal interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}

/// <summary>
/// Turns the raw devices into the engine's input for one frame: the mouse as pointer 0 in render pixels,
/// the keys, and the gamepad into the engine's gamepad snapshot (whose Back, and B in menus, are the back
/// key). Only what changed on the devices is passed on, so a scripted tap, key or pad button on the same
/// frame is not overwritten by a device that simply sits still.
/// </summary>
internal sealed class InputMapper
{
    private readonly bool[] keysWereDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] padWasDown = new bool[Enum.GetValues<Platform.Input.GamepadButton>().Length];
    private readonly float[] padAxesWere = new float[Enum.GetValues<Platform.Input.GamepadAxis>().Length];
    private bool seenAny;
    private Vector2 lastPointer;
    private bool lastInside;
    private bool mouseWasDown;

    public void Apply(InputSnapshot raw, InputState input, Vector2 pointerScale)
    {
        var pointer = raw.Mouse * pointerScale;
        if (!seenAny || pointer != lastPointer || raw.MouseInside != lastInside)
        {
            input.PointerPresent = raw.MouseInside;
            input.PointerPosition = pointer;
            lastPointer = pointer;
            lastInside = raw.MouseInside;
        }

        if (!seenAny || raw.MouseLeftDown != mouseWasDown)
        {
            input.SetPointerButton(raw.MouseLeftDown);
            mouseWasDown = raw.MouseLeftDown;
        }

        var keys = raw.KeysDown;
        for (var k = 1; k < keys.Length; k++)
        {
            if (keys[k] != keysWereDown[k])
            {
                input.SetKey((Key)k, keys[k]);
                keysWereDown[k] = keys[k];
            }
        }

        var pad = input.Gamepad;
        var buttons = raw.PadButtons;
        for (var b = 0; b < buttons.Length; b++)
        {
            if (buttons[b] != padWasDown[b])
            {
                pad.SetButton((Platform.Input.GamepadButton)b, buttons[b]);
                padWasDown[b] = buttons[b];
            }
        }

        var axes = raw.PadAxes;
        for (var a = 0; a < axes.Length; a++)
        {
            if (!axes[a].Equals(padAxesWere[a]))
            {
                pad.SetAxis((Platform.Input.GamepadAxis)a, axes[a]);
                padAxesWere[a] = axes[a];
            }
        }

        seenAny = true;
    }
}

/// <summary>Reads the keyboard, mouse and first connected gamepad through raylib.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native, KeyboardKey Alternate)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.E, KeyboardKey.E, KeyboardKey.Null),
        (Key.Q, KeyboardKey.Q, KeyboardKey.Null),
        (Key.R, KeyboardKey.R, KeyboardKey.Null),
        (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.M, KeyboardKey.M, KeyboardKey.Null),
        (Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.Null),
        (Key.LeftControl, KeyboardKey.LeftControl, KeyboardKey.Null),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null),
        (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null),
        (Key.F4, KeyboardKey.F4, KeyboardKey.Null),
        (Key.F5, KeyboardKey.F5, KeyboardKey.Null),
        (Key.F6, KeyboardKey.F6, KeyboardKey.Null),
        (Key.F7, KeyboardKey.F7, KeyboardKey.Null),
        (Key.F8, KeyboardKey.F8, KeyboardKey.Null),
        (Key.F9, KeyboardKey.F9, KeyboardKey.Null),
        (Key.F10, KeyboardKey.F10, KeyboardKey.Null),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.F12, KeyboardKey.F12, KeyboardKey.Null),
    ];

    private static readonly (Platform.Input.GamepadButton Button, Raylib_cs.GamepadButton Native)[] PadButtons =
    [
        (Platform.Input.GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (Platform.Input.GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (Platform.Input.GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (Platform.Input.GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (Platform.Input.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Platform.Input.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Platform.Input.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Platform.Input.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (Platform.Input.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (Platform.Input.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (Platform.Input.GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (Platform.Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Platform.Input.GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (Platform.Input.GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    ];

    private readonly bool[] triggerMoved = new bool[2];
    private int connectedPad = -1;

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.Mouse = Raylib.GetMousePosition();
        snapshot.MouseInside = Raylib.IsCursorOnScreen();
        snapshot.MouseLeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var keys = snapshot.KeysDown;
        foreach (var (key, native, alternate) in Keys)
        {
            keys[(int)key] = Raylib.IsKeyDown(native) || (alternate != KeyboardKey.Null && Raylib.IsKeyDown(alternate));
        }

        Array.Clear(snapshot.PadButtons);
        Array.Clear(snapshot.PadAxes);
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }

            if (pad != connectedPad)
            {
                connectedPad = pad;
                Array.Clear(triggerMoved);
            }

            foreach (var (button, native) in PadButtons)
            {
                snapshot.PadButtons[(int)button] = Raylib.IsGamepadButtonDown(pad, native);
            }

            snapshot.PadAxes[(int)Platform.Input.GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX);
            snapshot.PadAxes[(int)Platform.Input.GamepadAxis.LeftY] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY);
            snapshot.PadAxes[(int)Platform.Input.GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX);
            snapshot.PadAxes[(int)Platform.Input.GamepadAxis.RightY] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY);
            snapshot.PadAxes[(int)Platform.Input.GamepadAxis.LeftTrigger] = Trigger(0, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger));
            snapshot.PadAxes[(int)Platform.Input.GamepadAxis.RightTrigger] = Trigger(1, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger));
            return;
        }

        connectedPad = -1;
    }

    /// <summary>
    /// Raylib reports a trigger from -1 (released) to 1 (pulled), but 0 until it is first touched on some
    /// drivers; a trigger that has never moved reads as released rather than half pulled.
    /// </summary>
    private float Trigger(int index, float raw)
    {
        if (raw != 0f)
        {
            triggerMoved[index] = true;
        }

        return triggerMoved[index] && float.IsFinite(raw) ? Math.Clamp((raw + 1f) / 2f, 0f, 1f) : 0f;
    }
}
