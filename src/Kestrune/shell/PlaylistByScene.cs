namespace Kestrune.Shell;

/// <summary>The music of one scene: its songs and whether they loop and are chosen at random.</summary>
public sealed class PlaylistByScene
{
    public string sceneName = string.Empty;

    public List<Song> playlist = new();

    public bool playlistLoop;

    public bool playlistShuffle;
}
