using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Keeps the player's settings in the preferences store: the four volume channels (as linear slider values,
/// applied to the mixer in decibels) and the selected card deck and the chosen rule set, which are written to disk at once.
/// </summary>
public sealed class OptionsManager : Component
{
    public const string SelectedDeckIndexKey = "selectedDeckIndex";

    /// <summary>The mixer parameter and preference key of each volume channel.</summary>
    public static readonly IReadOnlyList<(string Parameter, string Key)> Channels = new[]
    {
        (AudioMixer.MasterName, "MasterVolume"),
        (AudioMixer.MusicName, "MusicVolume"),
        (AudioMixer.SoundsName, "SoundsVolume"),
        (AudioMixer.VoiceName, "VoiceVolume"),
    };

    private static OptionsManager? instance;

    /// <summary>The live shared instance, or null; the app itself finds it in the host's service registry.</summary>
    public static OptionsManager? Instance => SingleInstance.IsLive(instance) ? instance : null;

    /// <summary>The app's mixer; when not set, the one of the host's sound system.</summary>
    public AudioMixer? audioMixer;

    private PreferencesStore? Preferences => Host.Services.TryGet<PreferencesStore>(out var store) ? store : null;

    private AudioMixer Mixer => audioMixer ??= Host.Services.TryGet<AudioSystem>(out var audio) ? audio.Mixer : AudioMixer.CreateDefault();

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this))
        {
            return;
        }

        Object.KeepAcrossScenes();
        LogDebug("OptionsManager created.");
    }

    protected override void Start()
    {
        LogDebug("OptionsManager// Start Called..");
        ApplyStoredDeckIndex();
        CheckVolumes();
    }

    public void OnVolumeMasterSliderChanged(float sliderValue) => SetChannel(0, sliderValue);

    public void OnVolumeMusicSliderChanged(float sliderValue) => SetChannel(1, sliderValue);

    public void OnVolumeSoundsSliderChanged(float sliderValue) => SetChannel(2, sliderValue);

    public void OnVolumeVoiceSliderChanged(float sliderValue) => SetChannel(3, sliderValue);

    /// <summary>Applies each stored volume to its mixer parameter; channels without one keep the mixer's level.</summary>
    public void CheckVolumes()
    {
        var preferences = Preferences;
        if (preferences == null)
        {
            return;
        }

        foreach (var (parameter, key) in Channels)
        {
            if (preferences.HasKey(key))
            {
                Mixer.SetFloat(parameter, AudioMixer.LinearToDecibels(preferences.GetFloat(key)));
            }
        }
    }

    /// <summary>Stores the selected deck and writes the preferences to disk at once.</summary>
    public void OnSelectedDeckIndexChanged(int newIndex)
    {
        var preferences = Preferences;
        if (preferences == null)
        {
            Log.Warning("No preferences store: the selected deck is not kept.");
            return;
        }

        preferences.SetInt(SelectedDeckIndexKey, newIndex);
        preferences.Save();
    }

    /// <summary>Stores the chosen rule set by its key and writes the preferences to disk at once.</summary>
    public void OnSelectedRuleSetChanged(string ruleSetId)
    {
        var preferences = Preferences;
        if (preferences == null)
        {
            Log.Warning("No preferences store: the chosen rule set is not kept.");
            return;
        }

        preferences.SetString(RulePresets.SelectedRuleSetKey, ruleSetId);
        preferences.Save();
    }

    private void SetChannel(int channel, float sliderValue)
    {
        var (parameter, key) = Channels[channel];
        Mixer.SetFloat(parameter, AudioMixer.LinearToDecibels(sliderValue));
        Preferences?.SetFloat(key, sliderValue);
    }

    /// <summary>
    /// Selects the stored deck without announcing it. A stored index outside the available decks would
    /// select a deck that does not exist, so it selects the first deck instead, with a warning.
    /// </summary>
    private void ApplyStoredDeckIndex()
    {
        var preferences = Preferences;
        var decks = Host.Services.Find<DeckManager>();
        if (preferences == null || decks == null || !preferences.HasKey(SelectedDeckIndexKey))
        {
            return;
        }

        var stored = preferences.GetInt(SelectedDeckIndexKey);
        if (decks.availableDecks.Count == 0)
        {
            Log.Warning($"The stored deck index {stored} names no deck: no card skin could be loaded, so the table draws plain cards.");
            stored = 0;
        }
        else if (stored < 0 || stored >= decks.availableDecks.Count)
        {
            Log.Warning($"The stored deck index {stored} names no available deck; the first deck is selected.");
            stored = 0;
        }

        decks.selectedDeckIndex = stored;
    }
}
