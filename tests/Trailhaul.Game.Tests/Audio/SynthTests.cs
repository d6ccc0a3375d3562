/*
 * Measures the generated engine note, tyre squeal and one-shot effects from their samples instead
 * of comparing them with recordings. Signal renders a generator to its left channel and gives its
 * pitch or loudness, and the tests compare these with the revs, load or slip speed that was set.
 * The generators carry state from one render to the next, so a test of a change renders twice with
 * the same instance.
 */
using Trailhaul.Game.Audio;

namespace Trailhaul.Game.Tests.Audio;

/// <summary>The engine note and the tyre squeal, measured from their samples.</summary>
public class SynthTests
{
    [Theory]
    [InlineData(800f)]
    [InlineData(1500f)]
    [InlineData(3000f)]
    [InlineData(5500f)]
    public void TheEngineNoteSoundsAtTheFiringRateOfItsRevs(float rpm)
    {
        var note = new EngineNote { Rpm = rpm, Load = 0.6f };
        // The first Rate / 5 samples, 0.2 s, are left out so that the start of the note does not
        // disturb the measurement.
        var samples = Signal.Render(note, 0.6).AsSpan(Signal.Rate / 5);

        // This comes to three cycles per revolution: 800 rpm gives 40 Hz and 5500 rpm gives 275
        // Hz, both inside the 20 to 1000 Hz that PitchHz searches by default.
        var expected = rpm / 60.0 * 6 / 2;
        Assert.Equal(expected, Signal.PitchHz(samples), expected * 0.03);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void PitchRisesStepByStepWithTheRevsAtAnyLoad(float load)
    {
        var pitches = new[] { 700f, 1200f, 2000f, 3200f, 4500f, 6500f }
            .Select(rpm => Signal.PitchHz(Signal.Render(new EngineNote { Rpm = rpm, Load = load }, 0.5).AsSpan(Signal.Rate / 5)))
            .ToArray();

        // The closest two revs are 3200 and 4500, a ratio of about 1.4, so requiring 1.2 leaves
        // room for measuring error yet still catches a pitch that sticks or drops an octave.
        Assert.True(pitches.Zip(pitches.Skip(1)).All(p => p.Second > p.First * 1.2), string.Join(", ", pitches));
    }

    [Fact]
    public void LoudnessRisesWithTheLoadAtTheSameRevs()
    {
        var levels = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }
            .Select(load => Signal.Rms(Signal.Render(new EngineNote { Rpm = 2200f, Load = load }, 0.5).AsSpan(Signal.Rate / 5)))
            .ToArray();

        Assert.True(levels.Zip(levels.Skip(1)).All(p => p.Second > p.First * 1.1), string.Join(", ", levels));
        Assert.True(levels[^1] > 2.5 * levels[0], string.Join(", ", levels));
        Assert.True(levels[^1] < 0.5, "a full-load note leaves room for the rest of the mix");
    }

    [Fact]
    public void ChangingTheRevsGlidesWithoutAStepInTheWave()
    {
        var note = new EngineNote { Rpm = 1000f, Load = 1f };
        var before = Signal.Render(note, 0.2);
        note.Rpm = 6000f;
        note.Load = 0f;
        // The same instance is rendered again, so its phase and its gliding values carry on; a new
        // one would put a break at the join that has nothing to do with the change.
        var after = Signal.Render(note, 0.2);
        var joined = before.Concat(after).ToArray();

        // The noise in the note moves from sample to sample anyway; the switch must not add a jump beyond that.
        var steady = LargestStep(joined, before.Length - 4000, before.Length - 400);
        // The window spans 200 samples on either side of the join, while the reference ends 400
        // samples before it and so cannot include the switch.
        var atSwitch = LargestStep(joined, before.Length - 200, before.Length + 200);
        Assert.True(atSwitch <= steady * 1.05f, $"step {atSwitch} at the switch, {steady} before it");
    }

    /// <summary>
    /// Gives the largest difference between neighbouring samples for i from from up to, but not
    /// including, to. It also reads x[to], so to must be a valid index.
    /// </summary>
    private static float LargestStep(float[] x, int from, int to)
    {
        var largest = 0f;
        for (var i = from; i < to; i++)
        {
            largest = MathF.Max(largest, MathF.Abs(x[i + 1] - x[i]));
        }

        return largest;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.8f)]
    [InlineData(SkidNoise.SlipLimit)]
    public void ATyreGrippingOrSlippingBelowTheLimitIsSilent(float slip)
    {
        var skid = new SkidNoise { SlipSpeed = slip };
        // Silence means exactly zero, and SlipLimit itself still counts as grip: the squeal begins
        // above it.
        Assert.All(Signal.Render(skid, 0.3), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void ASlideAboveTheLimitSquealsLouderTheFasterItSlidesAndStopsWhenItGrips()
    {
        var levels = new[] { 3f, 5f, 7f, SkidNoise.FullSlip }
            .Select(slip => Signal.Rms(Signal.Render(new SkidNoise { SlipSpeed = slip }, 0.4).AsSpan(Signal.Rate / 5)))
            .ToArray();
        Assert.True(levels[0] > 0.01, $"squeal at 3 m/s: {levels[0]}");
        Assert.True(levels.Zip(levels.Skip(1)).All(p => p.Second > p.First), string.Join(", ", levels));

        var skid = new SkidNoise { SlipSpeed = 8f };
        // The result is dropped on purpose: this render brings the squeal up to level, so that the
        // next one starts from a sounding tyre.
        Signal.Render(skid, 0.3);
        skid.SlipSpeed = 0.5f;
        var tail = Signal.Render(skid, 0.4);
        Assert.True(Signal.Rms(tail.AsSpan(0, Signal.Rate / 50)) > 0, "it fades rather than cuts off");
        // The fade may take up to a quarter of a second; from there on the samples must be exactly
        // zero, not just quiet.
        Assert.All(tail[(Signal.Rate / 4)..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void TheOneShotsAreShortLoudEnoughAndEndInSilence()
    {
        foreach (var clip in new[] { SoundEffects.GearChange, SoundEffects.Impact, SoundEffects.Splash })
        {
            var samples = clip.Samples.Span;
            Assert.InRange(clip.LengthSeconds, 0.1, 2.0);
            Assert.True(Signal.Rms(samples) > 0.02, $"{clip.Name} is too quiet");
            // Loudness over the last SampleRate / 50 samples has to be near zero, since a clip
            // that ends at an audible level would stop with a click.
            Assert.True(Signal.Rms(samples[^(clip.SampleRate / 50)..]) < 0.01, $"{clip.Name} does not die away");
        }
    }
}
