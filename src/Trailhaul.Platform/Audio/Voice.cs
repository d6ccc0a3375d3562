namespace Trailhaul.Platform.Audio;

/// <summary>
/// A sound made while the game runs rather than stored: an engine's drone, a wind. It writes stereo
/// frames on request; <paramref name="sampleRate"/> already has the player's pitch folded in, so a
/// generator that follows it plays higher when the pitch rises.
/// </summary>
public interface IAudioGenerator
{
    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right...) with the next frames of the sound.</summary>
    void Generate(Span<float> stereo, double sampleRate);
}

/// <summary>One playing sound: a clip read at a pitch, or a generator, and where it has got to.</summary>
internal sealed class Voice
{
    private AudioClip? clip;
    private IAudioGenerator? generator;
    private float pitch = 1f;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            generator = null;
            Position = 0;
        }
    }

    public IAudioGenerator? Generator
    {
        get => generator;
        set
        {
            generator = value;
            clip = null;
            Position = 0;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Playback speed: 2 is an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
    }

    public bool Playing { get; set; }

    /// <summary>Frames of the clip played so far, fractional between samples.</summary>
    public double Position { get; set; }

    /// <summary>
    /// Moves a clip on by <paramref name="seconds"/> without making a sample, so that with no one listening a
    /// one-shot still ends when it would have. A generator has no position to keep.
    /// </summary>
    public void Advance(double seconds)
    {
        if (!Playing || clip is not { FrameCount: > 0 } c)
        {
            return;
        }

        Position += seconds * c.SampleRate * pitch;
        if (Position >= c.FrameCount)
        {
            if (Loop)
            {
                Position %= c.FrameCount;
            }
            else
            {
                Playing = false;
                Position = 0;
            }
        }
    }

    /// <summary>
    /// Writes the next frames of the sound over <paramref name="stereo"/> at <paramref name="mixRate"/> and
    /// returns how many it wrote (the rest is silence); a one-shot clip that runs out stops.
    /// </summary>
    public int Render(Span<float> stereo, int mixRate)
    {
        var frames = stereo.Length / 2;
        if (!Playing)
        {
            return 0;
        }

        if (generator != null)
        {
            generator.Generate(stereo[..(frames * 2)], mixRate / (double)pitch);
            return frames;
        }

        if (clip is not { FrameCount: > 0 } c)
        {
            Playing = false;
            return 0;
        }

        var samples = c.Samples.Span;
        var length = c.FrameCount;
        var step = c.SampleRate / (double)mixRate * pitch;
        var stereoClip = c.Channels == 2;
        var position = Position;
        var written = 0;
        for (; written < frames; written++)
        {
            if (position >= length)
            {
                if (!Loop)
                {
                    Playing = false;
                    break;
                }

                position %= length;
            }

            // Linear interpolation between the two samples around the read point; the last one leads back to the first when looping.
            var index = (int)position;
            var frac = (float)(position - index);
            var next = index + 1 < length ? index + 1 : Loop ? 0 : index;
            float left, right;
            if (stereoClip)
            {
                left = samples[index * 2] + ((samples[next * 2] - samples[index * 2]) * frac);
                right = samples[(index * 2) + 1] + ((samples[(next * 2) + 1] - samples[(index * 2) + 1]) * frac);
            }
            else
            {
                left = right = samples[index] + ((samples[next] - samples[index]) * frac);
            }

            stereo[written * 2] = left;
            stereo[(written * 2) + 1] = right;
            position += step;
        }

        Position = position;
        return written;
    }
}
