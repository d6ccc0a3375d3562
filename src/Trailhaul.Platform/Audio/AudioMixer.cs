using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Audio;

/// <summary>
/// Mixes every audible sound source, the UI's one-shot sounds and the music into one stereo stream of
/// floats at <see cref="SampleRate"/>, under the master volume. It works only when something reads it (the
/// desktop's sound card, a test, a WAV written on request): a game with no reader spends nothing on sound,
/// though its clips keep time, so a one-shot still ends when it would have. Mixing runs on the main loop between frames, so it needs no locks,
/// and it allocates nothing once its scratch buffer has grown to the largest request.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    public const int Channels = 2;

    /// <summary>UI sounds that may overlap; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    private readonly Engine engine;
    private readonly List<SoundSource> sources = [];
    private readonly Voice[] oneShots = new Voice[MaxOneShots];
    private readonly float[] oneShotVolumes = new float[MaxOneShots];
    private float[] scratch = new float[4096 * Channels];
    private int nextOneShot;
    private double lastMixRealTime = double.NegativeInfinity;

    internal AudioMixer(Engine engine)
    {
        this.engine = engine;
        for (var i = 0; i < MaxOneShots; i++)
        {
            oneShots[i] = new Voice();
        }
    }

    /// <summary>Stereo frames mixed since the engine started.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>A reader that mixed within this much real time is still listening (the sound card reads every few frames).</summary>
    public const double ReaderTimeout = 0.5;

    /// <summary>True while something reads the mix.</summary>
    public bool HasReader => engine.Time.RealTime - lastMixRealTime <= ReaderTimeout;

    /// <summary>Sources on active objects, audible or paused.</summary>
    public int SourceCount => sources.Count;

    internal MusicStream Music { get; } = new();

    private GameLog Log => engine.Log;

    /// <summary>
    /// Fills <paramref name="stereo"/> (left, right, left, right...) with the next frames of the game's sound.
    /// An odd last sample is left silent.
    /// </summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        lastMixRealTime = engine.Time.RealTime;
        var frames = stereo.Length / Channels;
        if (frames == 0)
        {
            return;
        }

        var length = frames * Channels;
        if (scratch.Length < length)
        {
            scratch = new float[length];
        }

        var buffer = scratch.AsSpan(0, length);
        var master = engine.Audio.MasterVolume;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.IsPlaying && !source.Paused)
            {
                Add(stereo, buffer, source.Voice, source.Volume * master, source);
            }
        }

        for (var i = 0; i < MaxOneShots; i++)
        {
            if (oneShots[i].Playing)
            {
                Add(stereo, buffer, oneShots[i], oneShotVolumes[i] * master, null);
            }
        }

        if (Music.IsPlaying)
        {
            Add(stereo, buffer, Music.Voice, Music.Volume * master, null);
        }

        for (var i = 0; i < length; i++)
        {
            stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        }

        FramesMixed += frames;
    }

    /// <summary>With no reader, moves the clips on by a frame's real time instead of mixing them.</summary>
    internal void KeepTime(float realDelta)
    {
        if (HasReader || realDelta <= 0f)
        {
            return;
        }

        for (var i = 0; i < sources.Count; i++)
        {
            if (!sources[i].Paused)
            {
                sources[i].Voice.Advance(realDelta);
            }
        }

        for (var i = 0; i < MaxOneShots; i++)
        {
            oneShots[i].Advance(realDelta);
        }

        Music.Voice.Advance(realDelta);
    }

    internal void Add(SoundSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    internal void Remove(SoundSource source) => sources.Remove(source);

    internal void PlayOneShot(AudioClip clip, float volume)
    {
        var voice = oneShots[nextOneShot];
        voice.Clip = clip;
        voice.Loop = false;
        voice.Playing = clip.FrameCount > 0;
        oneShotVolumes[nextOneShot] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        nextOneShot = (nextOneShot + 1) % MaxOneShots;
    }

    private void Add(Span<float> mix, Span<float> buffer, Voice voice, float gain, SoundSource? owner)
    {
        int written;
        try
        {
            written = voice.Render(buffer, SampleRate);
        }
        catch (Exception e)
        {
            // A generator that breaks is silenced, not retried every buffer.
            voice.Playing = false;
            Log.Error($"Sound {(owner != null ? owner.ToString() : "generator")} failed and was stopped: {e.Message}");
            return;
        }

        var count = written * Channels;
        for (var i = 0; i < count; i++)
        {
            var s = buffer[i];
            mix[i] += float.IsFinite(s) ? s * gain : 0f;
        }
    }
}
