/*
 * Checks the WAV recording at two levels. One test drives an AudioRecordingHost in process with a
 * known sine, so pitch, length and silence can be computed in advance. The others start the built
 * game as a child process and judge its exit code, its error text and the WAV file. Files go into
 * a folder of the test's own, and a recording is decoded only after the host or process that wrote
 * it has ended.
 */
using Trailhaul.Desktop.Cli;
using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Tests.EndToEnd;
using Trailhaul.Platform;
using Trailhaul.Platform.Audio;

namespace Trailhaul.Desktop.Tests.Audio;

/// <summary>--audio-wav: a scripted run's sound written to a WAV file, frame for frame.</summary>
public sealed class AudioWavTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID keeps cases and parallel runs out
    /// of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trailhaul-audio-wav", Guid.NewGuid().ToString("N"));

    public AudioWavTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A steady sine, so the recording's pitch and length can be checked exactly.</summary>
    private sealed class Tone(double hz) : IAudioGenerator
    {
        /// <summary>
        /// Counted in cycles, not radians, and kept between calls: restarting it at each buffer
        /// would break the wave at frame edges and spoil the count of crossings.
        /// </summary>
        private double phase;

        public void Generate(Span<float> stereo, double sampleRate)
        {
            for (var i = 0; i < stereo.Length / 2; i++)
            {
                phase += hz / sampleRate;
                stereo[i * 2] = stereo[(i * 2) + 1] = (float)(0.5 * Math.Sin(phase * 2 * Math.PI));
            }
        }
    }

    [Fact]
    public void TheRecordingHoldsEveryFramesSoundAtItsPitchAndTheExactLength()
    {
        // 90 playing frames and 30 paused ones make 120, which must come to exactly 2 s of stereo;
        // the pause therefore begins at 1.5 s.
        var path = Path.Combine(folder, "drive.wav");
        var engine = new Engine();
        var source = engine.CreateObject("Horn").AddComponent<SoundSource>();
        source.Generator = new Tone(441);
        using (var host = new AudioRecordingHost(new HeadlessHost(engine), path, TextWriter.Null))
        {
            for (var i = 0; i < 90; i++)
            {
                host.RunFrame(HeadlessHost.FrameSeconds);
            }

            // Paused, the game's sounds hold still and the recording carries on in silence.
            engine.Time.TimeScale = 0f;
            for (var i = 0; i < 30; i++)
            {
                host.RunFrame(HeadlessHost.FrameSeconds);
            }
        }

        Assert.True(WavFile.TryDecode(File.ReadAllBytes(path), out var wav, out var problem), problem);
        Assert.Equal((2, AudioMixer.SampleRate), (wav.Channels, wav.SampleRate));
        Assert.Equal(2 * AudioMixer.SampleRate, wav.Samples.Length / 2);

        // The tone from the second frame on (the source starts on the first), then the pause's silence.
        var left = wav.Samples.Where((_, i) => i % 2 == 0).ToArray();
        // From 0.1 s to 1.5 s: the cut skips the silent first frame and leaves 1.4 s of pure tone.
        var playing = left[(AudioMixer.SampleRate / 10)..(AudioMixer.SampleRate * 3 / 2)];
        // A sine rises through zero once per cycle, so 441 Hz over 1.4 s gives about 617.4
        // crossings; the tolerance of 2 covers the partial cycles at both ends.
        var crossings = playing.Zip(playing.Skip(1)).Count(p => p.First < 0 && p.Second >= 0);
        Assert.Equal(441 * 1.4, crossings, 2.0);
        Assert.All(left[(AudioMixer.SampleRate * 3 / 2)..], s => Assert.Equal(0f, s, 1e-4f));
    }

    [Fact]
    public async Task TheBuiltGameWritesAScriptedRunsMixWithTheMenuMusicInIt()
    {
        var script = Path.Combine(folder, "walk.txt");
        // The menu follows the splash 4 s after the privacy panel is accepted.
        await File.WriteAllTextAsync(script, "frames 3\nclick Acceptbtn\nwait 5.5\nexpect scene \"Main Menu\"\n");
        var wav = Path.Combine(folder, "out", "walk.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(wav)!);

        using var game = new TrailhaulProcess("--headless", "--script", script, "--audio-wav", wav, "--data-dir", Path.Combine(folder, "data"), "--offline");
        var result = await game.ExitAsync();

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.True(WavFile.TryDecode(File.ReadAllBytes(wav), out var decoded, out var problem), problem);
        var seconds = decoded.Samples.Length / 2.0 / decoded.SampleRate;
        Assert.InRange(seconds, 5.5, 5.7);
        // Samples are interleaved left and right, so one second is twice the sample rate. The
        // length check above guarantees that there are that many.
        var lastSecond = decoded.Samples[^(2 * decoded.SampleRate)..];
        // Root mean square rather than peak, so a single click cannot pass for music.
        Assert.True(Math.Sqrt(lastSecond.Average(s => s * (double)s)) > 0.02, "the main menu's music is in the recording");
    }

    /// <summary>
    /// Each case supplies just one of the two things a recording needs, a headless run and a
    /// script.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task WithoutAHeadlessScriptTheRecordingIsRefusedAndNothingRuns(bool headless, bool scripted)
    {
        var script = Path.Combine(folder, "walk.txt");
        await File.WriteAllTextAsync(script, "frames 1\n");
        var wav = Path.Combine(folder, "never.wav");
        var args = new List<string> { "--audio-wav", wav, "--data-dir", Path.Combine(folder, "data") };
        if (headless)
        {
            args.Add("--headless");
        }

        if (scripted)
        {
            args.AddRange(["--script", script]);
        }

        using var game = new TrailhaulProcess([.. args]);
        var result = await game.ExitAsync();

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--audio-wav", result.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(wav));
    }
}
