using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// The data files of the app-wide services (the card skins, the sound library, the playlists), read on the
/// thread pool from the start of the app, while the window opens, so that the first scene, which makes those
/// services, finds them read. Each is taken once; whatever is made later reads its files itself. A file's
/// fault comes out of the take exactly as reading it there and then would have thrown it.
/// </summary>
public sealed class ShellFilesPreload
{
    private Task<(List<CardSkin> Skins, List<string> Skipped)>? decks;
    private Task<SoundLibrary>? sounds;
    private Task<List<PlaylistByScene>>? playlists;

    private ShellFilesPreload(string decksFolder, string soundLibraryPath, string playlistsPath)
    {
        decks = Task.Run(() =>
        {
            var skipped = new List<string>();
            return (DeckFile.LoadSkins(decksFolder, skipped), skipped);
        });

        // The library's sounds go to the mixer's group, set when it is taken (the mixer is made meanwhile).
        sounds = Task.Run(() => AudioAssetFiles.LoadSoundLibrary(soundLibraryPath, null));
        playlists = Task.Run(() => AudioAssetFiles.LoadPlaylists(playlistsPath));
    }

    /// <summary>Starts reading the app's own files.</summary>
    public static ShellFilesPreload Start() => Start(
        Path.Combine(AppPaths.AssetsFolder, "decks"), AudioAssetFiles.DefaultSoundLibraryPath, AudioAssetFiles.DefaultPlaylistsPath);

    /// <summary>Starts reading the files at the given places.</summary>
    public static ShellFilesPreload Start(string decksFolder, string soundLibraryPath, string playlistsPath)
    {
        ArgumentNullException.ThrowIfNull(decksFolder);
        ArgumentNullException.ThrowIfNull(soundLibraryPath);
        ArgumentNullException.ThrowIfNull(playlistsPath);
        return new ShellFilesPreload(decksFolder, soundLibraryPath, playlistsPath);
    }

    /// <summary>The card skins read, adding the messages of the skins left out to <paramref name="skipped"/>; null once taken.</summary>
    public List<CardSkin>? TakeDecks(ICollection<string> skipped)
    {
        ArgumentNullException.ThrowIfNull(skipped);
        if (Take(ref decks) is not { } read)
        {
            return null;
        }

        var (skins, left) = read.GetAwaiter().GetResult();
        foreach (var problem in left)
        {
            skipped.Add(problem);
        }

        return skins;
    }

    /// <summary>The sound library read, its sounds sent to <paramref name="outputGroup"/>; null once taken.</summary>
    public SoundLibrary? TakeSoundLibrary(AudioMixerGroup? outputGroup)
    {
        if (Take(ref sounds) is not { } read)
        {
            return null;
        }

        var library = read.GetAwaiter().GetResult();
        library.outputAudioMixerGroup = outputGroup;
        return library;
    }

    /// <summary>The playlists read; null once taken.</summary>
    public List<PlaylistByScene>? TakePlaylists() => Take(ref playlists)?.GetAwaiter().GetResult();

    private static Task<T>? Take<T>(ref Task<T>? slot)
    {
        var task = slot;
        slot = null;
        return task;
    }
}
