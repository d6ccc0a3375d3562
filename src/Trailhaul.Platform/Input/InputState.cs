using System.Numerics;

namespace Trailhaul.Platform.Input;

/// <summary>The keys the game and the script runner know by name.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    E,
    Q,
    R,
    P,
    M,
    LeftShift,
    LeftControl,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
}

/// <summary>
/// This frame's input: pointer, keys, and the device back key (Escape, or a gamepad's back button). The
/// desktop or the script runner fills it before each frame; transient edges clear after the frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] pressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] released = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Pointer position in screen pixels, top left origin.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>False when the pointer is outside the window.</summary>
    public bool PointerPresent { get; set; } = true;

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>
    /// The device back key went down this frame. The engine hands the press to one owner (see
    /// <see cref="BackKeyRouter"/>); behaviours register as owners instead of reading this.
    /// </summary>
    public bool BackPressed { get; set; }

    /// <summary>Steering from a gamepad or on-screen control, -1 (left) to 1 (right); the keyboard adds to it.</summary>
    public Vector2 Stick { get; set; }

    public bool IsHeld(Key key) => held[(int)key];

    public bool WasPressed(Key key) => pressed[(int)key];

    public bool WasReleased(Key key) => released[(int)key];

    public void SetPointerButton(bool down)
    {
        if (down && !PointerHeld)
        {
            PointerPressed = true;
        }
        else if (!down && PointerHeld)
        {
            PointerReleased = true;
        }

        PointerHeld = down;
    }

    /// <summary>A press and release at one point within a single frame, as a tap or a scripted click.</summary>
    public void Tap(Vector2 position)
    {
        PointerPosition = position;
        PointerPresent = true;
        PointerPressed = true;
        PointerReleased = true;
        PointerHeld = false;
    }

    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (down && !held[i])
        {
            pressed[i] = true;
            if (key == Key.Escape)
            {
                BackPressed = true;
            }
        }
        else if (!down && held[i])
        {
            released[i] = true;
        }

        held[i] = down;
    }

    /// <summary>A key pressed for exactly one frame.</summary>
    public void PressOnce(Key key)
    {
        SetKey(key, true);
        held[(int)key] = false;
        released[(int)key] = true;
    }

    /// <summary>Clears the edges of the frame that just ran.</summary>
    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        BackPressed = false;
        Array.Clear(pressed);
        Array.Clear(released);
    }
}
