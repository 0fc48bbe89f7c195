using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>Plays the app's named sound effects from its <see cref="SoundLibrary"/>; one instance for the whole run.</summary>
public sealed class SoundManager : Component
{
    private static SoundManager? instance;

    /// <summary>The live shared instance, or null; the app itself finds it in the host's service registry.</summary>
    public static SoundManager? Instance => SingleInstance.IsLive(instance) ? instance : null;

    /// <summary>The source effects play on; when not set, this object's own audio source.</summary>
    public AudioSource? audioSource;

    public SoundLibrary? soundLibrary;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this))
        {
            return;
        }

        Object.KeepAcrossScenes();
        audioSource ??= Object.GetComponent<AudioSource>();
        if (soundLibrary != null)
        {
            soundLibrary.host = Host;
        }

        LogDebug("SoundManager created.");
    }

    protected override void OnEnable() => LogDebug("SoundManager enabled.");

    protected override void Start()
    {
        LogDebug("SoundManager started.");
        if (audioSource != null && soundLibrary != null)
        {
            soundLibrary.audioSource = audioSource;
        }
    }

    public void PlayByName(string _name) => soundLibrary?.PlayByName(_name);

    public void PlayByNameAndDelay(string _name, float delayInSecs) => StartRoutine(PlayLater(_name, delayInSecs));

    public void Stop() => soundLibrary?.Stop();

    public AudioClip? GetAudioClipByName(string _name) => soundLibrary?.GetAudioClipByName(_name);

    private IEnumerator PlayLater(string name, float delayInSecs)
    {
        yield return Wait.Seconds(delayInSecs);
        PlayByName(name);
    }
}
