using Trailhaul.Desktop.Hosting;
using Trailhaul.Platform;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Files;

namespace Trailhaul.Desktop.Cli;

/// <summary>
/// A host that listens to the game as a sound card would: after every frame it mixes that frame's share
/// of sound (the frames' real time, so a scripted drive's 60 frames make exactly one second) and, when
/// the run ends, writes all of it to a 16-bit stereo WAV file in one atomic replace. A recording stops
/// growing at the longest a WAV of the game may hold, with a log line, and the run goes on.
/// </summary>
public sealed class AudioRecordingHost(IGameHost inner, string path, TextWriter error) : IGameHost
{
    private readonly List<float> samples = [];
    private float[] chunk = new float[4096];
    private double recordedSeconds;
    private long framesMixed;
    private bool full;

    public Engine Engine => inner.Engine;

    public bool ShouldClose => inner.ShouldClose;

    public bool CanScreenshot => inner.CanScreenshot;

    public string Path { get; } = path;

    /// <summary>Seconds of sound mixed so far.</summary>
    public double Seconds => framesMixed / (double)AudioMixer.SampleRate;

    public void RunFrame(float realDelta)
    {
        inner.RunFrame(realDelta);
        if (full || !(realDelta > 0f))
        {
            return;
        }

        recordedSeconds += realDelta;
        if (recordedSeconds > WavFile.MaximumSeconds)
        {
            full = true;
            Engine.Log.Warning($"The recording for {Path} stopped at {WavFile.MaximumSeconds} s, the longest a sound may be; the run goes on.");
            return;
        }

        var due = (long)Math.Round(recordedSeconds * AudioMixer.SampleRate) - framesMixed;
        var length = (int)due * AudioMixer.Channels;
        if (chunk.Length < length)
        {
            chunk = new float[length];
        }

        var span = chunk.AsSpan(0, length);
        Engine.Audio.Mixer.Mix(span);
        samples.AddRange(span);
        framesMixed += due;
    }

    public void SaveScreenshot(string path) => inner.SaveScreenshot(path);

    /// <summary>Writes the recording, then lets the game go.</summary>
    public void Dispose()
    {
        try
        {
            AtomicFile.WriteAllBytes(System.IO.Path.GetFullPath(Path), WavFile.Encode(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(samples),
                AudioMixer.Channels, AudioMixer.SampleRate));
            Engine.Log.Info($"Recorded {Seconds:0.###} s of the game's sound to {Path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error($"The recording could not be written to {Path}: {e.Message}");
            error.WriteLine($"The recording could not be written to {Path}: {e.Message}");
        }

        inner.Dispose();
    }
}
