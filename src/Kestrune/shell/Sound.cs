using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>A named sound effect with one or more clips to choose from.</summary>
public sealed class Sound
{
    public string name = string.Empty;

    public List<AudioClip> audioClips = new();
}
