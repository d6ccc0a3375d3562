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
    C,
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
/// This frame's input: pointers, keys, the gamepad, the on-screen drive controls and the device back key
/// (Escape, or a gamepad's back button). The desktop or the script runner fills it before each frame; the
/// engine reads the drive axes from it once at the start of the frame; transient edges clear after it.
/// The mouse is pointer 0; touches and scripted fingers are further pointers with ids of their own.
/// </summary>
public sealed class InputState
{
    /// <summary>Pointers held at once, the mouse included; a further finger is ignored until one lifts.</summary>
    public const int MaxPointers = 10;

    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] pressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] released = new bool[Enum.GetValues<Key>().Length];
    private readonly PointerSlot[] pointers = new PointerSlot[MaxPointers];
    private int pointerCount = 1;

    public InputState()
    {
        Gamepad = new GamepadState(this);
    }

    /// <summary>Pointer 0 (the mouse) in screen pixels, top left origin.</summary>
    public Vector2 PointerPosition
    {
        get => pointers[0].Position;
        set => pointers[0].Position = value;
    }

    /// <summary>False when the mouse is outside the window.</summary>
    public bool PointerPresent { get; set; } = true;

    public bool PointerHeld => pointers[0].Held;

    public bool PointerPressed => pointers[0].Pressed;

    public bool PointerReleased => pointers[0].Released;

    /// <summary>
    /// The device back key went down this frame. The engine hands the press to one owner (see
    /// <see cref="BackKeyRouter"/>); behaviours register as owners instead of reading this.
    /// </summary>
    public bool BackPressed { get; set; }

    /// <summary>The first gamepad; its Back button, and its B outside driving, are the back key.</summary>
    public GamepadState Gamepad { get; }

    /// <summary>What the game's on-screen controls (touch buttons, wheel, joystick) hold this frame.</summary>
    public OnScreenControls OnScreen { get; } = new();

    /// <summary>The drive axes and presses of this frame, from every source at once.</summary>
    public DriveInput Drive { get; } = new();

    /// <summary>
    /// True while the player drives: the gamepad's B is then a driving button and Start pauses. In menus
    /// (false) B is the back key.
    /// </summary>
    public bool Driving { get; set; }

    /// <summary>Pointers known this frame, pointer 0 (the mouse) first.</summary>
    public int PointerCount => pointerCount;

    public PointerSnapshot GetPointer(int index)
    {
        ref readonly var p = ref pointers[Math.Clamp(index, 0, pointerCount - 1)];
        return new PointerSnapshot(p.Id, p.Position, p.Held, p.Pressed, p.Released);
    }

    public bool IsHeld(Key key) => held[(int)key];

    public bool WasPressed(Key key) => pressed[(int)key];

    public bool WasReleased(Key key) => released[(int)key];

    public void SetPointerButton(bool down) => SetPointer(ref pointers[0], down);

    /// <summary>A press and release at one point within a single frame, as a tap or a scripted click.</summary>
    public void Tap(Vector2 position)
    {
        PointerPosition = position;
        PointerPresent = true;
        pointers[0].Pressed = true;
        pointers[0].Released = true;
        pointers[0].Held = false;
    }

    /// <summary>Puts pointer <paramref name="id"/> down at a screen point (id 0 is the mouse button).</summary>
    public void PointerDown(int id, Vector2 position)
    {
        if (Slot(id, create: true) is not { } i)
        {
            return;
        }

        pointers[i].Position = position;
        if (id == 0)
        {
            PointerPresent = true;
        }

        SetPointer(ref pointers[i], true);
    }

    /// <summary>Moves a pointer, held or not; an unknown id is ignored.</summary>
    public void PointerMove(int id, Vector2 position)
    {
        if (Slot(id, create: false) is { } i)
        {
            pointers[i].Position = position;
        }
    }

    /// <summary>Lifts pointer <paramref name="id"/> at a screen point; an id that is not down is ignored.</summary>
    public void PointerUp(int id, Vector2 position)
    {
        if (Slot(id, create: false) is { } i)
        {
            pointers[i].Position = position;
            SetPointer(ref pointers[i], false);
        }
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

    /// <summary>Reads the drive axes for the frame that starts now, so every reader in it sees the same values.</summary>
    internal void BeginFrame() => Drive.Read(this);

    /// <summary>A gamepad press that means the back key: Back always, B only outside driving.</summary>
    internal void GamepadPressed(GamepadButton button)
    {
        if (button == GamepadButton.Back || (button == GamepadButton.B && !Driving))
        {
            BackPressed = true;
        }
    }

    /// <summary>Clears the edges of the frame that just ran.</summary>
    internal void EndFrame()
    {
        BackPressed = false;
        Array.Clear(pressed);
        Array.Clear(released);
        Gamepad.EndFrame();
        pointers[0].Pressed = false;
        pointers[0].Released = false;

        // A lifted finger is gone; the mouse stays pointer 0 for good.
        var kept = 1;
        for (var i = 1; i < pointerCount; i++)
        {
            if (pointers[i].Held)
            {
                pointers[kept] = pointers[i] with { Pressed = false, Released = false };
                kept++;
            }
        }

        pointerCount = kept;
    }

    private static void SetPointer(ref PointerSlot p, bool down)
    {
        if (down && !p.Held)
        {
            p.Pressed = true;
        }
        else if (!down && p.Held)
        {
            p.Released = true;
        }

        p.Held = down;
    }

    private int? Slot(int id, bool create)
    {
        for (var i = 0; i < pointerCount; i++)
        {
            if (pointers[i].Id == id)
            {
                return i;
            }
        }

        if (!create || id < 0 || pointerCount == MaxPointers)
        {
            return null;
        }

        pointers[pointerCount] = new PointerSlot { Id = id };
        return pointerCount++;
    }

    private struct PointerSlot
    {
        public int Id;
        public Vector2 Position;
        public bool Held;
        public bool Pressed;
        public bool Released;
    }
}

/// <summary>One pointer as it stands this frame: where it is, whether it is held, and its edges.</summary>
public readonly record struct PointerSnapshot(int Id, Vector2 Position, bool Held, bool Pressed, bool Released);
