/*
 * Checks the mixer by giving sources a known constant level and reading the gain back from the
 * mixed samples. Source creates a playing source and Mix pulls one block, so a test changes one
 * setting between two mixes and compares the numbers. Two clocks matter here: before anything has
 * mixed, engine frames move a sound's position on, and after the first mix only mixing does. The
 * tests without a reader therefore must not call Mix before their checks.
 */
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests.AudioTests;

public sealed class AudioMixerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Engine engine = new();
    /// <summary>
    /// Holds 512 frames of interleaved left and right samples, about 11.6 ms at 44100 Hz.
    /// </summary>
    private readonly float[] buffer = new float[512 * AudioMixer.Channels];

    public void Dispose() => engine.Dispose();

    /// <summary>A steady level on both sides, so a mixed sample shows exactly the gain it went through.</summary>
    private sealed class Level(float left, float right) : IAudioGenerator
    {
        /// <summary>
        /// Lets a test tell a generator that was not asked for sound from one whose sound was only
        /// turned down to zero.
        /// </summary>
        public int Calls { get; private set; }

        public void Generate(Span<float> stereo, double sampleRate)
        {
            Calls++;
            for (var i = 0; i < stereo.Length; i += 2)
            {
                stereo[i] = left;
                stereo[i + 1] = right;
            }
        }
    }

    /// <summary>
    /// The two sides differ in size and sign, so swapped channels or a lost sign would show in the
    /// result. The step at the end is what starts the source, as nothing here calls Play. Pass
    /// engine.Overlay as the world for a sound that should outlast a pause.
    /// </summary>
    private (SoundSource Source, Level Level) Source(string name = "Engine", float volume = 1f, World? world = null)
    {
        var level = new Level(0.5f, -0.25f);
        var obj = (world ?? engine.GameWorld).Create(name);
        var source = obj.AddComponent<SoundSource>();
        source.Generator = level;
        source.Volume = volume;
        engine.Step(Frame);
        return (source, level);
    }

    /// <summary>
    /// Returns the last frame of the block only, left then right; what the earlier frames hold is
    /// not checked.
    /// </summary>
    private (float Left, float Right) Mix()
    {
        engine.Audio.Mixer.Mix(buffer);
        return (buffer[^2], buffer[^1]);
    }

    [Fact]
    public void AGeneratedSourceReachesTheMixAndHoldsStillAtTimeScaleZeroAndSilentAtMasterVolumeZero()
    {
        var (source, level) = Source(volume: 0.5f);
        Assert.True(source.IsPlaying);
        // The level times the source's volume: 0.5 × 0.5 = 0.25 and -0.25 × 0.5 = -0.125.
        Assert.Equal((0.25f, -0.125f), Mix());

        engine.Time.TimeScale = 0f;
        var callsBefore = level.Calls;
        Assert.Equal((0f, 0f), Mix());
        // The pause must leave the generator uncalled, not just mute it, or its sound would move
        // on while the game stands still.
        Assert.Equal(callsBefore, level.Calls);

        engine.Time.TimeScale = 1f;
        engine.Audio.MasterVolume = 0f;
        Assert.Equal((0f, 0f), Mix());

        engine.Audio.MasterVolume = 0.5f;
        // Both volumes multiply: 0.5 × 0.5 × 0.5 = 0.125 on the left.
        Assert.Equal((0.125f, -0.0625f), Mix());
    }

    [Fact]
    public void AnInactiveOrStoppedSourceIsSilentAndOneSwitchedBackOnPlaysAgain()
    {
        var (source, _) = Source();
        source.Object.SetActive(false);
        engine.Step(Frame);
        Assert.Equal((0f, 0f), Mix());
        // An inactive source leaves the mixer's list after the step, so it is more than silent.
        Assert.Equal(0, engine.Audio.Mixer.SourceCount);

        source.Object.SetActive(true);
        engine.Step(Frame);
        Assert.Equal((0.5f, -0.25f), Mix());

        source.Stop();
        // Stop acts on the very next mix, with no engine step in between.
        Assert.Equal((0f, 0f), Mix());

        // Play comes first so that the silence below can only come from Enabled.
        source.Play();
        source.Enabled = false;
        Assert.Equal((0f, 0f), Mix());

        // Switched on again so that the last silence is owed to Destroy alone.
        source.Enabled = true;
        source.Object.Destroy();
        engine.Step(Frame);
        Assert.Equal((0f, 0f), Mix());
    }

    [Fact]
    public void OverlaySoundsAndMusicCarryOnThroughThePauseButNotThroughTheMute()
    {
        Source("Ad jingle", world: engine.Overlay);
        // Four mono frames are far fewer than the 512 mixed, so the last frame holds music only
        // because the track loops.
        var track = AudioClip.FromSamples("Theme", [0.2f, 0.2f, 0.2f, 0.2f], 1, AudioMixer.SampleRate);
        engine.Audio.Music.Volume = 0.5f;
        engine.Audio.Music.Play(track);
        engine.Time.TimeScale = 0f;

        var (left, right) = Mix();
        // The mono track adds 0.2 × 0.5 = 0.1 to both sides: 0.5 + 0.1 = 0.6 and -0.25 + 0.1 =
        // -0.15. Five decimals leave room for float rounding.
        Assert.Equal(0.6f, left, 5);
        Assert.Equal(-0.15f, right, 5);

        engine.Audio.MasterVolume = 0f;
        Assert.Equal((0f, 0f), Mix());
    }

    [Fact]
    public void AClipIsResampledAndPitchedAndAOneShotStopsWhenItEnds()
    {
        // 100 frames at half the mixer's rate last 200 mixer frames at pitch 1, 100 at pitch 2.
        var clip = AudioClip.Generate("Horn", 100 / (double)(AudioMixer.SampleRate / 2), AudioMixer.SampleRate / 2, _ => 0.5f);
        Assert.Equal(100, clip.FrameCount);
        var obj = engine.CreateObject("Horn");
        var source = obj.AddComponent<SoundSource>();
        source.Clip = clip;
        engine.Step(Frame);

        Assert.Equal(200, SoundingFrames(source));
        source.Pitch = 2f;
        Assert.Equal(100, SoundingFrames(source));

        source.Loop = true;
        source.Play();
        // 1000 frames are ten times the clip's 100 at pitch 2, so a source still playing must have
        // gone round.
        engine.Audio.Mixer.Mix(new float[1000 * 2]);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Plays the source from its start and counts the mixed frames whose left sample is not zero.
    /// This works only for a clip without zero samples, which ends within the 1000 frames mixed;
    /// the check on IsPlaying guards the second condition.
    /// </summary>
    private int SoundingFrames(SoundSource source)
    {
        source.Play();
        var stereo = new float[1000 * 2];
        engine.Audio.Mixer.Mix(stereo);
        Assert.False(source.IsPlaying);
        var frames = 0;
        for (var i = 0; i < stereo.Length; i += 2)
        {
            frames += stereo[i] != 0f ? 1 : 0;
        }

        return frames;
    }

    [Fact]
    public void AWavWrittenOnRequestHasTheRequestedLengthAndTheSoundInIt()
    {
        using var folder = new TempDirectory();
        Source(volume: 1f);
        // The folder "mix" does not exist yet, so WriteWav has to create it.
        var path = Path.Combine(folder.Path, "mix", "take.wav");

        Assert.True(engine.Audio.WriteWav(path, 1.5));

        var clip = AudioClip.LoadWav(path, engine.Log);
        Assert.NotNull(clip);
        Assert.Equal((2, AudioMixer.SampleRate, 66150), (clip.Channels, clip.SampleRate, clip.FrameCount));
        // A 44-byte header, then 4 bytes a frame: two channels of 16 bits. 1.5 s at 44100 Hz make
        // the 66150 frames.
        Assert.Equal(44 + (66150 * 4), new FileInfo(path).Length);
        Assert.Equal(0.5f, clip.Samples.Span[^2], 3);
        Assert.Equal(-0.25f, clip.Samples.Span[^1], 3);

        // A length that is not a number and a path that is a folder both give false and do not
        // throw.
        Assert.False(engine.Audio.WriteWav(Path.Combine(folder.Path, "nope"), double.NaN));
        Assert.False(engine.Audio.WriteWav(folder.Path, 0.1));
        Assert.True(engine.Log.Contains($"No recording written to {folder.Path}"));
    }

    [Fact]
    public void WithNoReaderTheGameSpendsNothingOnSound()
    {
        var (source, level) = Source();
        engine.Audio.Music.Play(new Level(0.1f, 0.1f));
        // Two seconds of game time without a single mix: the source counts as playing, yet neither
        // it nor the music generator is called.
        engine.RunFrames(120, Frame);

        Assert.True(source.IsPlaying);
        Assert.Equal(0, level.Calls);
        Assert.Equal(0, engine.Audio.Mixer.FramesMixed);
        Assert.False(engine.Audio.Mixer.HasReader);
    }

    [Fact]
    public void WithNoReaderAOneShotStillEndsWhenItWouldHaveAndWaitsThroughThePause()
    {
        var clip = AudioClip.Generate("Horn", 0.5, 22050, _ => 0.5f);
        var horn = engine.CreateObject("Horn").AddComponent<SoundSource>();
        horn.Clip = clip;
        engine.Step(Frame);

        // The clip lasts 0.5 s, which is 30 frames. At most 26 have passed here, or 0.43 s; the 60
        // paused ones must not count, and the 6 after them bring the sum to at least 31.
        engine.RunFrames(25, Frame);
        Assert.True(horn.IsPlaying);
        engine.Time.TimeScale = 0f;
        engine.RunFrames(60, Frame);
        Assert.True(horn.IsPlaying);
        engine.Time.TimeScale = 1f;
        engine.RunFrames(6, Frame);
        Assert.False(horn.IsPlaying);

        // A reader takes over the clock: frames no longer move the sound on, only mixing does.
        horn.Play();
        Mix();
        engine.RunFrames(20, Frame);
        Assert.True(horn.IsPlaying);
        // The position is one block, 512 / 44100 s or about 0.0116 s; had the 20 frames counted as
        // well, it would be a third of a second further on.
        Assert.Equal(512 / (double)AudioMixer.SampleRate, horn.PlaybackSeconds, 6);
    }

    [Fact]
    public void AGeneratorThatThrowsIsStoppedWithALogLineAndTheRestOfTheMixGoesOn()
    {
        Source("Good");
        var obj = engine.CreateObject("Broken");
        var broken = obj.AddComponent<SoundSource>();
        broken.Generator = new Throwing();
        engine.Step(Frame);

        // The good source comes through at full level, so the failing one neither ends the mix nor
        // leaves anything in it.
        Assert.Equal((0.5f, -0.25f), Mix());
        Assert.False(broken.IsPlaying);
        Assert.True(engine.Log.Contains("Sound Broken (SoundSource) failed and was stopped: generator broke"));
    }

    private sealed class Throwing : IAudioGenerator
    {
        public void Generate(Span<float> stereo, double sampleRate) => throw new InvalidOperationException("generator broke");
    }
}
