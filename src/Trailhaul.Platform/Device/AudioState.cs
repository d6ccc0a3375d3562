using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Files;

namespace Trailhaul.Platform.Device;

/// <summary>
/// The game's sound: the master volume (0 mutes everything; the pause sets it), the music stream, the
/// UI's one-shot sounds and the mixer that the desktop's sound card, tests and WAV recordings read.
/// </summary>
public sealed class AudioState
{
    private readonly Engine engine;
    private float masterVolume = 1f;

    internal AudioState(Engine engine)
    {
        this.engine = engine;
        Mixer = new AudioMixer(engine);
        engine.AddTicker(new Clock(Mixer));
    }

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>False when no audio device could be opened; the game runs silent.</summary>
    public bool DeviceAvailable { get; set; }

    public AudioMixer Mixer { get; }

    public MusicStream Music => Mixer.Music;

    /// <summary>Plays a clip once over everything else, time scale or not (button clicks).</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f) => Mixer.PlayOneShot(clip, volume);

    /// <summary>
    /// Mixes the next <paramref name="seconds"/> of the game's sound into a 16-bit stereo WAV file, as the
    /// sound card would have heard them. Returns false, after a log line, when the file cannot be written.
    /// </summary>
    public bool WriteWav(string path, double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > WavFile.MaximumSeconds)
        {
            engine.Log.Warning($"No recording written to {path}: {seconds} s is not from 0 to {WavFile.MaximumSeconds} s.");
            return false;
        }

        var frames = (int)Math.Round(seconds * AudioMixer.SampleRate);
        var samples = new float[frames * AudioMixer.Channels];
        const int chunk = 4096 * AudioMixer.Channels;
        for (var at = 0; at < samples.Length; at += chunk)
        {
            Mixer.Mix(samples.AsSpan(at, Math.Min(chunk, samples.Length - at)));
        }

        try
        {
            AtomicFile.WriteAllBytes(path, WavFile.Encode(samples, AudioMixer.Channels, AudioMixer.SampleRate));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"No recording written to {path}: {e.Message}");
            return false;
        }

        engine.Log.Info($"Recorded {seconds:0.###} s of sound to {path}.");
        return true;
    }

    private sealed class Clock(AudioMixer mixer) : IEngineTicker
    {
        public void Tick(float realDelta) => mixer.KeepTime(realDelta);
    }
}
