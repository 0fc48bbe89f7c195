namespace Kestrune.Tools.SoundGen;

/// <summary>The groove a song is played in.</summary>
internal enum SongStyle
{
    /// <summary>Slow and open: bass on the strong beats, a pad, brushes only.</summary>
    Ballad,

    /// <summary>Swung lounge jazz: walking bass, ride cymbal, brushes on two and four.</summary>
    Swing,

    /// <summary>A light bossa nova: root-fifth bass, rim clicks, straight shaker.</summary>
    Bossa,
}
