using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Creates the app-wide services that survive scene changes, each only while it is absent: the scene
/// loader, the game state, the account client, the progress outbox, the shared overlay, the settings, the music, the sound
/// effects and the card skins. Every scene builder calls it first, so whichever scene opens the app
/// (the disclaimer, or any scene opened directly for development) finds them all. Each registers itself in
/// the host's service registry as it wakes (<see cref="SingleInstance.Claim"/>), where the app finds it. The
/// services' data files come from the <see cref="ShellFilesPreload"/> the app registered, when there is one.
/// </summary>
public static class PersistentServices
{
    public static void Ensure(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = scene.Host;
        var services = host.Services;

        if (!services.TryGet<LoadingManager>(out _))
        {
            scene.CreateObject("LoadingManager").AddComponent<LoadingManager>();
        }

        if (!services.TryGet<GameManager>(out _))
        {
            scene.CreateObject("GameManager").AddComponent<GameManager>(m =>
            {
                m.keepOnLoad = true;
                m.gameState = GameState.MainMenu;
            });
        }

        if (!services.TryGet<TheConnector>(out _))
        {
            var settings = Settings(host);
            var connector = scene.CreateObject("TheConnector").AddComponent<TheConnector>(c => c.ApplySettings(settings));
            if (services.TryGet<DecisionLog>(out var decisions))
            {
                DecisionLogProfile.Follow(connector, decisions);
            }
        }

        if (!services.TryGet<ProgressOutbox>(out _))
        {
            var settings = Settings(host);
            scene.CreateObject("ProgressOutbox").AddComponent<ProgressOutbox>(o => o.ApplySettings(settings));
        }

        if (!services.TryGet<DeckManager>(out _))
        {
            List<CardSkin> decks;
            var skipped = new List<string>();
            try
            {
                decks = Preloaded(host)?.TakeDecks(skipped) ?? DeckFile.LoadSkins(Path.Combine(AppPaths.AssetsFolder, "decks"), skipped);
            }
            catch (InvalidDataException e)
            {
                Log.Error("The card skins could not be loaded: " + e.Message);
                decks = new List<CardSkin>();
            }

            foreach (var problem in skipped)
            {
                Log.Error("A card skin is left out: " + problem);
            }

            if (decks.Count == 0)
            {
                Log.Warning("No card skin is left: the table draws plain cards with their rank and suit.");
            }

            scene.CreateObject("DeckManager").AddComponent<DeckManager>(m => m.availableDecks = decks);
        }

        var mixer = Audio(host).Mixer;
        if (!services.TryGet<OptionsManager>(out _))
        {
            scene.CreateObject("OptionsManager").AddComponent<OptionsManager>(o => o.audioMixer = mixer);
        }

        if (!services.TryGet<SoundManager>(out _))
        {
            SoundLibrary library;
            try
            {
                library = Preloaded(host)?.TakeSoundLibrary(mixer.FindGroup("Sounds"))
                    ?? AudioAssetFiles.LoadSoundLibrary(AudioAssetFiles.DefaultSoundLibraryPath, mixer.FindGroup("Sounds"));
            }
            catch (InvalidDataException e)
            {
                Log.Error("The sound effects could not be loaded: " + e.Message);
                library = new SoundLibrary { outputAudioMixerGroup = mixer.FindGroup("Sounds") };
            }

            var sounds = scene.CreateObject("SoundManager");
            sounds.AddComponent<AudioSource>(s => s.OutputGroup = mixer.FindGroup("Sounds"));
            sounds.AddComponent<SoundManager>(s => s.soundLibrary = library);
        }

        if (!services.TryGet<MusicManager>(out _))
        {
            List<PlaylistByScene> playlists;
            try
            {
                playlists = Preloaded(host)?.TakePlaylists() ?? AudioAssetFiles.LoadPlaylists(AudioAssetFiles.DefaultPlaylistsPath);
            }
            catch (InvalidDataException e)
            {
                Log.Error("The music could not be loaded: " + e.Message);
                playlists = new List<PlaylistByScene>();
            }

            var music = scene.CreateObject("MusicManager");
            music.AddComponent<AudioSource>(s => s.OutputGroup = mixer.FindGroup("Music"));
            music.AddComponent<MusicManager>(m =>
            {
                m.keepOnLoad = true;
                m.playlistsByScenes = playlists;
            });
        }

        if (!services.TryGet<CommonCanvas>(out _))
        {
            CommonCanvasBuilder.Build(scene);
        }
    }

    /// <summary>The app's settings as Program registered them; the shipped defaults when none are registered.</summary>
    public static AppSettings Settings(GameHost host) =>
        host.Services.TryGet<AppSettings>(out var settings) ? settings : new AppSettings();

    /// <summary>The services' files as the app started reading them, when it did (<see cref="ShellFilesPreload"/>).</summary>
    private static ShellFilesPreload? Preloaded(GameHost host) => host.Services.Find<ShellFilesPreload>();

    /// <summary>The host's sound system; a host without one (a test, a headless run) gets a silent one.</summary>
    private static AudioSystem Audio(GameHost host)
    {
        if (!host.Services.TryGet<AudioSystem>(out var audio))
        {
            audio = AudioSystem.Silent(AudioMixer.CreateDefault());
            host.Services.Set(audio);
        }

        return audio;
    }
}
