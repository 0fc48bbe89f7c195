using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>One entry of a playlist.</summary>
public sealed class Song
{
    public AudioClip? audioClip;

    public bool alreadyPlayed;
}
