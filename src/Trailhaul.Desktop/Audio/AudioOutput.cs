using Raylib_cs;
using Trailhaul.Desktop.Window;
using Trailhaul.Platform;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Audio;

/// <summary>
/// The sound card: opened once, it plays one raylib audio stream that the game's own mixer fills on the
/// main loop after each frame, so every sound, the music and the UI click pass the same master volume.
/// Without a sound card the game runs silent after one log line, and nothing reads the mixer.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>
    /// Frames per half of raylib's double buffer: about 46 ms, two frames of a slow machine, so a long
    /// frame does not run the card dry, yet a click is heard within a tenth of a second.
    /// </summary>
    public const int BufferFrames = 2048;

    private readonly Engine engine;
    private readonly Action<Button> onClicked;
    private readonly AudioClip click = ClickSound.Clip();
    private readonly float[] buffer = new float[BufferFrames * AudioMixer.Channels];
    private AudioStream stream;
    private bool hasStream;

    public AudioOutput(Engine engine)
    {
        this.engine = engine;
        onClicked = _ => PlayClick();

        // Raylib reports a missing device in several lines of its own; the game says it once.
        RaylibLog.Muted = true;
        AlsaMessages.Silence();
        try
        {
            Raylib.InitAudioDevice();
            Available = Raylib.IsAudioDeviceReady();
        }
        finally
        {
            RaylibLog.Muted = false;
        }

        engine.Audio.DeviceAvailable = Available;
        engine.Ui.Clicked += onClicked;
        if (!Available)
        {
            engine.Log.Warning("No audio device could be opened; the game runs without sound.");
            return;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        hasStream = Raylib.IsAudioStreamValid(stream);
        if (!hasStream)
        {
            engine.Log.Warning("The sound card would not take the game's audio stream; the game runs without sound.");
            return;
        }

        Raylib.PlayAudioStream(stream);
        engine.Log.Info($"Sound card opened: the game's mix plays at {AudioMixer.SampleRate} Hz in buffers of {BufferFrames} frames.");
        Update();
    }

    public bool Available { get; }

    /// <summary>Clicks played so far (the window tests read it).</summary>
    public int ClicksPlayed { get; private set; }

    /// <summary>Hands the card the next mixed buffers for the halves it has finished playing.</summary>
    public void Update()
    {
        // Raylib double-buffers a stream, so at most both halves wait; the bound keeps a confused driver from holding the frame.
        for (var refills = 0; hasStream && refills < 2 && Raylib.IsAudioStreamProcessed(stream); refills++)
        {
            engine.Audio.Mixer.Mix(buffer);
            fixed (float* samples = buffer)
            {
                Raylib.UpdateAudioStream(stream, samples, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        engine.Ui.Clicked -= onClicked;
        if (!Available)
        {
            return;
        }

        engine.Log.Info($"Sound card closed after {engine.Audio.Mixer.FramesMixed / (double)AudioMixer.SampleRate:0.##} s of sound mixed.");

        if (hasStream)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            hasStream = false;
        }

        Raylib.CloseAudioDevice();
    }

    private void PlayClick()
    {
        ClicksPlayed++;
        engine.Audio.PlayOneShot(click);
    }
}
