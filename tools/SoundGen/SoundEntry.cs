namespace Kestrune.Tools.SoundGen;

/// <summary>A named sound of the library and the clips it picks from.</summary>
internal sealed record SoundEntry(string Name, IReadOnlyList<(string File, float[] Samples)> Clips);
