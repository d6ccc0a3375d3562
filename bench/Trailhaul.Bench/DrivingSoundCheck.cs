/*
 * Reports the cost of mixing four trucks' sounds over the driving music, and of composing the
 * music itself. Composition is timed first, before any engine exists. The check then gives each
 * truck a synthetic source of revs and slip, warms up, and alternates simulated frames with mixed
 * buffers, each frame lasting exactly as long as its buffer. Frame and mix allocations are counted
 * apart, and the exit code depends on the mix alone.
 */
using System.Diagnostics;
using System.Globalization;
using Trailhaul.Game.Audio;
using Trailhaul.Platform;
using Trailhaul.Platform.Audio;

namespace Trailhaul.Bench;

/// <summary>
/// <c>-- driving-sound</c>: what the driving sound costs. Four trucks, each with its engine note and tyre
/// squeal sounding (revs and slides sweeping so no generator idles), and the driving loop as music, mixed
/// in the desktop's 2,048-frame buffers: the mixing time per second of sound and the bytes allocated per
/// buffer (goal 0), then the time to compose each music track once. Exits 1 if the mix allocates or takes
/// more than 1 % of real time.
/// </summary>
public static class DrivingSoundCheck
{
    private const int Trucks = 4;
    private const int BufferFrames = 2048;
    private const int Buffers = 400;
    private const int Rounds = 7;

    public static int Run(TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        MusicComposer.Compose(Arrangement.Menu);
        var firstSeconds = clock.Elapsed.TotalSeconds;
        clock.Restart();
        // The same arrangement again: the first call also paid for compiling the composer, so the
        // difference between the two times shows that share.
        MusicComposer.Compose(Arrangement.Menu);
        var menuSeconds = clock.Elapsed.TotalSeconds;
        clock.Restart();
        MusicComposer.Compose(Arrangement.Driving);
        var drivingSeconds = clock.Elapsed.TotalSeconds;

        using var engine = new Engine();
        var trucks = new Revving[Trucks];
        for (var i = 0; i < Trucks; i++)
        {
            trucks[i] = new Revving(i);
            engine.CreateObject($"Truck{i + 1}").AddComponent<VehicleSound>().Source = trucks[i];
        }

        engine.Audio.Music.Play(MusicComposer.Track(MusicTrack.Driving));
        engine.RunFrames(2);
        var buffer = new float[BufferFrames * AudioMixer.Channels];
        // Used only for the warm-up; it repeats the steps of the measured loop, which spells them
        // out to read the counters between frame and mix. A change to one belongs in the other.
        void Mix()
        {
            foreach (var t in trucks)
            {
                // Time moves on by the length of one buffer, so the sweeps keep pace with the
                // sound being mixed.
                t.Advance(BufferFrames / (float)AudioMixer.SampleRate);
            }

            engine.Step(BufferFrames / (float)AudioMixer.SampleRate);
            engine.Audio.Mixer.Mix(buffer);
        }

        for (var i = 0; i < 50; i++)
        {
            Mix();
        }

        var rounds = new List<double>();
        long allocated = 0, frameAllocated = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var mixTime = TimeSpan.Zero;
            long mixBytes = 0, frameBytes = 0;
            for (var i = 0; i < Buffers; i++)
            {
                var beforeFrame = GC.GetAllocatedBytesForCurrentThread();
                foreach (var t in trucks)
                {
                    t.Advance(BufferFrames / (float)AudioMixer.SampleRate);
                }

                engine.Step(BufferFrames / (float)AudioMixer.SampleRate);
                // One reading closes the frame's count and opens the mix's, so no allocation falls
                // between the two or is counted twice.
                var beforeMix = GC.GetAllocatedBytesForCurrentThread();
                frameBytes += beforeMix - beforeFrame;
                var start = Stopwatch.GetTimestamp();
                engine.Audio.Mixer.Mix(buffer);
                mixTime += Stopwatch.GetElapsedTime(start);
                // Read after the elapsed time is taken, which keeps the counter call out of the
                // mixing time.
                mixBytes += GC.GetAllocatedBytesForCurrentThread() - beforeMix;
            }

            // The worst round is kept, not the sum or the median, so allocation in any one round
            // is enough to miss the goal.
            allocated = Math.Max(allocated, mixBytes);
            frameAllocated = Math.Max(frameAllocated, frameBytes);
            var soundSeconds = Buffers * BufferFrames / (double)AudioMixer.SampleRate;
            // Milliseconds of mixing per second of sound: 400 buffers last about 18.5 s, so 92.5
            // ms spent mixing them gives 5, printed as 0.50% of real time.
            rounds.Add(mixTime.TotalMilliseconds / soundSeconds);
        }

        rounds.Sort();
        var median = rounds[Rounds / 2];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Driving sound: {Trucks} trucks (engine note and squeal each) and the driving loop: {median:0.00} ms of mixing per second of sound, median of {Rounds} rounds ({median / 10:0.00}% of real time)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Driving sound allocation: {allocated / (double)Buffers:0.#} bytes per buffer mixed (goal 0); the frames between them {frameAllocated / (double)Buffers:0.#} bytes each"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Music composed: the first track {firstSeconds:0.000} s (with the code's first compilation), then menu {menuSeconds:0.000} s, driving loop {drivingSeconds:0.000} s"));
        // Ten milliseconds per second of sound is the 1% limit. Frame allocation and composing
        // times are printed but do not affect the result.
        var ok = median < 10 && allocated == 0;
        output.WriteLine(ok ? "Driving sound goals met." : "Driving sound goals MISSED.");
        return ok ? 0 : 1;
    }

    /// <summary>Revs sweeping between idle and the red line and one wheel sliding on and off.</summary>
    private sealed class Revving(int index) : IDrivingSoundSource
    {
        private readonly float[] slips = new float[4];
        /// <summary>
        /// Starting 0.7 s apart keeps the trucks from sweeping in step.
        /// </summary>
        private float time = index * 0.7f;

        /// <summary>
        /// Sweeps between 500 and 4,500.
        /// </summary>
        public float Rpm => 2500f + (2000f * MathF.Sin(time * 0.9f));

        public float EngineLoad => 0.5f + (0.5f * MathF.Sin(time * 1.3f));

        public int WheelCount => slips.Length;

        public float WheelSlipSpeed(int wheel) => slips[wheel];

        public void Advance(float seconds)
        {
            time += seconds;
            // Only the wheel matching the truck's index slides, at between 1 and 9; the other
            // three stay at 0.
            slips[index % 4] = 5f + (4f * MathF.Sin(time * 2f));
        }
    }
}
