namespace Kestrune.Engine.Audio;

/// <summary>Plays nothing but keeps time, so a clip "plays" for its length and music logic behaves as
/// with a device (headless runs, machines without sound).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsSilent => true;

    public IAudioVoice CreateStreamedVoice(AudioClip clip) => new SilentVoice(clip);

    public IAudioVoice CreateOneShotVoice(AudioClip clip) => new SilentVoice(clip);

    public void Dispose()
    {
    }
}
