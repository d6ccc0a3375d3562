namespace Trailhaul.Platform.Audio;

/// <summary>
/// The game's one music track: always looping, with its own volume under the master volume. Playing
/// another track replaces the first. Music keeps going through the pause (the pause mutes the master
/// volume instead), so it resumes where it was.
/// </summary>
public sealed class MusicStream
{
    private float volume = 1f;

    internal Voice Voice { get; } = new() { Loop = true };

    public AudioClip? Track => Voice.Clip;

    public bool IsPlaying => Voice.Playing;

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Plays <paramref name="track"/> from its start, looping; the same track already playing goes on undisturbed.</summary>
    public void Play(AudioClip track)
    {
        if (Voice.Playing && Voice.Clip == track)
        {
            return;
        }

        Voice.Clip = track;
        Voice.Loop = true;
        Voice.Playing = track.FrameCount > 0;
    }

    /// <summary>Plays a generated track.</summary>
    public void Play(IAudioGenerator track)
    {
        Voice.Generator = track;
        Voice.Playing = true;
    }

    public void Stop()
    {
        Voice.Playing = false;
        Voice.Position = 0;
    }
}
