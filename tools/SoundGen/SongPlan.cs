namespace Kestrune.Tools.SoundGen;

/// <summary>One piece of music: its file, tempo, groove, chords (one per bar, repeated) and the seed of its melody.</summary>
internal sealed record SongPlan(string FileName, int Tempo, SongStyle Style, IReadOnlyList<string> Progression, int Repeats, int Seed, bool HasMelody)
{
    public int Bars => Progression.Count * Repeats;

    public double BeatSeconds => 60.0 / Tempo;

    /// <summary>Length with the closing bar and the reverb's tail.</summary>
    public double Seconds => (Bars + 1) * 4 * BeatSeconds + 2.5;
}
