/*
 * Renders a song plan into a finished stereo mix. Render is the only way in: it builds a composer,
 * plays the bars, adds a closing bar, applies the reverb, then fades and normalizes. The bar
 * methods choose notes and beat positions, At turns those into seconds, and Instruments adds the
 * sound to the shared mix. One seeded random generator serves note choice, timing, loudness and
 * noise, so the order of calls is part of the result.
 */
namespace Kestrune.Tools.SoundGen;

/// <summary>
/// Plays a <see cref="SongPlan"/> with the lounge band: piano comping, bass, drums, an optional pad and a
/// vibraphone melody drawn from the chord tones, then a closing bar on the first chord and the room's tail.
/// </summary>
internal sealed class SongComposer
{
    private readonly SongPlan plan;
    private readonly Random random;
    private readonly StereoMix mix;
    private readonly IReadOnlyList<Chord> chords;
    /// <summary>
    /// Carries the last melody note from bar to bar so the line continues instead of restarting; it
    /// begins inside the 67 to 86 range used below.
    /// </summary>
    private int melodyNote = 74;

    private SongComposer(SongPlan plan)
    {
        this.plan = plan;
        // Adding, removing or moving any draw from this generator changes everything random that
        // follows it in the song.
        random = new Random(plan.Seed);
        // The length is fixed here and already covers the closing bar and 2.5 s for the tail.
        mix = new StereoMix(Dsp.Samples(plan.Seconds));
        chords = plan.Progression.Select(Chord.Parse).ToList();
    }

    public static StereoMix Render(SongPlan plan)
    {
        var composer = new SongComposer(plan);
        composer.PlayBars();
        composer.PlayClosingBar();
        composer.AddRoom();
        // Fading comes after the reverb so the tail fades too, and before normalizing so the final
        // peak is measured on what remains. Both channels are scaled together, which keeps the
        // stereo balance.
        Dsp.Fade(composer.mix.Left, 0.4, 2.5);
        Dsp.Fade(composer.mix.Right, 0.4, 2.5);
        Dsp.NormalizeTo(-3f, composer.mix.Left, composer.mix.Right);
        return composer.mix;
    }

    private double Beat => plan.BeatSeconds;

    /// <summary>The time of a position in beats within a bar; swung songs play their off-beats late.</summary>
    private double At(int bar, double beat)
    {
        var whole = Math.Floor(beat);
        var fraction = beat - whole;
        // Only half-beat positions move. Beat 1.5 becomes 1.667, which at tempo 96 is 1.042 s into
        // the bar instead of 0.938 s. The tolerance avoids an exact floating-point comparison.
        if (plan.Style == SongStyle.Swing && Math.Abs(fraction - 0.5) < 1e-9)
        {
            fraction = 2.0 / 3.0;
        }

        return (bar * 4 + whole + fraction) * Beat + Jitter();
    }

    /// <summary>
    /// Shifts a time by up to 5 ms either way, so a note on the very first beat can land slightly
    /// before zero.
    /// </summary>
    private double Jitter() => (random.NextDouble() - 0.5) * 0.01;

    /// <summary>
    /// Scales by a random factor from 0.9 up to 1.1.
    /// </summary>
    private float Humanize(float velocity) => velocity * (0.9f + 0.2f * (float)random.NextDouble());

    private void PlayBars()
    {
        for (var bar = 0; bar < plan.Bars; bar++)
        {
            var chord = chords[bar % chords.Count];
            // Wraps after the last chord, so the final bar leads back to the first chord, which is
            // also the closing one.
            var next = chords[(bar + 1) % chords.Count];
            Comp(bar, chord);
            PlayBass(bar, chord, next);
            PlayDrums(bar);
            if (plan.Style != SongStyle.Swing)
            {
                Instruments.Pad(mix, At(bar, 0), 4 * Beat, chord.PianoNotes(), plan.Style == SongStyle.Ballad ? 0.16f : 0.09f);
            }

            // The melody waits for the first phrase of chords, and rests one phrase in four to breathe.
            var phrase = bar / 2;
            // With 16 bars, the melody plays in bars 2 to 5 and 8 to 13, counted from 0, and rests
            // in 6, 7, 14 and 15.
            if (plan.HasMelody && bar >= 2 && phrase % 4 != 3 && bar < plan.Bars)
            {
                PlayMelodyBar(bar, chord);
            }
        }
    }

    private void Comp(int bar, Chord chord)
    {
        // Each pair is a start and a length, both in beats.
        var hits = plan.Style switch
        {
            SongStyle.Ballad => random.NextDouble() < 0.4 ? new[] { (0.0, 2.5), (2.5, 1.5) } : [(0.0, 3.8)],
            SongStyle.Swing => random.Next(3) switch
            {
                0 => new[] { (0.0, 1.0), (1.5, 1.8) },
                1 => [(0.0, 0.9), (2.5, 1.2)],
                _ => [(1.5, 1.0), (3.0, 0.8)],
            },
            _ => bar % 2 == 0 ? new[] { (0.0, 1.2), (1.5, 0.9), (3.0, 0.9) } : [(0.5, 1.2), (2.0, 1.0)],
        };

        var roll = plan.Style == SongStyle.Ballad ? 0.03 : 0.008;
        foreach (var (beat, length) in hits)
        {
            // Taken once per hit, so the notes of a chord share one jitter and only the roll
            // separates them: 30 ms apart in a ballad, 8 ms otherwise.
            var start = At(bar, beat);
            var notes = chord.PianoNotes();
            for (var n = 0; n < notes.Count; n++)
            {
                Instruments.ElectricPiano(mix, start + n * roll, length * Beat, notes[n], Humanize(0.16f), -0.25f + 0.12f * n);
            }
        }
    }

    private void PlayBass(int bar, Chord chord, Chord next)
    {
        var root = chord.Root;
        // A 6 in the voicing marks a flattened fifth, as in m7b5, so the bass must follow it:
        // Bm7b5 has root 47 and fifth 53, not 54.
        var fifth = root + (chord.Voicing.Contains(6) ? 6 : 7);
        // Every voicing lists its third first, 3 or 4 semitones above the root; reordering one
        // would break this line.
        var third = root + chord.Voicing[0];
        switch (plan.Style)
        {
            case SongStyle.Ballad:
                Instruments.Bass(mix, At(bar, 0), 1.8 * Beat, root, Humanize(0.55f));
                Instruments.Bass(mix, At(bar, 2), 1.8 * Beat, fifth, Humanize(0.45f));
                break;
            case SongStyle.Swing:
                // A walking line: root, a chord tone, another, then a half step into the next root.
                var approach = next.Root + (random.Next(2) == 0 ? -1 : 1);
                // From Dm9 to G13 the line starts on 38 and ends on 42 or 44, a half step from the
                // next root, 43.
                int[] line = [root, random.Next(2) == 0 ? third : fifth, random.Next(2) == 0 ? fifth : root + 12, approach];
                for (var beat = 0; beat < 4; beat++)
                {
                    Instruments.Bass(mix, At(bar, beat), 0.85 * Beat, line[beat], Humanize(beat == 0 ? 0.55f : 0.45f));
                }

                break;
            default:
                Instruments.Bass(mix, At(bar, 0), 1.4 * Beat, root, Humanize(0.55f));
                // The fifth is dropped an octave to sit below the root: for Am9, 45 is followed by
                // 40.
                Instruments.Bass(mix, At(bar, 1.5), 0.4 * Beat, fifth - 12, Humanize(0.4f));
                Instruments.Bass(mix, At(bar, 2), 1.4 * Beat, fifth - 12, Humanize(0.5f));
                Instruments.Bass(mix, At(bar, 3.5), 0.4 * Beat, root, Humanize(0.4f));
                break;
        }
    }

    private void PlayDrums(int bar)
    {
        switch (plan.Style)
        {
            case SongStyle.Ballad:
                Instruments.Kick(mix, At(bar, 0), Humanize(0.25f));
                Instruments.Brush(mix, random, At(bar, 1), 0.35, Humanize(0.12f));
                Instruments.Brush(mix, random, At(bar, 3), 0.35, Humanize(0.12f));
                break;
            case SongStyle.Swing:
                foreach (var beat in new[] { 0.0, 1.0, 1.5, 2.0, 3.0, 3.5 })
                {
                    // Whole beats are louder than the off-beats between them.
                    Instruments.Ride(mix, random, At(bar, beat), Humanize(beat % 1 == 0 ? 0.09f : 0.06f));
                }

                Instruments.Brush(mix, random, At(bar, 1), 0.22, Humanize(0.16f));
                Instruments.Brush(mix, random, At(bar, 3), 0.22, Humanize(0.16f));
                for (var beat = 0; beat < 4; beat++)
                {
                    Instruments.Kick(mix, At(bar, beat), Humanize(0.12f));
                }

                break;
            default:
                for (var eighth = 0; eighth < 8; eighth++)
                {
                    // Dividing by 2.0 keeps the half beats; integer division would put pairs of
                    // eighths on the same beat.
                    Instruments.Shaker(mix, random, At(bar, eighth / 2.0), Humanize(eighth % 2 == 0 ? 0.1f : 0.06f));
                }

                // The bossa clave over two bars.
                int[] clave = bar % 2 == 0 ? [0, 3, 6] : [2, 4];
                foreach (var eighth in clave)
                {
                    Instruments.RimClick(mix, At(bar, eighth / 2.0), Humanize(0.14f));
                }

                Instruments.Kick(mix, At(bar, 0), Humanize(0.3f));
                Instruments.Kick(mix, At(bar, 2), Humanize(0.25f));
                break;
        }
    }

    private void PlayMelodyBar(int bar, Chord chord)
    {
        (double Beat, double Length)[][] cells =
        [
            [(0, 1.5), (1.5, 0.5), (2, 2)],
            [(0.5, 1), (1.5, 1), (2.5, 1.5)],
            [(0, 1), (1, 1), (2, 1), (3, 1)],
            [(0, 3)],
            [(1, 0.5), (1.5, 0.5), (2, 2)],
            [(0, 0.5), (0.5, 1.5), (3, 1)],
        ];
        var cell = cells[random.Next(cells.Length)];
        // The range spans 20 semitones, so every pitch class occurs and the pool is never empty.
        // For Cmaj9 it is 67, 71, 72, 74, 76, 79, 83, 84, 86.
        var pool = chord.MelodyNotes(67, 86);
        foreach (var (beat, length) in cell)
        {
            melodyNote = NextMelodyNote(pool);
            Instruments.Vibraphone(mix, At(bar, beat), length * Beat, melodyNote, Humanize(0.2f), 0.3f);
        }
    }

    /// <summary>Steps to a nearby chord tone, mostly by small intervals, turning back near the range's edges.</summary>
    private int NextMelodyNote(IReadOnlyList<int> pool)
    {
        var nearest = 0;
        for (var i = 1; i < pool.Count; i++)
        {
            // The strict comparison keeps the lower note when two are equally near.
            if (Math.Abs(pool[i] - melodyNote) < Math.Abs(pool[nearest] - melodyNote))
            {
                nearest = i;
            }
        }

        // Moves by -2 to 2 places in the pool, not semitones. Above 81 this becomes 1 to 3 places
        // down, below 70 the same upwards. From 83 in Cmaj9, a drawn 2 turns into -3 and lands on
        // 74.
        var step = random.Next(5) - 2;
        if (melodyNote > 81)
        {
            step = -Math.Abs(step) - 1;
        }
        else if (melodyNote < 70)
        {
            step = Math.Abs(step) + 1;
        }

        return pool[Math.Clamp(nearest + step, 0, pool.Count - 1)];
    }

    private void PlayClosingBar()
    {
        var bar = plan.Bars;
        var home = chords[0];
        var notes = home.PianoNotes();
        for (var n = 0; n < notes.Count; n++)
        {
            // Each note draws its own jitter here, but 50 ms of spacing against at most 5 ms
            // either way keeps the chord rolling upwards.
            Instruments.ElectricPiano(mix, At(bar, 0) + n * 0.05, 3.5 * Beat, notes[n], 0.17f, -0.25f + 0.12f * n);
        }

        Instruments.Bass(mix, At(bar, 0), 3.5 * Beat, home.Root, 0.55f);
        Instruments.Pad(mix, At(bar, 0), 4 * Beat, notes, 0.12f);
        if (plan.HasMelody)
        {
            // Ends on the highest chord tone up to 84; the range covers a full octave, so Last
            // always finds one.
            Instruments.Vibraphone(mix, At(bar, 0) + 0.2, 3 * Beat, home.MelodyNotes(72, 84).Last(), 0.18f, 0.3f);
        }

        if (plan.Style == SongStyle.Swing)
        {
            Instruments.Ride(mix, random, At(bar, 0), 0.1f);
        }
    }

    private void AddRoom()
    {
        // Both sides read the same mono send, and the different spreads make their tails differ.
        // This has to run after the last note is added, because the send is read once from start
        // to end.
        var left = new Reverb(0);
        var right = new Reverb(23);
        for (var i = 0; i < mix.Frames; i++)
        {
            mix.Left[i] += 0.8f * left.Process(mix.Send[i]);
            mix.Right[i] += 0.8f * right.Process(mix.Send[i]);
        }
    }
}
