/*
 * Sets gamepad, keyboard and on-screen controls on an engine's input, steps frames and checks the
 * drive values that come out. Controls are set from outside between steps, or from inside a frame
 * through a FrameProbe, whose callback runs in Update. The drive axes are fixed when a frame
 * begins, so a change shows only after the next engine.Step. Each test instance owns its engine,
 * so no key or axis stays held from one case to the next.
 */
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tests.InputTests;

public sealed class DriveInputTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Engine engine = new();

    private InputState Input => engine.Input;

    private DriveInput Drive => engine.Input.Drive;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Columns are right trigger, left trigger, stick X, keys and the expected axes. The numbers
    /// fit a dead zone of 0.05 for triggers and 0.15 for the stick, with the rest rescaled to reach
    /// 1: a trigger at 0.5 gives 0.45 / 0.95 = 0.4737, a stick at 0.2 gives 0.05 / 0.85 = 0.0588.
    /// For throttle and brake the stronger source wins; for steering the sources add and are
    /// clamped, so stick 0.6 with A gives 0.5294 - 1 = -0.4706.
    /// </summary>
    public static TheoryData<string, float, float, float, Key[], (float Throttle, float Brake, float Steer)> PadAndKeys => new()
    {
        { "at rest", 0f, 0f, 0f, [], (0f, 0f, 0f) },
        { "right trigger half pulled", 0.5f, 0f, 0f, [], (0.47368422f, 0f, 0f) },
        { "both triggers full", 1f, 1f, 0f, [], (1f, 1f, 0f) },
        { "trigger resting just off zero", 0.04f, 0.03f, 0f, [], (0f, 0f, 0f) },
        { "stick inside the dead zone", 0f, 0f, -0.14f, [], (0f, 0f, 0f) },
        { "stick just past the dead zone", 0f, 0f, 0.2f, [], (0f, 0f, 0.05882353f) },
        { "stick rescaled", 0f, 0f, -0.575f, [], (0f, 0f, -0.5f) },
        { "stick full left", 0f, 0f, -1f, [], (0f, 0f, -1f) },
        { "keyboard W and D", 0f, 0f, 0f, [Key.W, Key.D], (1f, 0f, 1f) },
        { "keyboard arrows", 0f, 0f, 0f, [Key.Up, Key.Down, Key.Left], (1f, 1f, -1f) },
        { "A and D cancel", 0f, 0f, 0f, [Key.A, Key.D], (0f, 0f, 0f) },
        { "half trigger and W: the stronger wins", 0.5f, 0f, 0f, [Key.W], (1f, 0f, 0f) },
        { "stick right and A: they add", 0f, 0f, 0.6f, [Key.A], (0f, 0f, -0.47058824f) },
        { "stick right and D: clamped", 0f, 0f, 1f, [Key.D, Key.Right], (0f, 0f, 1f) },
        { "brake trigger and S", 0f, 0.3f, 0f, [Key.S], (0f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(PadAndKeys))]
    public void TriggersStickAndKeysMoveTheDriveAxes(string situation, float rightTrigger, float leftTrigger, float stickX, Key[] keys, (float Throttle, float Brake, float Steer) expected)
    {
        Input.Gamepad.SetAxis(GamepadAxis.RightTrigger, rightTrigger);
        Input.Gamepad.SetAxis(GamepadAxis.LeftTrigger, leftTrigger);
        Input.Gamepad.SetAxis(GamepadAxis.LeftX, stickX);
        foreach (var key in keys)
        {
            Input.SetKey(key, true);
        }

        // The step is needed before reading, as the axes set above reach Drive only when a frame
        // begins.
        engine.Step(Frame);

        // One assertion covers the three axes, so a failure shows the situation and the whole
        // reading; the comparison has a tolerance because rescaling rounds.
        Assert.True(
            Near(expected.Throttle, Drive.Throttle) && Near(expected.Brake, Drive.Brake) && Near(expected.Steer, Drive.Steer),
            $"{situation}: expected {expected}, found ({Drive.Throttle}, {Drive.Brake}, {Drive.Steer})");
    }

    [Fact]
    public void TheDpadAndFaceButtonsDriveAndTheAxesStayUntilTheyChange()
    {
        var pad = Input.Gamepad;
        pad.SetButton(GamepadButton.DpadUp, true);
        pad.SetButton(GamepadButton.DpadLeft, true);
        pad.SetButton(GamepadButton.A, true);
        // Nothing is set again during the three frames, so the reading shows that held buttons go
        // on counting.
        engine.RunFrames(3, Frame);
        Assert.Equal((1f, 0f, -1f, 1f), (Drive.Throttle, Drive.Brake, Drive.Steer, Drive.Handbrake));

        pad.SetButton(GamepadButton.DpadUp, false);
        pad.SetButton(GamepadButton.DpadLeft, false);
        pad.SetButton(GamepadButton.DpadDown, true);
        // The handbrake passes from A to Space within one step and must stay at 1.
        pad.SetButton(GamepadButton.A, false);
        Input.SetKey(Key.Space, true);
        engine.Step(Frame);
        Assert.Equal((0f, 1f, 0f, 1f), (Drive.Throttle, Drive.Brake, Drive.Steer, Drive.Handbrake));
    }

    [Fact]
    public void BIsTheBackKeyInMenusAndTheCameraWhileDrivingWhereStartPauses()
    {
        var seen = new List<string>();
        engine.CreateObject("Probe").AddComponent(new FrameProbe(e =>
        {
            var d = e.Input.Drive;
            // Adds one entry per frame, an empty string when nothing was pressed, so the list also
            // shows that a press lasts a single frame.
            seen.Add($"{(e.Input.BackPressed ? "back " : "")}{(d.CameraPressed ? "camera " : "")}{(d.PausePressed ? "pause " : "")}{(d.ResetPressed ? "reset" : "")}".Trim());
        }));
        engine.Step(Frame);
        // Drops what the probe recorded in its first frame, so the list starts with the first
        // press.
        seen.Clear();

        // Takes two frames, press and release, and so leaves two entries, the second of them
        // empty.
        void Press(GamepadButton button)
        {
            Input.Gamepad.SetButton(button, true);
            engine.Step(Frame);
            Input.Gamepad.SetButton(button, false);
            engine.Step(Frame);
        }

        Press(GamepadButton.B);
        Press(GamepadButton.Start);
        Press(GamepadButton.Back);
        // From here B gives "camera" instead of "back" and Start gives "pause" instead of nothing,
        // while the Back button stays "back".
        Input.Driving = true;
        Press(GamepadButton.B);
        Press(GamepadButton.Start);
        Press(GamepadButton.Back);
        Press(GamepadButton.Y);
        // PressOnce needs no release: the next step sees the key once, and the entry for R no
        // longer holds "camera".
        Input.PressOnce(Key.C);
        engine.Step(Frame);
        Input.PressOnce(Key.R);
        engine.Step(Frame);

        Assert.Equal(
            ["back", "", "", "", "back", "", "camera", "", "pause", "", "back", "", "reset", "", "camera", "reset"],
            seen);
    }

    [Fact]
    public void OnScreenControlsLastOneReadingAndTheKeyboardStillDrivesBesideThem()
    {
        var screen = Input.OnScreen;
        // Writes the on-screen values anew in each Update, as each lasts for one reading only;
        // what one frame writes is read by the next.
        var thumb = engine.CreateObject("Thumb").AddComponent(new FrameProbe(e =>
        {
            e.Input.OnScreen.Steer = -0.5f;
            e.Input.OnScreen.Throttle = 0.8f;
            e.Input.OnScreen.Handbrake = 7f;
        }));
        engine.RunFrames(5, Frame);
        // The handbrake was written as 7 and reads as 1, the top of its range.
        Assert.Equal((0.8f, -0.5f, 1f), (Drive.Throttle, Drive.Steer, Drive.Handbrake));

        Input.SetKey(Key.D, true);
        Input.SetKey(Key.W, true);
        engine.Step(Frame);
        // W at 1 beats the on-screen 0.8, while the steering adds up: -0.5 + 1 = 0.5.
        Assert.Equal((1f, 0.5f), (Drive.Throttle, Drive.Steer));

        // The control is hidden with a finger still on it: one frame later nothing is held.
        Input.SetKey(Key.D, false);
        Input.SetKey(Key.W, false);
        thumb.Object.SetActive(false);
        engine.Step(Frame);
        // The values written in the last active frame are still waiting, so this step reads them
        // once more; the step after finds nothing new and falls to zero.
        Assert.Equal((0.8f, -0.5f), (Drive.Throttle, Drive.Steer));
        engine.Step(Frame);
        Assert.Equal((0f, 0f, 0f, 0f), (Drive.Throttle, Drive.Brake, Drive.Steer, Drive.Handbrake));

        // A value that is not a number must read as no braking at all, not spread into the axis.
        screen.Brake = float.NaN;
        screen.PressCamera();
        engine.Step(Frame);
        Assert.Equal((0f, true), (Drive.Brake, Drive.CameraPressed));
        engine.Step(Frame);
        Assert.False(Drive.CameraPressed);
    }

    [Fact]
    public void EveryReaderInAFrameSeesTheAxesAsTheFrameBegan()
    {
        var readings = new List<float>();
        engine.CreateObject("Car").AddComponent(new FrameProbe(e =>
        {
            readings.Add(e.Input.Drive.Throttle);

            // A control that changes its value mid-frame is heard from the next frame on.
            e.Input.Gamepad.SetAxis(GamepadAxis.RightTrigger, 1f);
            readings.Add(e.Input.Drive.Throttle);
        }));

        engine.Step(Frame);
        engine.Step(Frame);

        // Two readings per frame: the second 0 was taken after the trigger had been set to 1 in
        // that same frame.
        Assert.Equal([0f, 0f, 1f, 1f], readings);
    }

    /// <summary>
    /// Sticks keep -1 to 1 and triggers 0 to 1, so -3 is stored as -1 and -0.5 as 0. Infinity
    /// becomes 0 rather than the upper limit, and an axis outside the enum reads as 0.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.LeftX, -3f, -1f)]
    [InlineData(GamepadAxis.LeftY, 2f, 1f)]
    [InlineData(GamepadAxis.RightTrigger, -0.5f, 0f)]
    [InlineData(GamepadAxis.LeftTrigger, float.PositiveInfinity, 0f)]
    [InlineData((GamepadAxis)99, 1f, 0f)]
    public void AxesAreClampedToTheirRange(GamepadAxis axis, float value, float stored)
    {
        Input.Gamepad.SetAxis(axis, value);
        Assert.Equal(stored, Input.Gamepad.Axis(axis));
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    /// <summary>
    /// Lets a test run code inside a frame, at the point where game behaviours read input.
    /// </summary>
    private sealed class FrameProbe(Action<Engine> onUpdate) : Behaviour
    {
        protected override void Update() => onUpdate(Engine);
    }
}
