namespace Kestrune.Tools.SoundGen;

/// <summary>A chord of a progression: its root and the piano's voicing, as semitones above the root.</summary>
internal sealed record Chord(int Root, IReadOnlyList<int> Voicing)
{
    // Rootless voicings: the bass plays the root, the piano plays the colour tones.
    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        ["maj9"] = [4, 7, 11, 14],
        ["m9"] = [3, 7, 10, 14],
        ["13"] = [4, 10, 14, 21],
        ["m7b5"] = [3, 6, 10, 15],
        ["69"] = [4, 9, 14, 19],
    };

    private static readonly string[] NoteNames = ["C", "Db", "D", "Eb", "E", "F", "Gb", "G", "Ab", "A", "Bb", "B"];

    /// <summary>Reads a symbol such as "Dm9", "G13" or "Bbmaj9"; the root is placed in the bass octave.</summary>
    public static Chord Parse(string symbol)
    {
        var nameLength = symbol.Length > 1 && symbol[1] == 'b' ? 2 : 1;
        var pitch = Array.IndexOf(NoteNames, symbol[..nameLength]);
        if (pitch < 0 || !Qualities.TryGetValue(symbol[nameLength..], out var voicing))
        {
            throw new FormatException($"Unknown chord symbol '{symbol}'.");
        }

        return new Chord(36 + pitch, voicing);
    }

    /// <summary>The piano's notes, moved by octaves so the lowest sits between E3 and D#4.</summary>
    public IReadOnlyList<int> PianoNotes()
    {
        var lowest = Root + Voicing[0];
        while (lowest < 52)
        {
            lowest += 12;
        }

        while (lowest > 63)
        {
            lowest -= 12;
        }

        var shift = lowest - (Root + Voicing[0]);
        return Voicing.Select(v => Root + v + shift).ToList();
    }

    /// <summary>The chord's tones across the melody's range, for a line that always fits the harmony.</summary>
    public IReadOnlyList<int> MelodyNotes(int low, int high)
    {
        var classes = Voicing.Append(0).Append(7).Select(v => (Root + v) % 12).ToHashSet();
        return Enumerable.Range(low, high - low + 1).Where(n => classes.Contains(n % 12)).ToList();
    }
}
