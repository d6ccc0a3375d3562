using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Audio;

/// <summary>
/// A sound on a scene object: a clip or a generated stream, looped or once, at a volume and pitch. It is
/// heard only while its object is active and the component enabled; a source of the game's world holds
/// still while the time scale is 0 (the pause) or a full-screen ad covers the game, and carries on from
/// there. Everything passes the master volume.
/// </summary>
public sealed class SoundSource : Behaviour
{
    private readonly Voice voice = new();
    private float volume = 1f;

    public AudioClip? Clip
    {
        get => voice.Clip;
        set => voice.Clip = value;
    }

    /// <summary>A sound made as it plays, in place of <see cref="Clip"/>.</summary>
    public IAudioGenerator? Generator
    {
        get => voice.Generator;
        set => voice.Generator = value;
    }

    public bool Loop
    {
        get => voice.Loop;
        set => voice.Loop = value;
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>0.05 to 4; 1 plays the clip as recorded.</summary>
    public float Pitch
    {
        get => voice.Pitch;
        set => voice.Pitch = value;
    }

    /// <summary>Starts from the beginning whenever the object becomes active (on by default, so switching a music object on plays it).</summary>
    public bool PlayOnEnable { get; set; } = true;

    public bool IsPlaying => voice.Playing;

    /// <summary>Seconds into the clip.</summary>
    public double PlaybackSeconds => voice.Clip is { } c ? voice.Position / c.SampleRate : 0;

    internal Voice Voice => voice;

    /// <summary>Holds still with the game: at time scale 0 or while the game is suspended, unless it belongs to the overlay.</summary>
    internal bool Paused => Object.World.Kind == WorldKind.Game && (Engine.Time.TimeScale == 0f || Engine.IsSuspended);

    /// <summary>Plays from the beginning.</summary>
    public void Play()
    {
        voice.Position = 0;
        voice.Playing = voice.Clip != null || voice.Generator != null;
    }

    public void Stop()
    {
        voice.Playing = false;
        voice.Position = 0;
    }

    protected override void OnEnable()
    {
        Engine.Audio.Mixer.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable() => Engine.Audio.Mixer.Remove(this);
}
