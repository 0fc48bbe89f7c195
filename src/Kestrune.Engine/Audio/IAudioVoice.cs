namespace Kestrune.Engine.Audio;

/// <summary>One playback of one clip in a backend. Created stopped; <see cref="Update"/> runs every frame.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    /// <summary>Whether sound is coming out: started, not paused, not ended.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Starts again from the beginning when playing at the end of the clip.</summary>
    bool Loop { get; set; }

    /// <summary>The linear gain the voice is heard at.</summary>
    float Gain { get; set; }

    /// <summary>The playing position in seconds.</summary>
    float Position { get; }

    /// <summary>Plays from the beginning.</summary>
    void Play();

    void Pause();

    void Resume();

    void Stop();

    /// <summary>Keeps the voice going; <paramref name="deltaSeconds"/> is the frame's time.</summary>
    void Update(float deltaSeconds);
}
