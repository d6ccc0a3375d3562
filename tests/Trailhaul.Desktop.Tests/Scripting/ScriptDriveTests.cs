/*
 * Runs short drive scripts on a bare engine holding one object named Truck, and checks both the
 * script's own expectations, through the exit code, and the wording of its failures, through the
 * output. Run parses a script and executes it on the shared host, so a second call in the same
 * test carries on from the position and time scale the first one left. xUnit builds a new instance
 * for each test, which gives each a fresh engine. Expected positions are ToyCar's fixed speeds
 * multiplied by the seconds a control is held.
 */
using System.Numerics;
using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Scripting;
using Trailhaul.Platform;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Tests.Scripting;

/// <summary>The drive commands and the position and speed expectations, headless, on an engine with one toy car.</summary>
public sealed class ScriptDriveTests : IDisposable
{
    private readonly HeadlessHost host = new(new Engine());

    public ScriptDriveTests()
    {
        Car = host.Engine.CreateObject("Truck").AddComponent<ToyCar>();
    }

    private ToyCar Car { get; }

    public void Dispose() => host.Dispose();

    /// <summary>Drives straight from the drive axes: 10 m/s forward at full throttle (36 km/h), 5 m/s sideways at full lock.</summary>
    private sealed class ToyCar : Behaviour
    {
        public const float TopSpeed = 10f;

        protected override void Update()
        {
            var drive = Engine.Input.Drive;
            // Brake subtracts from throttle, so it drives backwards: throttle 0.5 gives 5 m/s
            // along Z, full brake alone gives -10 m/s. There is no inertia, so distances are plain
            // speed times time.
            var velocity = new Vector3(drive.Steer * TopSpeed / 2f, 0f, (drive.Throttle - drive.Brake) * TopSpeed);
            Transform.Position += velocity * Time.DeltaTime;
        }
    }

    private (ScriptOutcome Outcome, string Output) Run(string script)
    {
        var parsed = ScriptParser.Parse(script.Split('\n'));
        // A typo in a test script fails here, before it can pass for a failed expectation.
        Assert.Empty(parsed.Errors);
        var output = new StringWriter();
        var outcome = new ScriptExecutor(host, output).Run(parsed);
        return (outcome, output.ToString());
    }

    [Fact]
    public void AFallingBodyIsTimedByExpectSpeedAndListedByDumpPhysics()
    {
        // Half a second of fall covers only about 1.2 m of the 50, so the crate is still falling
        // when measured. Its mean speed over the last quarter second is near 3.7 m/s, 13 km/h,
        // hence a lower bound of 12.
        var crate = host.Engine.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0f, 50f, 0f);
        crate.AddComponent<Platform.Physics.Rigidbody>().Mass = 20f;
        crate.AddComponent<Platform.Physics.BoxCollider>();

        // Half a second of free fall is about 4.9 m/s, 17.6 km/h; speed is measured over the last quarter second.
        var (outcome, output) = Run("""
            frames 30
            expect speed Crate above 12
            expect speed Crate below 18
            dump physics
            """);

        Assert.True(outcome.ExitCode == 0, output);
        Assert.Contains("[physics]", output);
        Assert.Contains("Crate", output);
    }

    [Fact]
    public void AHeldKeyDrivesTheCarOverTheFramesOfTheHoldAndThenLetsGo()
    {
        // Two seconds at 10 m/s reach Z 20. The 20 frames after the hold last a third of a second,
        // longer than the quarter second speed is measured over, so no moving frame is left in the
        // measurement.
        var (outcome, output) = Run("""
            frames 1
            hold W 2
            expect near Truck 0 0 20 0.2
            expect speed Truck above 30
            expect speed Truck below 40
            frames 20
            expect speed Truck below 0.1
            expect near Truck 0 0 20 0.2
            """);

        Assert.True(outcome.ExitCode == 0, output);
    }

    [Fact]
    public void DownAndUpHoldAKeyAcrossLinesAndTheOnScreenAxisAndThePadAddTheirShare()
    {
        // The first second steers right at 5 m/s with half throttle, ending at (5, 0, 5). In the
        // next, the left trigger brakes at 10 m/s and the pad steers left, which adds (-5, 0, -10)
        // and ends at (0, 0, -5).
        var (outcome, output) = Run("""
            frames 1
            down D
            axis throttle 0.5
            wait 1
            up D
            axis throttle 0
            pad lefttrigger 1
            pad dpadleft 1
            wait 1
            pad lefttrigger 0
            pad dpadleft 0
            frames 20
            expect near Truck 0 0 -5 0.3
            expect speed Truck below 0.1
            """);

        Assert.True(outcome.ExitCode == 0, output);
        Assert.Equal(new Vector3(0f, 0f, -5f), Car.Transform.Position, new Vector3Near(0.3f));
    }

    [Fact]
    public void FailedPositionAndSpeedExpectationsSayWhatWasFound()
    {
        var (outcome, output) = Run("""
            expect speed Truck above 1
            hold Up 1
            expect near Truck 0 0 50 1
            expect near Lorry 0 0 0 1
            expect speed Truck above 100
            expect speed Lorry below 1
            """);

        Assert.Equal(1, outcome.ExitCode);
        Assert.Equal([1, 3, 4, 5, 6], outcome.Failures.Select(f => f.Line));
        Assert.Contains("found 'Truck' seen in 0 frame(s); a speed needs two (run frames first)", output, StringComparison.Ordinal);
        // The text stops after "10" so that decimals in the measured position do not matter.
        Assert.Contains("expected 'Truck' within 1 of (0, 0, 50), found it at (0, 0, 10", output, StringComparison.Ordinal);
        Assert.Contains("expected \"Lorry\" within 1 of (0, 0, 0), found no object of that name", output, StringComparison.Ordinal);
        Assert.Contains("expected the speed of \"Truck\" above 100 km/h, found 36 km/h", output, StringComparison.Ordinal);
        Assert.Contains("expected the speed of \"Lorry\" below 1 km/h, found no object named \"Lorry\"", output, StringComparison.Ordinal);
    }

    [Fact]
    public void APausedGameMeasuresNoSpeedWhateverIsHeld()
    {
        // W is left down at the end, so the last quarter second is all at full speed and the car
        // stands at Z 10.
        var (outcome, output) = Run("down W\nwait 1\nexpect speed Truck above 30");
        Assert.True(outcome.ExitCode == 0, output);

        // With time stopped, the half second of waiting still runs frames but moves nothing, so
        // the car must still be at Z 10.
        host.Engine.Time.TimeScale = 0f;
        (outcome, output) = Run("wait 0.5\nexpect speed Truck below 0.1\nexpect near Truck 0 0 10 0.2");
        Assert.True(outcome.ExitCode == 0, output);
    }

    /// <summary>An on-screen control: full throttle, or full lock to the right, every frame a finger is on it.</summary>
    private sealed class TouchPedal : Behaviour, IPointerHandler
    {
        private bool held;

        public bool Steers { get; set; }

        public void OnPointerDown(int pointerId, Vector2 position) => held = true;

        public void OnDrag(int pointerId, Vector2 position)
        {
        }

        public void OnPointerUp(int pointerId, Vector2 position) => held = false;

        protected override void Update()
        {
            // Nothing is written without a finger, so the test's stop after a lift relies on the
            // on-screen axes not keeping their last value.
            if (!held)
            {
                return;
            }

            if (Steers)
            {
                Engine.Input.OnScreen.Steer = 1f;
            }
            else
            {
                Engine.Input.OnScreen.Throttle = 1f;
            }
        }
    }

    private void AddTouchControls()
    {
        var canvas = host.Engine.CreateObject("Hud");
        canvas.AddRect();
        canvas.AddComponent<Canvas>();
        // The two controls sit near opposite sides, so a finger on one does not touch the other.
        foreach (var (name, x, steers) in new[] { ("Gas", 0.9f, false), ("Right", 0.1f, true) })
        {
            var control = canvas.CreateChild(name);
            control.AddRect().Place(new Vector2(x, 0.8f), new Vector2(150f, 150f));
            control.AddComponent<Image>();
            control.AddComponent<TouchPedal>().Steers = steers;
        }
    }

    [Fact]
    public void TwoFingersOnTwoOnScreenControlsDriveTogetherAndLiftApart()
    {
        AddTouchControls();
        // Gas is held for two seconds and Right for only the first, so the car ends at 2 × 10 m
        // forward and 1 × 5 m sideways. The last three lines misuse pointers on purpose.
        var (outcome, output) = Run("""
            frames 1
            pointer 1 down Gas
            pointer 2 down Right
            wait 1
            pointer 2 up
            wait 1
            pointer 1 up
            frames 20
            expect near Truck 5 0 20 0.4
            expect speed Truck below 0.1
            pointer 1 up
            pointer 3 move 5 5
            pointer 4 down Nowhere
            """);

        Assert.Equal([11, 12, 13], outcome.Failures.Select(f => f.Line));
        Assert.Contains("expected pointer 1 to lift, found it is not down", output, StringComparison.Ordinal);
        Assert.Contains("expected pointer 3 to move, found it is not down", output, StringComparison.Ordinal);
        Assert.Contains("expected an object named \"Nowhere\" to put pointer 4 on, found none", output, StringComparison.Ordinal);
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance is not transitive, so only a constant hash is sure to agree
        /// with Equals.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
