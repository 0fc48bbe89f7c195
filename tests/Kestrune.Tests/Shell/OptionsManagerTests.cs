/*
 * Checks that volumes and the selected deck travel between a PreferencesStore and a running scene
 * through OptionsManager and DeckManager. Seed writes values to the preferences file before the
 * scene exists; Start then opens that file, builds the host, loads a scene with both components
 * and steps one frame. The temporary folder and the mixer belong to the test instance, so they
 * outlast a Restart but not the test. Dispose needs Start to have run, because Start is what
 * assigns host and preferences.
 */
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

[Collection(HostCollection.Name)]
public sealed class OptionsManagerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-options-").FullName;
    private readonly AudioMixer mixer = AudioMixer.CreateDefault();
    private GameHost host = null!;
    private PreferencesStore preferences = null!;

    private string PreferencesPath => Path.Combine(folder, PreferencesStore.DefaultFileName);

    public void Dispose()
    {
        // The host goes before the store that its services hold, and the folder goes last because
        // the store works on a file inside it.
        host.Dispose();
        preferences.Dispose();
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.0001f, -80f)]
    public void ASliderSetsItsChannelInDecibelsAndStoresTheLinearValue(float slider, float decibels)
    {
        // The expected level is 20 · log10(slider): 0.5 gives -6.0206 dB and 0.0001 gives -80 dB,
        // while the store must hold the slider's own linear value.
        Start();
        var options = OptionsManager.Instance!;

        options.OnVolumeMusicSliderChanged(slider);
        options.OnVolumeVoiceSliderChanged(slider);

        Assert.True(mixer.GetFloat("Music", out var level));
        Assert.Equal(decibels, level, 3);
        Assert.True(mixer.GetFloat("Voice", out level));
        Assert.Equal(decibels, level, 3);
        Assert.Equal(slider, preferences.GetFloat("MusicVolume"));
        Assert.False(preferences.HasKey("MasterVolume"));
        Assert.Equal(slider, AudioMixer.DecibelsToLinear(decibels), 4);
    }

    [Fact]
    public void StoredVolumesApplyAtStartAndChannelsWithoutOneKeepTheMixersLevel()
    {
        Seed(p => p.SetFloat("SoundsVolume", 0.5f));
        // Set before Start and without a stored volume, so the -3 dB must survive the start.
        mixer.SetFloat("Master", -3f);
        Start();

        Assert.True(mixer.GetFloat("Sounds", out var sounds));
        Assert.Equal(-6.0206f, sounds, 3);
        Assert.True(mixer.GetFloat("Master", out var master));
        Assert.Equal(-3f, master);
    }

    [Fact]
    public void TheSelectedDeckIsWrittenToDiskAtOnceAndSelectedAgainAtTheNextStart()
    {
        Start();
        OptionsManager.Instance!.OnSelectedDeckIndexChanged(2);
        // The first host is still running and the test has not called Save, so the handler itself
        // must have brought the index to the file.
        using (var file = JsonDocument.Parse(File.ReadAllText(PreferencesPath)))
        {
            Assert.Contains("selectedDeckIndex", file.RootElement.GetRawText());
        }

        Restart();
        Assert.Equal(2, DeckManager.Instance!.selectedDeckIndex);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void AStoredDeckIndexOutsideTheDecksSelectsTheFirstWithAWarning(int stored)
    {
        // Three decks make 0 to 2 valid: 3 is one past the end and -1 one below the start.
        Seed(p => p.SetInt("selectedDeckIndex", stored));
        using var log = Log.Capture();
        Start();
        Assert.Equal(0, DeckManager.Instance!.selectedDeckIndex);
        Assert.True(log.Contains(LogLevel.Warning, "deck index " + stored));
    }

    private void Seed(Action<PreferencesStore> fill)
    {
        using var seed = new PreferencesStore(PreferencesPath);
        fill(seed);
        seed.Save();
    }

    private void Start()
    {
        preferences = new PreferencesStore(PreferencesPath);
        host = new GameHost(new HeadlessBackend());
        host.Services.Set(preferences);
        host.Scenes.Register("menu", scene =>
        {
            scene.CreateObject("DeckManager").AddComponent<DeckManager>(d => d.availableDecks.AddRange(new[] { new CardSkin(), new CardSkin(), new CardSkin() }));
            scene.CreateObject("OptionsManager").AddComponent<OptionsManager>(o => o.audioMixer = mixer);
        });
        host.Scenes.LoadScene("menu");
        host.StepFrames(1);
    }

    private void Restart()
    {
        host.Dispose();
        preferences.Dispose();
        Start();
    }
}
