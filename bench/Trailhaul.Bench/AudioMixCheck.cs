/*
 * Measures how long the audio mixer takes to fill one buffer of a crowded sound scene, and whether
 * doing so allocates. The scene object owns an engine with all its sources already playing, plus
 * one output buffer that every mix overwrites. The command-line check creates the scene, warms it
 * up, weighs one run of buffers, times several more and turns the results into an exit code. The
 * BenchmarkDotNet class drives the same scene, so both report on identical work.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Trailhaul.Platform;
using Trailhaul.Platform.Audio;

namespace Trailhaul.Bench;

/// <summary>
/// A busy sound scene: 24 looping clip sources at assorted pitches (resampled from 22.05 kHz), 8 generated
/// sources and a music track, all audible, mixed in buffers of the desktop's size.
/// </summary>
public sealed class AudioBenchScene : IDisposable
{
    public const int ClipSources = 24;
    public const int GeneratedSources = 8;
    public const int BufferFrames = 2048;

    private readonly float[] buffer = new float[BufferFrames * AudioMixer.Channels];

    private AudioBenchScene()
    {
        Engine = new Engine();
        var clip = AudioClip.Generate("Loop", 1.0, 22050, t => MathF.Sin((float)(t * 2 * Math.PI * 220)));
        for (var i = 0; i < ClipSources; i++)
        {
            var source = Engine.CreateObject($"Clip{i}").AddComponent<SoundSource>();
            source.Clip = clip;
            source.Loop = true;
            // Pitch rises by 0.05 per source, from 0.5 for the first to 1.65 for the
            // twenty-fourth, so one shared clip is read at 24 different speeds.
            source.Pitch = 0.5f + (i * 0.05f);
            source.Volume = 0.05f;
        }

        for (var i = 0; i < GeneratedSources; i++)
        {
            Engine.CreateObject($"Drone{i}").AddComponent<SoundSource>().Generator = new Drone(80 + (i * 15));
        }

        Engine.Audio.Music.Play(AudioClip.Generate("Music", 4.0, AudioMixer.SampleRate, t => 0.1f * MathF.Sin((float)(t * 2 * Math.PI * 110))));
        // The only engine frame the scene runs: Mix calls the mixer alone, so no frame work enters
        // the figures.
        Engine.Step(1f / 60f);
    }

    public Engine Engine { get; }

    public static AudioBenchScene Create() => new();

    public void Mix() => Engine.Audio.Mixer.Mix(buffer);

    public void Dispose() => Engine.Dispose();

    private sealed class Drone(double frequency) : IAudioGenerator
    {
        /// <summary>
        /// Carried from one buffer to the next so that the tone continues without a jump; each
        /// source therefore needs its own Drone.
        /// </summary>
        private double phase;

        public void Generate(Span<float> stereo, double sampleRate)
        {
            var step = 2 * Math.PI * frequency / sampleRate;
            // Samples come in left and right pairs, so the span's length must be even.
            for (var i = 0; i < stereo.Length; i += 2)
            {
                phase += step;
                stereo[i] = stereo[i + 1] = 0.05f * MathF.Sin((float)phase);
            }

            // Dropping whole turns leaves the sine unchanged and keeps the phase small, so the
            // cast to float does not lose precision as the run goes on.
            phase %= 2 * Math.PI;
        }
    }
}

/// <summary>
/// <c>-- audio</c>: the mixer's goals in a second or two. A buffer of 2,048 frames (46 ms of sound) of the
/// busy scene must mix in under 1 ms, a fiftieth of the time it lasts, and allocate nothing. Exits 1 if
/// a goal is missed.
/// </summary>
public static class AudioMixCheck
{
    public const double BufferBudgetMilliseconds = 1.0;
    private const int Buffers = 500;
    private const int Rounds = 7;

    public static int Run(TextWriter output)
    {
        using var scene = AudioBenchScene.Create();
        // Unmeasured buffers first, so that one-off costs such as compilation stay out of the
        // allocation count.
        for (var i = 0; i < 50; i++)
        {
            scene.Mix();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Buffers; i++)
        {
            scene.Mix();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Created only after the allocation reading is taken, as the list itself allocates.
        var rounds = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            var timer = Stopwatch.StartNew();
            for (var i = 0; i < Buffers; i++)
            {
                scene.Mix();
            }

            rounds.Add(timer.Elapsed.TotalMilliseconds / Buffers);
        }

        rounds.Sort();
        // Seven sorted rounds put the median at index 3, so up to three slow rounds cannot move it
        // past a normal one.
        var median = rounds[Rounds / 2];
        var lasts = AudioBenchScene.BufferFrames * 1000.0 / AudioMixer.SampleRate;
        var voices = AudioBenchScene.ClipSources + AudioBenchScene.GeneratedSources + 1;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Audio mix: {voices} voices, {AudioBenchScene.BufferFrames} frames ({lasts:0.#} ms of sound) in {median:0.000} ms median of {Rounds} rounds (budget {BufferBudgetMilliseconds} ms), {median / lasts * 100:0.00}% of real time"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Audio mix allocation: {allocated} bytes over {Buffers} buffers (goal 0)"));
        // Both limits are strict: a median of exactly 1 ms or a single allocated byte over the 500
        // buffers fails.
        var ok = median < BufferBudgetMilliseconds && allocated == 0;
        output.WriteLine(ok ? "Audio goals met." : "Audio goals MISSED.");
        return ok ? 0 : 1;
    }
}

/// <summary>The same buffer under BenchmarkDotNet: <c>--filter *AudioMix*</c>.</summary>
[MemoryDiagnoser]
public class AudioMixBenchmarks
{
    private AudioBenchScene scene = null!;

    [GlobalSetup]
    public void Setup() => scene = AudioBenchScene.Create();

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void MixOneBuffer() => scene.Mix();
}
