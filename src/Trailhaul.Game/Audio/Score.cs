/*
 * Turns an arrangement's chords and seed into note calls on Instruments, which mixes them into one
 * looping buffer. The constructor sizes that buffer to the loop; Write must then run once before
 * Master, because notes add to what is already there. The parts give pitches as scale degrees and
 * times as beats, which Hz and At convert. Drums, bass and pad follow fixed patterns, while the
 * melody alone draws on rng.
 */
namespace Trailhaul.Game.Audio;

/// <summary>The notes of one arrangement, written part by part into a looping stereo buffer.</summary>
internal sealed class Score
{
    /// <summary>
    /// Semitones above the root, indexed by scale degree from 0.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    private readonly Arrangement a;
    private readonly Instruments play;
    private readonly double beat;
    /// <summary>
    /// Must not be readonly: NoiseSource is a mutable struct, so NextInt would advance a copy and
    /// keep returning the same value.
    /// </summary>
    private NoiseSource rng;

    public Score(Arrangement arrangement)
    {
        a = arrangement;
        var frames = (int)Math.Round(arrangement.LengthSeconds * MusicComposer.SampleRate);
        play = new Instruments(new float[frames * 2], arrangement.Seed);
        beat = 60.0 / arrangement.Bpm;
        rng = new NoiseSource(arrangement.Seed);
    }

    public void Write()
    {
        // Instruments draws noise for bass notes as well as drums, so reordering these calls
        // changes the rendered samples.
        for (var bar = 0; bar < a.Bars; bar++)
        {
            var chord = a.Progression[bar % a.Progression.Length];
            Drums(bar);
            Bass(bar, chord);
            Pad(bar, chord);
        }

        Melody();
    }

    /// <summary>The mix, peak-normalised to leave headroom under the engine and effects.</summary>
    public float[] Master()
    {
        var buffer = play.Buffer;
        // The tiny floor avoids a division by zero on a silent buffer; a peak of 1.6 gives a gain
        // of 0.5.
        var peak = 1e-6f;
        for (var i = 0; i < buffer.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(buffer[i]));
        }

        var gain = 0.8f / peak;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= gain;
        }

        return buffer;
    }

    private double At(int bar, double beats) => (bar * a.BarSeconds) + (beats * beat);

    private float Hz(int degree, int octave = 0)
    {
        // The double modulo keeps negative degrees inside the table and Floor lowers their octave:
        // degree -2 gives d = 5 and o = -1, so 9 - 12 = 3 semitones below the root.
        var d = ((degree % 7) + 7) % 7;
        var o = (int)Math.Floor(degree / 7.0) + octave;
        var midi = a.RootMidi + Major[d] + (12 * o);
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    private void Drums(int bar)
    {
        var fill = bar % 4 == 3;
        if (a.DrivingGroove)
        {
            foreach (var k in (ReadOnlySpan<double>)[0, 1.5, 2, 2.75])
            {
                play.Kick(At(bar, k), 0.9f);
            }

            play.Snare(At(bar, 1), 0.6f);
            play.Snare(At(bar, 3), 0.6f);
            for (var e = 0; e < 8; e++)
            {
                play.Hat(At(bar, e * 0.5), e % 2 == 1 ? 0.32f : 0.2f);
            }

            if (fill)
            {
                // The first hit falls on beat 3 and adds to the regular snare there; the gains
                // climb from 0.25 to 0.55.
                for (var s = 0; s < 4; s++)
                {
                    play.Snare(At(bar, 3 + (s * 0.25)), 0.25f + (s * 0.1f));
                }
            }
        }
        else
        {
            play.Kick(At(bar, 0), 0.6f);
            play.Kick(At(bar, 2.5), 0.4f);
            play.Snare(At(bar, 1), 0.22f);
            play.Snare(At(bar, 3), 0.25f);
            for (var q = 0; q < 4; q++)
            {
                play.Hat(At(bar, q + 0.5), 0.14f);
            }

            if (fill)
            {
                play.Snare(At(bar, 3.5), 0.18f);
                play.Snare(At(bar, 3.75), 0.24f);
            }
        }
    }

    private void Bass(int bar, int chord)
    {
        if (a.DrivingGroove)
        {
            // Root on the beat, its octave on the off-beat, the fifth leading into the next bar.
            for (var e = 0; e < 8; e++)
            {
                // Four scale steps up is the fifth, played on beat 3 (e == 6); e == 7 returns to
                // the root.
                var degree = e == 6 ? chord + 4 : chord;
                var octave = e % 2 == 1 ? -1 : -2;
                play.Bass(At(bar, e * 0.5), beat * 0.45, Hz(degree, octave), e % 2 == 0 ? 0.55f : 0.4f);
            }
        }
        else
        {
            play.Bass(At(bar, 0), beat * 1.9, Hz(chord, -2), 0.5f);
            play.Bass(At(bar, 2), beat * 1.4, Hz(chord + 4, -2), 0.4f);
            play.Bass(At(bar, 3.5), beat * 0.45, Hz(chord + 2, -2), 0.35f);
        }
    }

    private void Pad(int bar, int chord)
    {
        // The pad's 0.3 s release carries it over the bar line, under the next chord's attack: at
        // 120 bpm it ends 2.26 s into a 2 s bar.
        var length = a.BarSeconds * 0.98;
        var gain = a.DrivingGroove ? 0.09f : 0.13f;
        foreach (var step in (ReadOnlySpan<int>)[0, 2, 4])
        {
            play.Pad(At(bar, 0), length, Hz(chord + step, -1), gain);
        }
    }

    /// <summary>
    /// Three one-bar motifs, each a rhythm with steps from the bar's chord root, so a motif repeated over a
    /// new chord is heard as the same idea; four-bar phrases go A B A C and end the loop on the tonic.
    /// </summary>
    private void Melody()
    {
        var motifs = new[] { Motif(), Motif(), Motif() };
        ReadOnlySpan<int> form = [0, 1, 0, 2];
        for (var bar = 0; bar < a.Bars; bar++)
        {
            var chord = a.Progression[bar % a.Progression.Length];
            var last = bar == a.Bars - 1;
            if (last)
            {
                // Replaces the motif and ignores the bar's chord: degree 7 is the root an octave
                // up.
                play.Lead(At(bar, 0), beat * 3.5, Hz(7), 0.3f, !a.DrivingGroove);
                continue;
            }

            foreach (var (start, length, step) in motifs[form[bar % 4]])
            {
                play.Lead(At(bar, start), beat * length * 0.92, Hz(chord + step, 1), 0.26f, !a.DrivingGroove);
            }
        }
    }

    private (double Start, double Length, int Step)[] Motif()
    {
        ReadOnlySpan<string> rhythms = ["x.x.xxx.", "x..xx.x.", "x.xx.x..", "xx.x.xx.", "x...x.xx"];
        var rhythm = rhythms[rng.NextInt(rhythms.Length)];
        var notes = new List<(double, double, int)>();
        // Carried from note to note, starting at 0, 2 or 4. On the beat it is rounded back to an
        // even step, with halves going to the even number: an unmoved 3 gives 1.5, then 2, so step
        // 4.
        var step = 2 * rng.NextInt(3);
        for (var slot = 0; slot < 8; slot++)
        {
            if (rhythm[slot] != 'x')
            {
                continue;
            }

            var end = slot + 1;
            // Dots hold the note until the next x, so "x..xx.x." opens with three slots, 1.5
            // beats.
            while (end < 8 && rhythm[end] == '.')
            {
                end++;
            }

            // On the beat a chord tone, between beats a neighbour step of the scale.
            step = slot % 2 == 0
                ? 2 * (int)Math.Round(Math.Clamp(step + (rng.NextInt(3) - 1) * 2, 0, 6) / 2.0)
                : Math.Clamp(step + (rng.NextInt(2) == 0 ? -1 : 1), -2, 8);
            notes.Add((slot * 0.5, (end - slot) * 0.5, step));
        }

        return [.. notes];
    }
}
