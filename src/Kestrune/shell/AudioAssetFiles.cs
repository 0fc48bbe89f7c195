/*
 * Turns two JSON files, the sound library and the playlists, into the objects that play them.
 * LoadSoundLibrary and LoadPlaylists work alike: Read parses the file into a plain record, a loop
 * walks its entries by index, and LoadClip loads each clip relative to the data file's folder. The
 * index goes into a field path such as sounds[2].audioClips[0], so that an exception can name the
 * exact entry. The first bad entry throws, so a caller gets a complete result or none. The nested
 * classes only carry the parsed values from Read to those loops.
 */
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Reads the sound library and the playlists from their data files. A file that cannot be read or names a
/// clip that cannot be loaded fails with a message naming the file and the entry, so a broken asset is found
/// when its scene loads rather than when a sound is missing later.
/// </summary>
public static class AudioAssetFiles
{
    public static string DefaultSoundLibraryPath => Path.Combine(AppPaths.AssetsFolder, "sounds", "library.json");

    public static string DefaultPlaylistsPath => Path.Combine(AppPaths.AssetsFolder, "music", "playlists.json");

    public static SoundLibrary LoadSoundLibrary(string path, AudioMixerGroup? outputGroup)
    {
        var file = Read<SoundLibraryFile>(path, "Sound library");
        var library = new SoundLibrary { outputAudioMixerGroup = outputGroup };
        // The path is made absolute first because LoadClip compares this folder with the start of
        // each clip's absolute path; a relative folder would not match.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        for (var i = 0; i < file.sounds.Count; i++)
        {
            var entry = file.sounds[i];
            if (string.IsNullOrWhiteSpace(entry.name))
            {
                // A blank name cannot identify the entry, so the message gives its index.
                throw new InvalidDataException($"Sound library {path}: sounds[{i}].name is empty");
            }

            var sound = new Sound { name = entry.name };
            for (var j = 0; j < entry.audioClips.Count; j++)
            {
                sound.audioClips.Add(LoadClip(path, folder, entry.audioClips[j], $"sounds[{i}].audioClips[{j}]"));
            }

            library.sounds.Add(sound);
        }

        return library;
    }

    public static List<PlaylistByScene> LoadPlaylists(string path)
    {
        var file = Read<PlaylistsFile>(path, "Playlists file");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var result = new List<PlaylistByScene>();
        for (var i = 0; i < file.playlistsByScenes.Count; i++)
        {
            var entry = file.playlistsByScenes[i];
            var playlist = new PlaylistByScene
            {
                sceneName = entry.sceneName,
                playlistLoop = entry.playlistLoop,
                playlistShuffle = entry.playlistShuffle,
            };
            for (var j = 0; j < entry.playlist.Count; j++)
            {
                // Songs keep the order of the file, and each gets its own Song object even when a
                // clip is listed twice.
                playlist.playlist.Add(new Song { audioClip = LoadClip(path, folder, entry.playlist[j], $"playlistsByScenes[{i}].playlist[{j}]") });
            }

            result.Add(playlist);
        }

        return result;
    }

    /// <summary>
    /// Checks in three stages, each with its own message: the file can be read, its text is JSON,
    /// and the root is an object whose values fit T. Each failure surfaces as InvalidDataException,
    /// so callers have one type to handle for a bad file.
    /// </summary>
    private static T Read<T>(string path, string what)
        where T : new()
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{what} {path} cannot be read: {e.Message}", e);
        }

        if (!JsonReader.TryParse(text, out var root, out var parseError))
        {
            throw new InvalidDataException($"{what} {path} is not JSON: {parseError}");
        }

        if (!root.IsObject)
        {
            throw new InvalidDataException($"{what} {path}: expected an object");
        }

        if (!AppRecords.Reader.TryRead<T>(root, out var file, out var error))
        {
            throw new InvalidDataException($"{what} {path}: {error}");
        }

        return file;
    }

    private static AudioClip LoadClip(string file, string folder, string name, string field)
    {
        // Clips are named relative to the data file; a name must not reach outside its folder.
        var full = Path.GetFullPath(Path.Combine(folder, name));
        // The separator added to the folder stops a sibling with the same prefix from matching:
        // from /data/music, "../music2/a.wav" becomes /data/music2/a.wav, which starts with
        // /data/music but not with /data/music/. Subfolders pass.
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || !full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{file}: {field} \"{name}\" must name a file beside the data file");
        }

        if (!AudioClip.TryLoad(full, out var clip, out var error))
        {
            throw new InvalidDataException($"{file}: {field} \"{name}\": {error}");
        }

        return clip;
    }

    /// <summary>
    /// The field paths in LoadSoundLibrary's messages spell out these member names, so a rename
    /// here needs the same change there.
    /// </summary>
    internal sealed class SoundLibraryFile
    {
        public List<SoundEntry> sounds { get; set; } = new();
    }

    internal sealed class SoundEntry
    {
        public string name { get; set; } = string.Empty;

        public List<string> audioClips { get; set; } = new();
    }

    internal sealed class PlaylistsFile
    {
        public List<PlaylistEntry> playlistsByScenes { get; set; } = new();
    }

    internal sealed class PlaylistEntry
    {
        public string sceneName { get; set; } = string.Empty;

        public List<string> playlist { get; set; } = new();

        public bool playlistLoop { get; set; }

        public bool playlistShuffle { get; set; }
    }
}
