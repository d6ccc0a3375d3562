/*
 * Holds the engine's two clocks to their rules: game time follows TimeScale and is capped on a
 * long frame, while real time is neither scaled nor capped. Fixed steps, waits, tweens and calls
 * scheduled by name are checked against the clock they should follow. Each test starts from
 * NewClocked, whose object has already had one frame, then runs time on with Step, RunFor or
 * RunFrames and reads the counters and flags the behaviour keeps.
 */
using System.Collections;
using System.Numerics;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tasks;

namespace Trailhaul.Platform.Tests;

public class TimeTests
{
    private const float Frame = 1f / 60;

    private sealed class Clocked : Behaviour
    {
        public int FixedSteps;
        public int Calls;
        public int Repeats;
        public float FixedDelta;
        public bool GameWaitDone;
        public bool RealWaitDone;

        public void Ping() => Calls++;

        public void Repeat() => Repeats++;

        /// <summary>
        /// Adds to the same counter as Ping, so a test that schedules both reads their sum.
        /// </summary>
        public int Answer()
        {
            Calls++;
            return 42;
        }

        public void Fail() => throw new InvalidOperationException("call broke");

        public IEnumerator GameWait(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            GameWaitDone = true;
        }

        public IEnumerator RealWait(float seconds)
        {
            yield return new WaitForSecondsRealtime(seconds);
            RealWaitDone = true;
        }

        protected override void FixedUpdate()
        {
            FixedSteps++;
            // Inside a fixed update DeltaTime reads as the fixed step and not as the frame's
            // length, so it has to be copied while the hook runs.
            FixedDelta = Time.DeltaTime;
        }
    }

    private static Clocked NewClocked(Engine engine)
    {
        var clocked = engine.CreateObject("Clock").AddComponent<Clocked>();
        engine.Step(Frame);
        return clocked;
    }

    [Fact]
    public void AZeroTimeScaleHoldsGameTimeButNotRealTime()
    {
        using var engine = new Engine();
        var c = NewClocked(engine);
        var scaled = engine.CreateObject("Scaled");
        var unscaled = engine.CreateObject("Unscaled");
        var scaledDone = 0;
        // Set before anything is scheduled, so the scaled wait, call and tween make no progress at
        // all in the coming second.
        engine.Time.TimeScale = 0f;
        c.StartTask(c.GameWait(0.5f));
        c.StartTask(c.RealWait(0.5f));
        c.Invoke(nameof(Clocked.Ping), 0.5f);
        engine.Tweens.Move(scaled, Vector3.One, 0.5f).OnComplete(() => scaledDone++);
        engine.Tweens.Move(unscaled, Vector3.One, 0.5f).SetIgnoreTimeScale();
        var fixedBefore = c.FixedSteps;
        var gameTime = engine.Time.Time;

        engine.RunFor(1.0);

        Assert.Equal(gameTime, engine.Time.Time);
        Assert.Equal(fixedBefore, c.FixedSteps);
        Assert.False(c.GameWaitDone);
        Assert.Equal(0, c.Calls);
        Assert.Equal(Vector3.Zero, scaled.Transform.LocalPosition);
        Assert.True(c.RealWaitDone);
        Assert.Equal(Vector3.One, unscaled.Transform.LocalPosition);

        engine.Time.TimeScale = 1f;
        // More than the full 0.5 s, because the scaled work still has all of its time to go.
        engine.RunFor(0.6);
        Assert.True(c.GameWaitDone);
        Assert.Equal(1, c.Calls);
        Assert.Equal(Vector3.One, scaled.Transform.LocalPosition);
        Assert.Equal(1, scaledDone);
    }

    /// <summary>
    /// The expected count is 50 steps a second times the scale: 0.5 gives 25 and 2 gives 100. At
    /// 0.001 a second adds only a thousandth of a second of game time, too little for a step.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0.001f, 0)]
    [InlineData(2f, 100)]
    public void FixedStepsFollowScaledTime(float scale, int expectedPerSecond)
    {
        using var engine = new Engine();
        var c = NewClocked(engine);
        engine.Time.TimeScale = scale;
        var before = c.FixedSteps;

        engine.RunFor(1.0);

        // One step either way allows for where the steps fall against the start and end of the
        // measured second.
        Assert.InRange(c.FixedSteps - before, expectedPerSecond - 1, expectedPerSecond + 1);
        // With no steps expected, FixedUpdate may not have run, and FixedDelta would then hold
        // nothing to compare.
        if (expectedPerSecond > 0)
        {
            Assert.Equal(GameTime.FixedDeltaTime, c.FixedDelta);
        }
    }

    [Fact]
    public void AStalledFrameAdvancesGameTimeByTheCapOnly()
    {
        using var engine = new Engine();
        NewClocked(engine);
        var before = engine.Time.Time;
        var realBefore = engine.Time.RealTime;

        engine.Step(3f);

        // Of the 3 seconds, game time takes MaximumDeltaTime and drops the rest, while real time
        // takes them all. The 5 is the number of decimals compared.
        Assert.Equal(engine.Time.MaximumDeltaTime, engine.Time.Time - before, 5);
        Assert.Equal(3.0, engine.Time.RealTime - realBefore, 5);
    }

    [Fact]
    public void InvokeInvokeRepeatingAndCancelWorkByName()
    {
        using var engine = new Engine();
        var c = NewClocked(engine);
        c.Invoke(nameof(Clocked.Ping), 0.25f);
        c.InvokeRepeating(nameof(Clocked.Repeat), 0.1f, 0.2f);
        Assert.True(c.IsInvoking(nameof(Clocked.Repeat)));

        // The checks at 0.2 s and 0.3 s stand on either side of the call due at 0.25 s. Once it
        // has run, it no longer counts as pending.
        engine.RunFor(0.2);
        Assert.Equal(0, c.Calls);
        engine.RunFor(0.1);
        Assert.Equal(1, c.Calls);
        Assert.False(c.IsInvoking(nameof(Clocked.Ping)));

        // 0.1, 0.3, 0.5, 0.7, 0.9 s
        engine.RunFor(0.65);
        // The runs add up to 0.95 s, past the fifth repeat and short of the sixth at 1.1 s.
        Assert.Equal(5, c.Repeats);

        c.CancelInvoke(nameof(Clocked.Repeat));
        Assert.False(c.IsInvoking(nameof(Clocked.Repeat)));
        engine.RunFor(1);
        Assert.Equal(5, c.Repeats);

        c.Invoke(nameof(Clocked.Ping), 0.1f);
        c.InvokeRepeating(nameof(Clocked.Repeat), 0.1f, 0.1f);
        // Without a name it drops every pending call of the behaviour, so both counters stay as
        // they were.
        c.CancelInvoke();
        engine.RunFor(1);
        Assert.Equal(1, c.Calls);
        Assert.Equal(5, c.Repeats);
    }

    [Fact]
    public void ScheduledCallsDieWithTheirBehaviour()
    {
        using var engine = new Engine();
        var c = NewClocked(engine);
        c.InvokeRepeating(nameof(Clocked.Repeat), 0f, 0.1f);
        engine.RunFor(0.25);
        var repeats = c.Repeats;
        // Makes sure the repeat was running before the object is destroyed; otherwise the last
        // equality would prove nothing.
        Assert.True(repeats > 0);

        c.Object.Destroy();
        engine.RunFor(1);

        Assert.Equal(repeats, c.Repeats);
    }

    /// <summary>
    /// The second name does exist on the behaviour, but the method needs an argument and so cannot
    /// be called by name alone.
    /// </summary>
    [Theory]
    [InlineData("Nope", "Trying to Invoke method: Clocked.Nope couldn't be called.")]
    [InlineData("GameWait", "Trying to Invoke method: Clocked.GameWait couldn't be called.")]
    public void InvokingAMissingOperationLogsALine(string name, string line)
    {
        using var engine = new Engine();
        var c = NewClocked(engine);

        c.Invoke(name, 0f);
        c.InvokeRepeating(name, 0f, 1f);
        engine.RunFrames(2);

        Assert.True(engine.Log.Contains(line));
        Assert.False(c.IsInvoking(name));
    }

    [Fact]
    public void OddInvokeRequestsNeitherThrowNorHoldUpTheFrame()
    {
        using var engine = new Engine();
        var c = NewClocked(engine);

        // An operation with a result, a failing one, a repeat rate too small to honour and a delay that is not a number.
        c.Invoke(nameof(Clocked.Answer), 0f);
        c.InvokeRepeating(nameof(Clocked.Fail), 0f, 1f);
        c.InvokeRepeating(nameof(Clocked.Repeat), 0f, 1e-30f);
        c.Invoke(nameof(Clocked.Ping), float.NaN);
        engine.RunFor(0.5);

        // One call from Answer, whose result is dropped, and one from Ping: a delay that is not a
        // number still leads to a single call.
        Assert.Equal(2, c.Calls);
        // Honouring such a tiny interval would take a practically endless number of calls to cover
        // half a second, so the upper bound shows that the rate is limited.
        Assert.InRange(c.Repeats, 1, 1000);
        Assert.True(engine.Log.Contains("Scheduled call Clocked.Fail failed: System.InvalidOperationException: call broke"));
    }
}
