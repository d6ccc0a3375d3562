/*
 * Feeds hand-filled device snapshots to InputMapper and checks what reaches the engine's input,
 * without opening a window. Each test sets raw state, calls Apply to carry it over and steps the
 * engine where a new frame is needed. The snapshot, mapper and engine keep their state between
 * calls within a test, which is what the press and idle-device checks depend on; xUnit builds a
 * new instance for each case, so nothing leaks from one to the next.
 */
using System.Numerics;
using Trailhaul.Desktop.Window;
using Trailhaul.Platform;
using Trailhaul.Platform.Input;

namespace Trailhaul.Desktop.Tests.Window;

public sealed class InputMapperTests
{
    private readonly InputSnapshot raw = new();
    private readonly InputMapper mapper = new();
    private readonly Engine engine = new();

    [Fact]
    public void Back_key_comes_from_escape_and_from_the_gamepad_back_button_once_per_press()
    {
        var backs = new List<bool>();
        void Frame(bool escape, bool padBack)
        {
            raw.KeysDown[(int)Key.Escape] = escape;
            raw.GamepadBackDown = padBack;
            mapper.Apply(raw, engine.Input, Vector2.One);
            // Read before Step, which moves the engine on to the next frame.
            backs.Add(engine.Input.BackPressed);
            engine.Step(1f / 60f);
        }

        Frame(false, false);
        Frame(false, true);
        Frame(false, true);
        Frame(false, false);
        Frame(true, false);
        Frame(true, false);
        Frame(false, false);

        // The second and fifth frames are the first of each press. Holding on the third and sixth
        // and letting go on the fourth and seventh report nothing.
        Assert.Equal([false, true, false, false, true, false, false], backs);
    }

    /// <summary>
    /// The expected numbers fit a dead zone of 0.15 with the rest stretched to the full range:
    /// (0.575 - 0.15) / 0.85 = 0.5. Pad and keys add up, so 0.6 becomes 0.5294 and the Left key's
    /// -1 brings it to -0.4706. Opposite arrows cancel, and NaN counts as rest.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, new Key[0], 0f, 0f)]
    [InlineData(0.1f, 0f, new Key[0], 0f, 0f)] // inside the dead zone
    [InlineData(1f, 1f, new Key[0], 1f, 1f)]
    [InlineData(0.575f, 0f, new Key[0], 0.5f, 0f)] // rescaled past the dead zone
    [InlineData(0f, 0f, new[] { Key.A, Key.W }, -1f, 1f)]
    [InlineData(0f, 0f, new[] { Key.Left, Key.Right, Key.Down }, 0f, -1f)]
    [InlineData(1f, 0f, new[] { Key.D }, 1f, 0f)] // pad and keys together stay within range
    [InlineData(0.6f, 0f, new[] { Key.Left }, -0.47058824f, 0f)]
    [InlineData(float.NaN, float.NaN, new Key[0], 0f, 0f)]
    public void The_devices_reach_the_drive_axes_through_the_engines_gamepad(float padX, float rightTrigger, Key[] keys, float steer, float pedals)
    {
        raw.GamepadStick = new Vector2(padX, 0f);
        raw.PadAxes[(int)GamepadAxis.RightTrigger] = rightTrigger;
        foreach (var key in keys)
        {
            raw.KeysDown[(int)key] = true;
        }

        mapper.Apply(raw, engine.Input, Vector2.One);
        engine.Step(1f / 60f);

        var drive = engine.Input.Drive;
        Assert.Equal(steer, drive.Steer, 4);
        // Throttle and brake are folded into one signed number, so W gives 1 and Down gives -1.
        Assert.Equal(pedals, drive.Throttle - drive.Brake, 4);
    }

    [Fact]
    public void A_pad_that_sits_still_leaves_a_scripted_pad_button_alone_and_its_own_changes_pass()
    {
        engine.Input.Gamepad.SetAxis(GamepadAxis.RightTrigger, 0.75f);
        mapper.Apply(raw, engine.Input, Vector2.One);
        // Set between two Apply calls with the same idle snapshot: if the mapper copied the pad's
        // state each time instead of its changes, the second call would release the button and
        // zero the trigger.
        engine.Input.Gamepad.SetButton(GamepadButton.A, true);
        mapper.Apply(raw, engine.Input, Vector2.One);
        Assert.True(engine.Input.Gamepad.IsHeld(GamepadButton.A));
        Assert.Equal(0.75f, engine.Input.Gamepad.Axis(GamepadAxis.RightTrigger));

        raw.PadButtons[(int)GamepadButton.Y] = true;
        mapper.Apply(raw, engine.Input, Vector2.One);
        Assert.True(engine.Input.Gamepad.WasPressed(GamepadButton.Y));
        raw.PadButtons[(int)GamepadButton.Y] = false;
        mapper.Apply(raw, engine.Input, Vector2.One);
        Assert.False(engine.Input.Gamepad.IsHeld(GamepadButton.Y));
    }

    [Fact]
    public void Pointer_is_scaled_to_render_pixels_and_a_still_mouse_leaves_a_scripted_tap_alone()
    {
        raw.Mouse = new Vector2(100f, 50f);
        mapper.Apply(raw, engine.Input, new Vector2(2f, 2f));
        Assert.Equal(new Vector2(200f, 100f), engine.Input.PointerPosition);
        engine.Step(1f / 60f);

        engine.Input.Tap(new Vector2(640f, 360f));
        // The raw mouse is still at (100, 50), so this call must not pull the pointer back to
        // (200, 100).
        mapper.Apply(raw, engine.Input, new Vector2(2f, 2f));
        Assert.Equal(new Vector2(640f, 360f), engine.Input.PointerPosition);
        Assert.True(engine.Input.PointerPressed && engine.Input.PointerReleased);
        engine.Step(1f / 60f);

        // Once the mouse really moves it takes the pointer over again: (10, 10) at scale 2 is (20,
        // 20).
        raw.Mouse = new Vector2(10f, 10f);
        raw.MouseLeftDown = true;
        mapper.Apply(raw, engine.Input, new Vector2(2f, 2f));
        Assert.Equal(new Vector2(20f, 20f), engine.Input.PointerPosition);
        Assert.True(engine.Input.PointerPressed && engine.Input.PointerHeld);
    }
}
