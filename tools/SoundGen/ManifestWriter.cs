/*
 * Streams two JSON manifests straight to disk, each a root object around one array: sound names
 * with their clip files, and scene names with their song files and two playback flags. Only file
 * names are written, so the audio has to be written separately under the same names. Both methods
 * replace an existing file and need its folder to exist.
 */
using System.Text.Json;

namespace Kestrune.Tools.SoundGen;

/// <summary>Writes library.json and playlists.json in the app's audio asset formats.</summary>
internal static class ManifestWriter
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    public static void WriteLibrary(string path, IEnumerable<SoundEntry> sounds)
    {
        using var stream = File.Create(path);
        // Declared after the stream, so it is disposed first and flushes its buffered JSON while
        // the file is still open.
        using var json = new Utf8JsonWriter(stream, Indented);
        json.WriteStartObject();
        json.WriteStartArray("sounds");
        foreach (var sound in sounds)
        {
            json.WriteStartObject();
            json.WriteString("name", sound.Name);
            json.WriteStartArray("audioClips");
            // Drops the samples and keeps the file name; clips stay in the order given.
            foreach (var (file, _) in sound.Clips)
            {
                json.WriteStringValue(file);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    public static void WritePlaylists(string path, IEnumerable<(string Scene, IReadOnlyList<SongPlan> Songs, bool Loop, bool Shuffle)> playlists)
    {
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, Indented);
        json.WriteStartObject();
        json.WriteStartArray("playlistsByScenes");
        foreach (var (scene, songs, loop, shuffle) in playlists)
        {
            json.WriteStartObject();
            json.WriteString("sceneName", scene);
            json.WriteStartArray("playlist");
            foreach (var song in songs)
            {
                json.WriteStringValue(song.FileName);
            }

            json.WriteEndArray();
            json.WriteBoolean("playlistLoop", loop);
            json.WriteBoolean("playlistShuffle", shuffle);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }
}
