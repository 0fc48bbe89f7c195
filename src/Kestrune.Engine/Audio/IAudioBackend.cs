namespace Kestrune.Engine.Audio;

/// <summary>What plays sound: the Raylib device, or the silent stand-in when no device opens.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True for the backend that only keeps time.</summary>
    bool IsSilent { get; }

    /// <summary>A voice for a source's own clip, streamed from the file (music can be long).</summary>
    IAudioVoice CreateStreamedVoice(AudioClip clip);

    /// <summary>A voice for a clip played once on top of a source's own clip (short effects, decoded once
    /// and shared between voices).</summary>
    IAudioVoice CreateOneShotVoice(AudioClip clip);
}
