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

    /// <summary>The first gamepad's left stick, raw (-1..1, y down).</summary>
    public Vector2 GamepadStick { get; set; }

    /// <summary>The gamepad's back (select) button is held.</summary>
    public bool GamepadBackDown { get; set; }

    public void Clear()
    {
        Array.Clear(KeysDown);
        MouseLeftDown = false;
        GamepadStick = Vector2.Zero;
        GamepadBackDown = false;
    }
}

/// <summary>Where a window's input comes from: the real devices, or a test's hand.</summary>
internal interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}

/// <summary>
/// Turns the raw devices into the engine's input for one frame: the pointer in render pixels, the keys,
/// the back key (Escape or the gamepad's back button, never B or Start) and the stick, where the keyboard's
/// arrows and WASD add to the gamepad's left stick. Only what changed on the devices is passed on, so a
/// scripted tap or key press on the same frame is not overwritten by a mouse that simply sits still.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>Stick travel ignored around the centre, so a worn pad does not creep.</summary>
    public const float DeadZone = 0.15f;

    private readonly bool[] keysWereDown = new bool[Enum.GetValues<Key>().Length];
    private bool seenAny;
    private Vector2 lastPointer;
    private bool lastInside;
    private bool mouseWasDown;
    private bool gamepadBackWasDown;
    private Vector2 lastStick;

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

        if (raw.GamepadBackDown && !gamepadBackWasDown)
        {
            input.BackPressed = true;
        }

        gamepadBackWasDown = raw.GamepadBackDown;

        var stick = new Vector2(DeadZoned(raw.GamepadStick.X), -DeadZoned(raw.GamepadStick.Y));
        var keyboard = new Vector2(
            Axis(keys, Key.Right, Key.D) - Axis(keys, Key.Left, Key.A),
            Axis(keys, Key.Up, Key.W) - Axis(keys, Key.Down, Key.S));
        var combined = Vector2.Clamp(stick + keyboard, -Vector2.One, Vector2.One);
        if (!seenAny || combined != lastStick)
        {
            input.Stick = combined;
            lastStick = combined;
        }

        seenAny = true;
    }

    private static float Axis(bool[] keys, Key arrow, Key letter) => keys[(int)arrow] || keys[(int)letter] ? 1f : 0f;

    private static float DeadZoned(float v)
    {
        if (!float.IsFinite(v) || MathF.Abs(v) < DeadZone)
        {
            return 0f;
        }

        // Rescale so the stick still reaches full travel past the dead zone.
        return Math.Clamp((v - (MathF.Sign(v) * DeadZone)) / (1f - DeadZone), -1f, 1f);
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

        snapshot.GamepadStick = Vector2.Zero;
        snapshot.GamepadBackDown = false;
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }

            snapshot.GamepadStick = new Vector2(
                Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
                Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            snapshot.GamepadBackDown = Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleLeft);
            break;
        }
    }
}
