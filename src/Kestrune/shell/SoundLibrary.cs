using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// The named sound effects of the app. A sound plays on the library's audio source; without one, the library
/// makes an object "Sound" with its own source routed to <see cref="outputAudioMixerGroup"/>.
/// </summary>
public sealed class SoundLibrary
{
    public List<Sound> sounds = new();

    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>The source sounds play on; set at run time.</summary>
    public AudioSource? audioSource;

    /// <summary>The host in whose active scene a missing source is made; set by the sound manager.</summary>
    internal GameHost? host;

    internal Random random = Random.Shared;

    public void PlayByName(string _name)
    {
        var clip = GetAudioClipByName(_name);
        if (clip == null)
        {
            return;
        }

        if (audioSource != null && !audioSource.IsDestroyed)
        {
            audioSource.PlayOneShot(clip);
            return;
        }

        var scene = host?.Scenes.ActiveScene ?? host?.Scenes.PersistentScene;
        if (scene == null)
        {
            Log.Warning($"Sound '{_name}' cannot play: the sound library has no audio source and no scene to make one in.");
            return;
        }

        var created = scene.CreateObject("Sound").AddComponent<AudioSource>(s => s.OutputGroup = outputAudioMixerGroup);
        audioSource = created;
        created.Clip = clip;
        created.Play();
    }

    /// <summary>The clip of the first sound with this exact name (a random one of several), or null.</summary>
    public AudioClip? GetAudioClipByName(string _name)
    {
        var sound = sounds.FirstOrDefault(s => s.name == _name);
        if (sound == null || sound.audioClips.Count == 0)
        {
            return null;
        }

        return sound.audioClips.Count == 1 ? sound.audioClips[0] : sound.audioClips[random.Next(sound.audioClips.Count)];
    }

    public void Stop()
    {
        if (audioSource != null && !audioSource.IsDestroyed)
        {
            audioSource.Stop();
        }
    }
}
