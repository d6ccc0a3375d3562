/*
 * Drives the on-screen controls the way fingers and a mouse would, and checks what arrives on the
 * engine's drive axes. A test builds a Hud, which creates an engine with a canvas and the built
 * controls, then puts pointers down, moves them and lifts them through the engine's InputState.
 * After a pointer event the test must run frames before it reads Drive, since the axes follow the
 * controls a frame behind. DragRound does this for the steering wheel and leaves its pointer held,
 * so the caller decides when to let go.
 */
using System.Numerics;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI.Controls;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Platform.Tests.Vehicles;

/// <summary>
/// The on-screen controls of each controller type driving the engine's drive axes under real pointers,
/// in a window larger than the canvas's reference so canvas units and pixels differ.
/// </summary>
public class ControlsTests
{
    private const float Frame = 1f / 60;

    private sealed class Hud : IDisposable
    {
        public Hud(MobileControllerType type)
        {
            Engine = new Engine(new EngineOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
            // The type is chosen before the controls are built, so a test starts with its own
            // group showing and not with the default one.
            Engine.Vehicles.ControllerType = type;
            var canvas = Engine.GameWorld.Create("Hud");
            canvas.AddRect();
            canvas.AddComponent<UI.Canvas>();
            Controls = OnScreenControlsKit.Build(canvas);
            Root = Controls.Object;
            // Tests read screen rectangles straight after construction, so the new canvas gets its
            // first frames here.
            Frames(2);
        }

        public Engine Engine { get; }

        public OnScreenControlsSwitch Controls { get; }

        public SceneObject Root { get; }

        public InputState Input => Engine.Input;

        public DriveInput Drive => Engine.Input.Drive;

        /// <summary>
        /// Looks inside the named group because a control name can occur in more than one: both
        /// TouchButtons and Tilt have a Gas. A misspelt name ends in a null reference here, not in
        /// a failed assertion.
        /// </summary>
        public SceneObject Find(string group, string name) =>
            Root.FindDescendant(group)!.FindDescendant(name)!;

        /// <summary>
        /// The result is in window pixels, the same space the pointer calls take, so it can be
        /// passed to them directly.
        /// </summary>
        public Vector2 Centre(SceneObject obj) => obj.Rect!.ScreenRect.Center;

        public float Radius(SceneObject obj) => obj.Rect!.ScreenRect.Width / 2f;

        /// <summary>A control's value is set in one frame and read as the drive axes at the start of the next.</summary>
        public void Frames(int n = 2) => Engine.RunFrames(n, Frame);

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void TwoFingersHoldGasAndLeftAtOnceAndEachLetsGoOnItsOwn()
    {
        using var hud = new Hud(MobileControllerType.TouchButtons);
        var gas = hud.Centre(hud.Find("TouchButtons", "Gas"));
        var left = hud.Centre(hud.Find("TouchButtons", "SteerLeft"));

        // The ids 3 and 7 just have to differ. The release further down must use the id of the
        // press, which is how one pedal lets go while the other stays held.
        hud.Input.PointerDown(3, gas);
        hud.Input.PointerDown(7, left);
        hud.Frames();
        Assert.Equal(1f, hud.Drive.Throttle);
        Assert.Equal(-1f, hud.Drive.Steer);
        Assert.Equal(0f, hud.Drive.Brake);

        // Held still over many frames it keeps driving: the source is refilled every frame, not once.
        hud.Frames(30);
        Assert.Equal(1f, hud.Drive.Throttle);

        hud.Input.PointerUp(3, gas);
        hud.Frames();
        Assert.Equal(0f, hud.Drive.Throttle);
        Assert.Equal(-1f, hud.Drive.Steer);

        hud.Input.PointerUp(7, left);
        hud.Frames();
        Assert.Equal(0f, hud.Drive.Steer);
    }

    [Fact]
    public void TheMouseOnRightAndAFingerOnLeftCancelAndTheBrakeWorksWithTheMouse()
    {
        using var hud = new Hud(MobileControllerType.TouchButtons);
        hud.Input.PointerDown(0, hud.Centre(hud.Find("TouchButtons", "SteerRight")));
        hud.Frames();
        Assert.Equal(1f, hud.Drive.Steer);

        hud.Input.PointerDown(2, hud.Centre(hud.Find("TouchButtons", "SteerLeft")));
        hud.Frames();
        // Both steer buttons are held, and +1 from the right and -1 from the left add up to 0.
        Assert.Equal(0f, hud.Drive.Steer);

        // Lifting the mouse where it already is takes away the +1, so the finger's -1 is left
        // alone on the axis.
        hud.Input.PointerUp(0, hud.Input.PointerPosition);
        hud.Frames();
        Assert.Equal(-1f, hud.Drive.Steer);
        hud.Input.PointerDown(0, hud.Centre(hud.Find("TouchButtons", "Brake")));
        hud.Frames();
        Assert.Equal(1f, hud.Drive.Brake);
        Assert.Equal(-1f, hud.Drive.Steer);
    }

    /// <summary>
    /// A half turn of 180 degrees is full lock, so 90 gives 90 / 180 = 0.5 and 45 gives 0.25. The
    /// 300 degree case runs past the stop: the wheel stays at 180 and the steer at 1.
    /// </summary>
    [Theory]
    [InlineData(90f, 0.5f)]
    [InlineData(-90f, -0.5f)]
    [InlineData(45f, 0.25f)]
    [InlineData(300f, 1f)]
    public void DraggingTheWheelRoundSteersByItsAngleAndHalfATurnIsFullLock(float dragDegrees, float expectedSteer)
    {
        using var hud = new Hud(MobileControllerType.SteeringWheel);
        var rim = hud.Find("SteeringWheel", "SteeringWheelControl");
        var wheel = rim.GetComponent<SteeringWheelControl>()!;

        DragRound(hud, rim, 1, dragDegrees);

        Assert.Equal(Math.Clamp(dragDegrees, -180f, 180f), wheel.AngleDegrees, 0.5f);
        Assert.Equal(expectedSteer, hud.Drive.Steer, 0.01f);
    }

    [Fact]
    public void LetGoTheWheelSpringsBackSmoothlyAndIsStraightWithinAThirdOfASecond()
    {
        using var hud = new Hud(MobileControllerType.SteeringWheel);
        var rim = hud.Find("SteeringWheel", "SteeringWheelControl");
        var wheel = rim.GetComponent<SteeringWheelControl>()!;
        // The drag's last point is kept so that the finger lifts exactly where it is, without a
        // further turn of the wheel.
        var pointerAt = DragRound(hud, rim, 4, 180f);
        Assert.Equal(1f, hud.Drive.Steer, 0.01f);

        hud.Input.PointerUp(4, pointerAt);
        var angles = new List<float>();
        // 0.3 s at 60 frames a second is 18 passes. The small margin keeps the rounding in the
        // summed t from adding a nineteenth.
        for (var t = 0f; t < 0.3f - 1e-4f; t += Frame)
        {
            hud.Frames(1);
            angles.Add(wheel.AngleDegrees);
        }

        // Not a snap: it passes through the angles between, each frame nearer the centre.
        Assert.Contains(angles, a => a is > 20f and < 160f);
        Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second <= p.First), string.Join(", ", angles));
        Assert.Equal(0f, wheel.AngleDegrees);
        // The wheel is already straight, but the axis still needs one more frame to pick up that
        // last value.
        hud.Frames(1);
        Assert.Equal(0f, hud.Drive.Steer);
    }

    [Fact]
    public void ASecondFingerOnTheWheelDoesNotFightTheFirst()
    {
        using var hud = new Hud(MobileControllerType.SteeringWheel);
        var rim = hud.Find("SteeringWheel", "SteeringWheelControl");
        var centre = hud.Centre(rim);
        var r = hud.Radius(rim) * 0.8f;
        DragRound(hud, rim, 1, 90f);

        // The second finger lands on the left of the rim and drags round; the wheel ignores it.
        hud.Input.PointerDown(2, centre + new Vector2(-r, 0f));
        hud.Frames(1);
        // Left to top is another clockwise quarter turn. If the wheel followed this finger as
        // well, the steer would go from 0.5 towards 1.
        hud.Input.PointerMove(2, centre + new Vector2(0f, -r));
        hud.Frames();
        Assert.Equal(0.5f, hud.Drive.Steer, 0.01f);
    }

    /// <summary>
    /// Screen y grows downwards, so dy = -1 is a push up and gives throttle, while dy = 1 gives
    /// brake. The 0.05 case lies in the dead zone around the centre, and the 3 case goes beyond the
    /// travel and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    [InlineData(-1f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.05f, -0.05f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 1f, 0f, 0f)]
    public void TheJoystickSteersAcrossAndDrivesUpAndDownFromItsCentre(float dx, float dy, float steer, float throttle, float brake)
    {
        using var hud = new Hud(MobileControllerType.Joystick);
        var pad = hud.Find("Joystick", "JoystickControl");
        var centre = hud.Centre(pad);
        // The distance in pixels from the pad's centre at which an axis reaches 1, so dx and dy in
        // the data are shares of full travel.
        var travel = hud.Radius(pad) * JoystickControl.Travel;

        // The finger lands off-centre and drags to its spot: the axes come from the centre, not the landing point.
        hud.Input.PointerDown(5, centre + new Vector2(travel * 0.3f, travel * 0.3f));
        hud.Frames(1);
        hud.Input.PointerMove(5, centre + (new Vector2(dx, dy) * travel));
        hud.Frames();
        Assert.Equal(steer, hud.Drive.Steer, 0.01f);
        Assert.Equal(throttle, hud.Drive.Throttle, 0.01f);
        Assert.Equal(brake, hud.Drive.Brake, 0.01f);

        hud.Input.PointerUp(5, hud.Input.GetPointer(1).Position);
        hud.Frames();
        // The tuples compare without a tolerance, so the axes must return to exactly zero.
        Assert.Equal((0f, 0f, 0f), (hud.Drive.Steer, hud.Drive.Throttle, hud.Drive.Brake));
    }

    /// <summary>
    /// The window is 1920 wide, so 960 is its centre. 1020 is 60 pixels off, about 6% of the half
    /// width, and still reads as level. An offset of 34% already gives half lock, so the steer is
    /// not simply the share of the half width.
    /// </summary>
    [Theory]
    [InlineData(960f, 0f)]
    [InlineData(1020f, 0f)]
    [InlineData(1920f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(960f + (960f * 0.34f), 0.5f)]
    public void TiltSteersByTheMouseOffsetFromTheWindowCentreWithANeutralZone(float x, float steer)
    {
        using var hud = new Hud(MobileControllerType.Tilt);
        hud.Input.PointerPosition = new Vector2(x, 300f);
        hud.Frames();
        Assert.Equal(steer, hud.Drive.Steer, 0.01f);
    }

    [Fact]
    public void TiltHoldsWhileTheMouseIsOnAPedalAndReadsLevelUntilTheMouseFirstMoves()
    {
        // Starting with the buttons lets the mouse move to 1800 before Tilt is shown. Were that
        // old position used, it would be a strong right turn, 840 of 960 pixels off centre, but 0
        // is expected.
        using var hud = new Hud(MobileControllerType.TouchButtons);
        hud.Input.PointerPosition = new Vector2(1800f, 300f);
        hud.Frames();
        hud.Engine.Vehicles.ControllerType = MobileControllerType.Tilt;
        hud.Frames(4);
        Assert.Equal(0f, hud.Drive.Steer);

        // The first move under Tilt: 400 lies 560 pixels left of the centre, about 58% of the half
        // width, hence a steer beyond -0.5.
        hud.Input.PointerPosition = new Vector2(400f, 300f);
        hud.Frames();
        var tilted = hud.Drive.Steer;
        Assert.True(tilted < -0.5f, $"steer {tilted}");

        hud.Input.PointerDown(0, hud.Centre(hud.Find("Tilt", "Gas")));
        hud.Frames();
        Assert.Equal(1f, hud.Drive.Throttle);
        // The mouse has moved to the pedal, yet the steer must equal the earlier reading exactly,
        // with no tolerance.
        Assert.Equal(tilted, hud.Drive.Steer);
    }

    [Fact]
    public void OnlyTheChosenTypeIsShownAndAControlHiddenWhileHeldStopsDriving()
    {
        using var hud = new Hud(MobileControllerType.SteeringWheel);
        Assert.True(hud.Find("SteeringWheel", "SteeringWheelControl").ActiveInHierarchy);
        Assert.False(hud.Controls.TouchButtons!.ActiveSelf);
        Assert.False(hud.Controls.Joystick!.ActiveSelf);
        Assert.False(hud.Controls.Tilt!.ActiveSelf);
        // 120 / 180 is about 0.67. DragRound leaves pointer 1 down, so the wheel is still held
        // when the type changes below.
        DragRound(hud, hud.Find("SteeringWheel", "SteeringWheelControl"), 1, 120f);
        Assert.True(hud.Drive.Steer > 0.6f);

        hud.Engine.Vehicles.ControllerType = MobileControllerType.Joystick;
        hud.Frames(3);
        Assert.True(hud.Controls.Joystick.ActiveSelf);
        Assert.False(hud.Controls.SteeringWheel!.ActiveSelf);
        Assert.Equal(0f, hud.Drive.Steer);

        // The keyboard drives whatever type is shown.
        hud.Input.SetKey(Key.W, true);
        hud.Frames();
        Assert.Equal(1f, hud.Drive.Throttle);
    }

    [Fact]
    public void TheControllerTypeBelongsToItsEngineAndRefusesANumberOutsideTheFour()
    {
        using var first = new Engine();
        Assert.Equal(MobileControllerType.TouchButtons, first.Vehicles.ControllerType);
        first.Vehicles.ControllerType = MobileControllerType.Joystick;
        // A number outside the enum is ignored without an exception, and the earlier choice stays.
        first.Vehicles.ControllerType = (MobileControllerType)7;
        Assert.Equal(MobileControllerType.Joystick, first.Vehicles.ControllerType);

        // Made while the first engine is still set to Joystick, so a choice shared between engines
        // would show up here.
        using var second = new Engine();
        Assert.Equal(MobileControllerType.TouchButtons, second.Vehicles.ControllerType);
        // Pins the numbers behind the names: they must run from 0 to 3 without a gap, so
        // reordering or inserting a type fails here.
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<MobileControllerType>().Select(t => (int)t));
        Assert.Equal(1, (int)MobileControllerType.Tilt);
    }

    /// <summary>Puts a pointer on the rim at the top and drags it round by <paramref name="degrees"/> (clockwise positive) in small steps.</summary>
    private static Vector2 DragRound(Hud hud, SceneObject rim, int pointer, float degrees)
    {
        var centre = hud.Centre(rim);
        var r = hud.Radius(rim) * 0.8f;
        // With y growing downwards, -90 degrees is the top of the rim and a growing angle runs
        // clockwise.
        Vector2 At(float deg) => centre + (new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f)) * r);
        var start = -90f;
        hud.Input.PointerDown(pointer, At(start));
        hud.Frames(1);
        // Steps are at most 10 degrees: 45 gives 5 steps of 9, and 300 gives 30 steps. One single
        // jump of 300 would end on the same point as 60 degrees the other way, so the direction
        // would be lost.
        var steps = (int)MathF.Ceiling(MathF.Abs(degrees) / 10f);
        for (var i = 1; i <= steps; i++)
        {
            hud.Input.PointerMove(pointer, At(start + (degrees * i / steps)));
            hud.Frames(1);
        }

        // Lets the final angle reach the drive axes, so callers can assert at once.
        hud.Frames();
        return At(start + degrees);
    }
}
