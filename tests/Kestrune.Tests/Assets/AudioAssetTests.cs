/*
 * Checks the shipped sound effects and music against the JSON files that list them. The tests
 * resolve each listed name through AssetFiles and open the file itself, so a wrong entry fails as
 * surely as a wrong recording. WavHeader walks the chunks of a WAV file to get its format and
 * length, while songs are only checked for the Ogg signature.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Kestrune.Tests.Assets;

public class AudioAssetTests
{
    [Fact]
    public void The_sound_library_holds_the_named_effects_as_short_mono_16_bit_clips()
    {
        using var library = JsonDocument.Parse(File.ReadAllText(AssetFiles.PathOf("sounds", "library.json")));
        // ToDictionary throws on a repeated name, so this also requires each effect to be listed
        // once.
        var sounds = library.RootElement.GetProperty("sounds").EnumerateArray()
            .ToDictionary(s => s.GetProperty("name").GetString()!, s => s.GetProperty("audioClips").EnumerateArray().Select(c => c.GetString()!).ToList());

        foreach (var name in new[] { "notification_popup", "error", "click", "card_deal", "card_flip", "chips" })
        {
            Assert.True(sounds.TryGetValue(name, out var clips) && clips.Count > 0, $"no clips for \"{name}\"");
        }

        Assert.True(sounds["card_deal"].Count >= 2, "the deal should vary between clips");
        foreach (var clip in sounds.Values.SelectMany(c => c))
        {
            var (channels, rate, bits, seconds) = WavHeader(AssetFiles.PathOf("sounds", clip));
            Assert.Equal(1, channels);
            Assert.Contains(rate, new[] { 22050, 44100 });
            Assert.Equal(16, bits);
            Assert.InRange(seconds, 0.01, 2.0);
        }
    }

    [Fact]
    public void The_playlists_give_the_menu_and_the_table_several_ogg_songs_that_exist()
    {
        using var playlists = JsonDocument.Parse(File.ReadAllText(AssetFiles.PathOf("music", "playlists.json")));
        var byScene = playlists.RootElement.GetProperty("playlistsByScenes").EnumerateArray()
            .ToDictionary(p => p.GetProperty("sceneName").GetString()!, p => p);

        foreach (var scene in new[] { "mainMenu", "gameScene" })
        {
            Assert.True(byScene.TryGetValue(scene, out var entry), $"no playlist for \"{scene}\"");
            var songs = entry.GetProperty("playlist").EnumerateArray().Select(s => s.GetString()!).ToList();
            Assert.True(songs.Count >= 2, $"\"{scene}\" has {songs.Count} songs");
            // The values are free, but GetProperty and GetBoolean throw unless both settings are
            // present and are true or false.
            _ = entry.GetProperty("playlistLoop").GetBoolean();
            _ = entry.GetProperty("playlistShuffle").GetBoolean();
            foreach (var song in songs)
            {
                var path = AssetFiles.PathOf("music", song);
                Assert.True(File.Exists(path), $"{song} is missing");
                var magic = new byte[4];
                using (var file = File.OpenRead(path))
                {
                    // ReadExactly throws when the file holds fewer than four bytes, so an empty
                    // song fails here.
                    file.ReadExactly(magic);
                }

                Assert.Equal("OggS", Encoding.ASCII.GetString(magic));
            }
        }
    }

    [Fact]
    public void The_audio_stays_small()
    {
        var bytes = new[] { "sounds", "music" }
            .SelectMany(folder => Directory.EnumerateFiles(AssetFiles.PathOf(folder)))
            .Sum(file => new FileInfo(file).Length);
        // The lower bound catches empty folders; the upper one is 4,194,304 bytes for both folders
        // together, not counting subfolders.
        Assert.InRange(bytes, 1, 4L * 1024 * 1024);
    }

    /// <summary>Reads the format chunk of a PCM WAV file and the length its data chunk gives.</summary>
    private static (int Channels, int Rate, int Bits, double Seconds) WavHeader(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        int channels = 0, rate = 0, bits = 0;
        // The first chunk follows the 12-byte RIFF header: "RIFF", a size, and "WAVE".
        var position = 12;
        // Each chunk needs 8 bytes for its name and size; with fewer left, the search ends and the
        // method throws.
        while (position + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, position, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position + 4));
            if (id == "fmt ")
            {
                // Format tag 1 means plain PCM, which the length calculation below depends on. The
                // offsets count from the chunk's name, so its content starts at 8.
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(position + 8)));
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(position + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(position + 22));
            }
            else if (id == "data")
            {
                Assert.True(channels > 0, $"{path}: data before format");
                // Data size over bytes per frame gives frames, and frames over rate gives seconds.
                // For mono 16-bit at 44100 Hz, 88200 bytes / 2 / 44100 = 1.0. The cast keeps the
                // fraction that short clips depend on.
                return (channels, rate, bits, size / (double)(channels * bits / 8) / rate);
            }

            // Chunks are padded to an even length, and the padding is not counted in the size. A
            // chunk of 7 bytes moves the position by 8 + 7 + 1 = 16.
            position += 8 + size + (size & 1);
        }

        throw new InvalidDataException($"{path} has no data chunk");
    }
}
