using Raylib_cs;
using Trailhaul.Desktop.Window;
using Trailhaul.Platform;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Audio;

/// <summary>
/// The sound card: opened once, the game's master volume applied whenever it changes, and the click of UI
/// buttons. Without a sound card the game runs silent, after one log line.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private readonly Engine engine;
    private readonly Action<Button> onClicked;
    private Sound click;
    private bool hasClick;
    private float appliedVolume = -1f;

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

        var wave = Raylib.LoadWaveFromMemory(".wav", ClickSound.Wav());
        if (Raylib.IsWaveValid(wave))
        {
            click = Raylib.LoadSoundFromWave(wave);
            hasClick = Raylib.IsSoundValid(click);
            Raylib.UnloadWave(wave);
        }

        Update();
    }

    public bool Available { get; }

    /// <summary>Clicks played so far (the window tests read it).</summary>
    public int ClicksPlayed { get; private set; }

    /// <summary>Applies the master volume when the game changed it.</summary>
    public void Update()
    {
        var volume = engine.Audio.MasterVolume;
        if (Available && volume != appliedVolume)
        {
            Raylib.SetMasterVolume(volume);
            appliedVolume = volume;
        }
    }

    public void Dispose()
    {
        engine.Ui.Clicked -= onClicked;
        if (!Available)
        {
            return;
        }

        if (hasClick)
        {
            Raylib.UnloadSound(click);
            hasClick = false;
        }

        Raylib.CloseAudioDevice();
    }

    private void PlayClick()
    {
        ClicksPlayed++;
        if (hasClick)
        {
            Raylib.PlaySound(click);
        }
    }
}
