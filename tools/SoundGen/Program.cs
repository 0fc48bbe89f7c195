/*
 * Generates the audio assets in two stages below the repository root. The effects come first:
 * their samples are held in memory, written as WAV files and listed in library.json. The songs
 * follow as plans that are composed and encoded in parallel, then grouped by scene in
 * playlists.json. Each manifest is built from the same arrays as the audio, so the file names in
 * both agree.
 */
using Kestrune.Tools;
using Kestrune.Tools.SoundGen;

// Writes the app's sound effects under src/Kestrune/assets/sounds and its music under
// src/Kestrune/assets/music. Everything is synthesized with fixed seeds, so a rerun writes the same files.
const int OggQuality = 1;

var root = RepoPaths.FindRoot();
var soundsFolder = Path.Combine(root, "src", "Kestrune", "assets", "sounds");
var musicFolder = Path.Combine(root, "src", "Kestrune", "assets", "music");
Directory.CreateDirectory(soundsFolder);
Directory.CreateDirectory(musicFolder);

// The clips are synthesized while this array is built, before the first file is written.
SoundEntry[] sounds =
[
    new("notification_popup", [("notification_popup.wav", SoundEffects.NotificationPopup())]),
    new("error", [("error.wav", SoundEffects.Error())]),
    new("click", [("click.wav", SoundEffects.Click())]),
    new("card_deal",
    [
        ("card_deal_1.wav", SoundEffects.CardDeal(201, 0.085, 1.0)),
        ("card_deal_2.wav", SoundEffects.CardDeal(202, 0.07, 1.15)),
        ("card_deal_3.wav", SoundEffects.CardDeal(203, 0.1, 0.9)),
    ]),
    new("card_flip", [("card_flip.wav", SoundEffects.CardFlip())]),
    new("chips", [("chips_1.wav", SoundEffects.Chips(401, 4)), ("chips_2.wav", SoundEffects.Chips(402, 6))]),
];

foreach (var sound in sounds)
{
    foreach (var (file, samples) in sound.Clips)
    {
        WavFile.Write(Path.Combine(soundsFolder, file), samples);
    }
}

ManifestWriter.WriteLibrary(Path.Combine(soundsFolder, "library.json"), sounds);
Console.WriteLine($"Wrote {sounds.Sum(s => s.Clips.Count)} effect clips and library.json.");

// Eight chords played twice make 16 bars; at tempo 76, those and the closing bar plus 2.5 s give
// about 56.2 s.
SongPlan[] menuSongs =
[
    new("menu_1.ogg", 76, SongStyle.Ballad, ["Gmaj9", "Gbm9", "Em9", "A13", "Dmaj9", "Bm9", "Em9", "A13"], 2, 11, true),
    new("menu_2.ogg", 92, SongStyle.Bossa, ["Fmaj9", "Dm9", "Gm9", "C13", "Bbmaj9", "Am9", "Gm9", "C13"], 2, 12, true),
    new("menu_3.ogg", 72, SongStyle.Ballad, ["Cm9", "Fm9", "Bb13", "Ebmaj9", "Abmaj9", "G13"], 2, 13, false),
];
SongPlan[] tableSongs =
[
    new("table_1.ogg", 96, SongStyle.Swing, ["Cmaj9", "Am9", "Dm9", "G13", "Em9", "A13", "Dm9", "G13"], 2, 21, true),
    new("table_2.ogg", 88, SongStyle.Swing, ["Bbmaj9", "G13", "Cm9", "F13", "Dm9", "G13", "Cm9", "F13"], 2, 22, false),
    new("table_3.ogg", 100, SongStyle.Bossa, ["Am9", "Dm9", "Bm7b5", "E13", "Am9", "Fmaj9", "Bm7b5", "E13"], 2, 23, true),
];

// Songs are independent, so they render side by side; each has its own seed and its own stream serial.
var songs = menuSongs.Concat(tableSongs).ToArray();
Parallel.For(0, songs.Length, i =>
{
    var song = songs[i];
    // The index gives the six songs serials 7001 to 7006, which also name their temporary WAVs;
    // reordering the songs changes their serials and so the encoded files.
    OggEncoder.Write(Path.Combine(musicFolder, song.FileName), SongComposer.Render(song), OggQuality, 7001 + i);
    Console.WriteLine($"Wrote {song.FileName} ({song.Seconds:F1} s).");
});

// Parallel.For returns once the songs are finished and throws if one failed, so this point is
// reached only with the full set encoded.
ManifestWriter.WritePlaylists(Path.Combine(musicFolder, "playlists.json"),
[
    ("mainMenu", menuSongs, true, false),
    ("gameScene", tableSongs, true, true),
]);
Console.WriteLine("Wrote playlists.json.");
