/*
 * Checks how a ParticleEmitter creates, moves, ages and drops particles. Boot builds a seeded
 * engine with one emitter, and the tests advance it through engine.RunFrames, which follows the
 * game's clock, or by calling Simulate with a fixed step. The expected numbers come from rate,
 * lifetime and step length, so a change to Frame or to Boot's lifetimes shifts them.
 */
using System.Numerics;
using Trailhaul.Platform.Effects;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Drawing;

public sealed class ParticleEmitterTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Pins the lifetime to exactly 1 second, and quality 2 leaves birth counts unscaled, so counts
    /// can be worked out by hand. The caller disposes the engine.
    /// </summary>
    private static (Engine Engine, ParticleEmitter Emitter) Boot(int seed = 7, int quality = 2)
    {
        var engine = new Engine(new EngineOptions { RandomSeed = seed });
        engine.Device.QualityLevel = quality;
        var emitter = engine.CreateObject("Dust").AddComponent<ParticleEmitter>();
        (emitter.MinLifetime, emitter.MaxLifetime) = (1f, 1f);
        return (engine, emitter);
    }

    [Fact]
    public void RateFillsThePoolSteadilyAndParticlesDieAtTheEndOfTheirLife()
    {
        var (engine, emitter) = Boot();
        using var _ = engine;
        emitter.Rate = 30f;
        // 30 births a second over 30 frames of 1/60 s make 15, give or take one.
        engine.RunFrames(30);
        Assert.InRange(emitter.Count, 14, 16);

        // With births stopped, all of them are gone one lifetime later, and none sooner.
        emitter.Emitting = false;
        engine.RunFrames(30);
        Assert.InRange(emitter.Count, 1, 16);
        // Now 62 frames have passed since births stopped, two more than the 60 of one lifetime, to
        // leave room for rounding.
        engine.RunFrames(32);
        Assert.Equal(0, emitter.Count);
        Assert.Equal(0, emitter.Dropped);
    }

    [Fact]
    public void FullPoolSkipsBirthsAndSimulatingAllocatesNothing()
    {
        var (engine, emitter) = Boot();
        using var _ = engine;
        emitter.Capacity = 50;
        emitter.Rate = 600f;
        emitter.MinLifetime = emitter.MaxLifetime = 5f;
        // This step and the overfull burst come before the reading, so whatever they allocate is
        // not counted and the pool starts full.
        emitter.Simulate(Frame);
        emitter.Burst(100);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            emitter.Simulate(Frame);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, emitter.Count);
        // 600 steps ask for about 6000 births, while 50 slots with a 5 second life turn over only
        // about twice in those 10 seconds.
        Assert.True(emitter.Dropped > 1000, $"{emitter.Dropped} births dropped");
    }

    [Fact]
    public void ParticlesFlyWithinTheSpreadFallUnderGravityAndGrowAndFadeOverTheirLife()
    {
        var (engine, emitter) = Boot();
        using var _ = engine;
        emitter.Object.Transform.LocalPosition = new Vector3(3f, 1f, 0f);
        emitter.Object.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        (emitter.Direction, emitter.Spread, emitter.MinSpeed, emitter.MaxSpeed) = (Vector3.UnitZ, 10f, 4f, 4f);
        (emitter.Gravity, emitter.Emitting) = (new Vector3(0f, -10f, 0f), false);
        (emitter.StartSize, emitter.EndSize, emitter.StartColor, emitter.EndColor) = (0.2f, 1.2f, Color.White, new Color(0, 0, 0, 0));
        emitter.Burst(40);
        Assert.Equal(40, emitter.Count);
        foreach (var p in emitter.Particles)
        {
            // The object turned right, so its forward is +X: within 10 degrees of it.
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) >= MathF.Cos(10f * MathF.PI / 180f) - 1e-4f);
        }

        for (var i = 0; i < 30; i++)
        {
            emitter.Simulate(Frame);
        }

        foreach (var p in emitter.Particles)
        {
            // Half a second of gravity gives -5, and a 10 degree tilt at speed 4 adds at most 0.69
            // either way.
            Assert.InRange(p.Velocity.Y, -5.7f, -4.3f);
            Assert.True(p.Position.X > 4.5f);
            // Age 0.5 of a 1 second life is halfway: 0.2 to 1.2 gives 0.7, and alpha 255 to 0
            // gives about 127.
            Assert.Equal(0.7f, emitter.SizeAt(p), 2);
            Assert.InRange(emitter.ColorAt(p).A, (byte)120, (byte)135);
        }
    }

    [Fact]
    public void SameSeedGivesTheSameParticlesAndAPausedGameFreezesThem()
    {
        Vector3[] Run(int seed)
        {
            var (engine, emitter) = Boot(seed);
            using var _ = engine;
            (emitter.Spread, emitter.Rate) = (60f, 40f);
            engine.RunFrames(20);
            engine.Time.TimeScale = 0f;
            var frozen = emitter.Particles.ToArray();
            engine.RunFrames(20);
            Assert.Equal(frozen, emitter.Particles.ToArray());
            return [.. frozen.Select(p => p.Velocity)];
        }

        Assert.Equal(Run(11), Run(11));
        Assert.NotEqual(Run(11), Run(12));
    }

    [Theory]
    [InlineData(0, 35)]
    [InlineData(1, 70)]
    [InlineData(2, 100)]
    public void QualityLevelScalesBirthsByItsParticleDensity(int level, int expected)
    {
        var (engine, emitter) = Boot(quality: level);
        using var _ = engine;
        // Room for all 100 keeps the pool limit out of the result; with no frame run, the burst
        // alone sets the count.
        emitter.Capacity = 1000;
        emitter.Emitting = false;
        emitter.Burst(100);
        Assert.Equal(expected, emitter.Count);
    }
}
