/*
 * Plays one Raylib sound alias, which shares its samples with the backend's decoded sound but has
 * its own volume and playback state. Update has to run every frame, as it counts the position,
 * detects the end and restarts a looping sound. Dispose frees just the alias, so it has to run
 * before the backend unloads the decoded sound.
 */
using Raylib_cs;

namespace Kestrune.Engine.Audio;

/// <summary>A clip decoded in memory, played through its own Raylib sound alias.</summary>
internal sealed class RaylibSoundVoice : IAudioVoice
{
    private readonly Action<IAudioVoice> disposed;
    private readonly Sound alias;
    private bool started;
    private bool unloaded;
    private float gain = 1f;

    public RaylibSoundVoice(AudioClip clip, Sound alias, Action<IAudioVoice> disposed)
    {
        Clip = clip;
        this.alias = alias;
        this.disposed = disposed;
    }

    public AudioClip Clip { get; }

    public bool IsPlaying => started && !IsPaused && !unloaded && Raylib.IsSoundPlaying(alias);

    public bool IsPaused { get; private set; }

    public bool Loop { get; set; }

    public float Gain
    {
        get => gain;
        set
        {
            gain = value;
            if (!unloaded) Raylib.SetSoundVolume(alias, value);
        }
    }

    /// <summary>Raylib does not report a sound's position; it is counted from the frame times.</summary>
    public float Position { get; private set; }

    public void Play()
    {
        if (unloaded) return;
        Raylib.SetSoundVolume(alias, gain);
        Raylib.PlaySound(alias);
        started = true;
        IsPaused = false;
        Position = 0f;
    }

    public void Pause()
    {
        if (!started || unloaded) return;
        Raylib.PauseSound(alias);
        IsPaused = true;
    }

    public void Resume()
    {
        if (!IsPaused || unloaded) return;
        Raylib.ResumeSound(alias);
        IsPaused = false;
    }

    public void Stop()
    {
        if (!unloaded) Raylib.StopSound(alias);
        started = false;
        IsPaused = false;
        Position = 0f;
    }

    public void Update(float deltaSeconds)
    {
        // A paused sound reports that it is not playing, so going on here would restart a looping
        // one and end any other.
        if (!started || IsPaused || unloaded) return;
        Position += deltaSeconds;
        if (Raylib.IsSoundPlaying(alias)) return;
        // Playing again sets the position to 0, so time past the end is dropped; without looping,
        // the position stays where the sound ended.
        if (Loop) Play();
        else started = false;
    }

    public void Dispose()
    {
        if (unloaded) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
        unloaded = true;
        started = false;
        disposed(this);
    }
}
