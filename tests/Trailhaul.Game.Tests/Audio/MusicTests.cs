using Trailhaul.Game.Audio;

namespace Trailhaul.Game.Tests.Audio;

/// <summary>The generated music: loop length, determinism, the beat and a melody that moves.</summary>
public class MusicTests
{
    public static TheoryData<MusicTrack, float> Tracks => new() { { MusicTrack.Menu, 90f }, { MusicTrack.Driving, 120f } };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EachTrackIsAStereoLoopOfAtLeastThirtySecondsThatUsesItsRangeWithoutClipping(MusicTrack track, float bpm)
    {
        var clip = MusicComposer.Track(track);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(Signal.Rate, clip.SampleRate);
        Assert.True(clip.LengthSeconds >= 30, $"{clip.LengthSeconds} s");

        // Whole bars, so the beat carries on across the loop's seam.
        var bars = clip.LengthSeconds / (240.0 / bpm);
        Assert.Equal(Math.Round(bars), bars, 1e-3);

        var samples = clip.Samples.Span;
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        Assert.InRange(peak, 0.5f, 0.95f);
        var left = Signal.Left(samples.ToArray());
        for (var second = 0; second + 1 <= (int)clip.LengthSeconds; second++)
        {
            Assert.True(Signal.Rms(left.AsSpan(second * Signal.Rate, Signal.Rate)) > 0.03, $"silent around {second} s");
        }
    }

    [Fact]
    public void ComposingAgainGivesTheSameSamples()
    {
        var first = MusicComposer.Compose(Arrangement.Driving).Samples.ToArray();
        var second = MusicComposer.Compose(Arrangement.Driving).Samples.ToArray();
        Assert.Equal(first, second);
        Assert.NotEqual(first.Length, MusicComposer.Compose(Arrangement.Menu).Samples.Length / 2);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TheLoudnessPulsesAtTheBeat(MusicTrack track, float bpm)
    {
        var left = Signal.Left(MusicComposer.Track(track).Samples.ToArray());

        // Loudness in 10 ms steps; its autocorrelation peaks a beat apart, and much less half a beat off it.
        const int hop = Signal.Rate / 100;
        var envelope = Enumerable.Range(0, left.Length / hop).Select(i => Signal.Rms(left.AsSpan(i * hop, hop))).ToArray();
        var mean = envelope.Average();
        var centred = envelope.Select(e => e - mean).ToArray();
        double Correlation(int lag) => Enumerable.Range(0, centred.Length - lag).Sum(i => centred[i] * centred[i + lag]);
        var beatLag = (int)Math.Round(6000 / bpm);

        var onBeat = Correlation(beatLag);
        var offBeat = Math.Max(Correlation((int)(beatLag * 0.75)), Correlation((int)(beatLag * 1.25)));
        Assert.True(onBeat > 1.5 * offBeat, $"on the beat {onBeat}, off it {offBeat}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TheMelodyMovesBetweenSeveralNotes(MusicTrack track, float bpm)
    {
        var left = Signal.Left(MusicComposer.Track(track).Samples.ToArray());

        // Within each eighth note the strongest semitone in the lead's range (A4 to E6); a tune visits many.
        var eighth = (int)(Signal.Rate * 30 / bpm);
        var notes = new Dictionary<int, int>();
        for (var at = 0; at + eighth <= left.Length; at += eighth)
        {
            // Only where one note stands out: in the lead's rests the strongest semitone is a pad overtone.
            var (note, dominance) = Signal.StrongestSemitone(left.AsSpan(at + (eighth / 8), eighth / 2), 69, 88);
            if (dominance > 6)
            {
                notes[note] = notes.GetValueOrDefault(note) + 1;
            }
        }

        var common = notes.Where(n => n.Value >= 3).Select(n => n.Key).Order().ToArray();
        Assert.True(common.Length >= 5, $"notes heard at least three times: {string.Join(", ", common)}");

        // And they belong to the track's major key (D for the menu, A for the drive).
        var root = track == MusicTrack.Menu ? 62 : 57;
        int[] major = [0, 2, 4, 5, 7, 9, 11];
        Assert.All(common, n => Assert.Contains(((n - root) % 12 + 12) % 12, major));
    }
}
