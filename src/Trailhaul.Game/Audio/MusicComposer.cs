using Trailhaul.Platform.Audio;

namespace Trailhaul.Game.Audio;

/// <summary>The two pieces of the game's music.</summary>
public enum MusicTrack
{
    /// <summary>Unhurried, for the menus.</summary>
    Menu,

    /// <summary>A driving groove for the open road.</summary>
    Driving,
}

/// <summary>
/// Writes the game's music in code: a chord progression, a bass line, a pad, drums and a melody built from
/// seeded motifs laid over the chords, rendered into one seamless stereo loop (a note that rings past the
/// end comes round at the start). The same arrangement always gives the same samples, so each track is
/// composed once per process and shared.
/// </summary>
public static class MusicComposer
{
    public const int SampleRate = AudioMixer.SampleRate;

    private static readonly Lazy<AudioClip> MenuClip = new(() => Compose(Arrangement.Menu));
    private static readonly Lazy<AudioClip> DrivingClip = new(() => Compose(Arrangement.Driving));

    public static AudioClip Track(MusicTrack track) => track == MusicTrack.Driving ? DrivingClip.Value : MenuClip.Value;

    /// <summary>Composes and renders an arrangement from scratch.</summary>
    internal static AudioClip Compose(Arrangement arrangement)
    {
        var score = new Score(arrangement);
        score.Write();
        return AudioClip.FromSamples(arrangement.Name, score.Master(), 2, SampleRate);
    }
}

/// <summary>What a piece is made of: tempo, length, key, progression, instruments' parts and seed.</summary>
internal sealed record Arrangement(
    string Name,
    float Bpm,
    int Bars,
    int RootMidi,
    int[] Progression,
    uint Seed,
    bool DrivingGroove)
{
    /// <summary>I-vi-IV-V in D at 90 beats a minute: twelve bars, 32 s.</summary>
    public static readonly Arrangement Menu = new("Menu music", 90f, 12, 62, [0, 5, 3, 4], 0xC0FFEEu, false);

    /// <summary>I-V-vi-IV in A at 120 beats a minute: sixteen bars, 32 s.</summary>
    public static readonly Arrangement Driving = new("Driving loop", 120f, 16, 57, [0, 4, 5, 3], 0x70AD5u, true);

    public double BarSeconds => 240.0 / Bpm;

    public double LengthSeconds => BarSeconds * Bars;
}
