/*
 * Exercises sound lookup and playback on a headless host, using clips written to a temporary
 * folder, and then the loading of sound data files. Each test gets its own host with one empty
 * scene and its own folder, both removed in Dispose. A SoundManager passes names on to its
 * SoundLibrary, which picks a clip and plays it through an AudioSource that is either the
 * manager's own or made on demand. The last two tests skip the manager and read the shipped files
 * or broken JSON directly.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

[Collection(HostCollection.Name)]
public sealed class SoundTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-sound-").FullName;
    private readonly GameHost host = new(new HeadlessBackend());

    public SoundTests()
    {
        // The scene builder does nothing; the scene exists only so that ActiveScene is not null
        // when a test creates objects in it.
        host.Scenes.Register("menu", _ => { });
        host.Scenes.LoadScene("menu");
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void ANameWithSeveralClipsPlaysOneOfThemAtRandomAndAnUnknownNamePlaysNothing()
    {
        var a = Clip("error_a.wav");
        var b = Clip("error_b.wav");
        var library = new SoundLibrary { sounds = { new Sound { name = "error", audioClips = { a, b } } } };
        var seen = new HashSet<AudioClip>();
        // With an even pick between two clips, the chance that 50 draws miss one of them is 2 in
        // 2^50, so the random choice does not make this test flaky.
        for (var i = 0; i < 50; i++)
        {
            seen.Add(library.GetAudioClipByName("error")!);
        }

        Assert.Equal(new HashSet<AudioClip> { a, b }, seen);
        // Names match by exact case: "Error" finds nothing although "error" exists.
        Assert.Null(library.GetAudioClipByName("Error"));
        Assert.Null(library.GetAudioClipByName("missing"));
    }

    [Fact]
    public void WithoutASourceTheLibraryMakesASoundObjectRoutedToItsGroup()
    {
        var mixer = AudioMixer.CreateDefault();
        var group = mixer.FindGroup("Sounds");
        var library = new SoundLibrary { outputAudioMixerGroup = group, sounds = { new Sound { name = "click", audioClips = { Clip("click.wav") } } } };
        var manager = host.Scenes.ActiveScene!.CreateObject("SoundManager").AddComponent<SoundManager>(m => m.soundLibrary = library);

        // An unknown name must not create the source as a side effect, so this is checked before
        // the call that does create it.
        manager.PlayByName("nothing here");
        Assert.Null(host.Scenes.ActiveScene.FindObject("Sound"));

        manager.PlayByName("click");
        var created = host.Scenes.ActiveScene.FindObject("Sound")!.GetComponent<AudioSource>()!;
        Assert.Same(created, library.audioSource);
        Assert.Same(group, created.OutputGroup);
        Assert.True(created.IsPlaying);
    }

    [Fact]
    public void TheManagerHandsItsOwnSourceToTheLibraryAndCanPlayLater()
    {
        var library = new SoundLibrary { sounds = { new Sound { name = "chips", audioClips = { Clip("chips.wav") } } } };
        var holder = host.Scenes.ActiveScene!.CreateObject("SoundManager");
        var source = holder.AddComponent<AudioSource>();
        var manager = holder.AddComponent<SoundManager>(m => m.soundLibrary = library);
        // One frame has to run before the manager has handed its source to the library.
        host.StepFrames(1);
        Assert.Same(source, library.audioSource);

        // The sound must start after frame 20 and by frame 32. At 60 frames a second, a delay of
        // 0.5 s ends at frame 30, between the two checks.
        manager.PlayByNameAndDelay("chips", 0.5f);
        host.StepFrames(20);
        Assert.False(source.IsPlaying);
        host.StepFrames(12);
        Assert.True(source.IsPlaying);

        // Stopping silences the library's source; the clip lookup passes through the manager.
        manager.Stop();
        Assert.False(source.IsPlaying);
        Assert.Same(library.sounds[0].audioClips[0], manager.GetAudioClipByName("chips"));
        Assert.Null(manager.GetAudioClipByName("missing"));
    }

    [Fact]
    public void TheShippedSoundLibraryAndPlaylistsLoadWithEveryClip()
    {
        var library = AudioAssetFiles.LoadSoundLibrary(AudioAssetFiles.DefaultSoundLibraryPath, null);
        foreach (var name in new[] { "notification_popup", "error", "click", "card_deal", "card_flip" })
        {
            Assert.NotNull(library.GetAudioClipByName(name));
        }

        var playlists = AudioAssetFiles.LoadPlaylists(AudioAssetFiles.DefaultPlaylistsPath);
        Assert.Contains(playlists, p => p.sceneName == "mainMenu" && p.playlist.Count > 1);
        Assert.Contains(playlists, p => p.sceneName == "gameScene" && p.playlist.All(s => s.audioClip!.Length > 20f));
    }

    /// <summary>
    /// Each message must hold the full path and the place of the error. The cases are a clip
    /// outside the folder, a missing clip, an empty name, a wrong root type and cut-off JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"sounds\": [{\"name\": \"x\", \"audioClips\": [\"../outside.wav\"]}]}", "must name a file beside the data file")]
    [InlineData("{\"sounds\": [{\"name\": \"x\", \"audioClips\": [\"missing.wav\"]}]}", "sounds[0].audioClips[0]")]
    [InlineData("{\"sounds\": [{\"name\": \"\", \"audioClips\": []}]}", "sounds[0].name is empty")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("{\"sounds\": ", "is not JSON")]
    public void ABrokenSoundLibraryFailsNamingTheFileAndEntry(string json, string message)
    {
        var path = Path.Combine(folder, "library.json");
        File.WriteAllText(path, json);
        var error = Assert.Throws<InvalidDataException>(() => AudioAssetFiles.LoadSoundLibrary(path, null));
        Assert.Contains(path, error.Message);
        Assert.Contains(message, error.Message);
    }

    private AudioClip Clip(string name) => AudioClip.Load(SilentWav.Write(folder, name, 1f));
}
