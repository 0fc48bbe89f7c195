/*
 * Drives one Raylib music stream, with started, paused and unloaded flags that keep calls away
 * from the stream once it is freed. Play rewinds and starts it, then Update refills its buffers
 * and notices the end. Dispose unloads it and, through the callback, has the backend drop the
 * voice from its list.
 */
using Raylib_cs;

namespace Kestrune.Engine.Audio;

/// <summary>A clip streamed from its file by Raylib; it must be fed every frame through <see cref="Update"/>.</summary>
internal sealed class RaylibMusicVoice : IAudioVoice
{
    private readonly Action<IAudioVoice> disposed;
    private Music music;
    private bool started;
    private bool unloaded;
    private float gain = 1f;

    public RaylibMusicVoice(AudioClip clip, Music music, Action<IAudioVoice> disposed)
    {
        Clip = clip;
        this.music = music;
        this.disposed = disposed;
        // Raylib turns looping on for music it loads, while a voice starts with it off.
        this.music.Looping = false;
    }

    public AudioClip Clip { get; }

    public bool IsPlaying => started && !IsPaused && !unloaded && Raylib.IsMusicStreamPlaying(music);

    public bool IsPaused { get; private set; }

    public bool Loop
    {
        get => music.Looping;
        // Music is a struct, so this changes the voice's own copy, which the next
        // UpdateMusicStream call receives.
        set => music.Looping = value;
    }

    public float Gain
    {
        get => gain;
        set
        {
            gain = value;
            if (!unloaded) Raylib.SetMusicVolume(music, value);
        }
    }

    public float Position => started && !unloaded ? Raylib.GetMusicTimePlayed(music) : 0f;

    public void Play()
    {
        if (unloaded) return;
        Raylib.StopMusicStream(music);
        Raylib.SetMusicVolume(music, gain);
        Raylib.PlayMusicStream(music);
        started = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (!started || unloaded) return;
        Raylib.PauseMusicStream(music);
        IsPaused = true;
    }

    public void Resume()
    {
        if (!IsPaused || unloaded) return;
        Raylib.ResumeMusicStream(music);
        IsPaused = false;
    }

    public void Stop()
    {
        if (!unloaded) Raylib.StopMusicStream(music);
        started = false;
        IsPaused = false;
    }

    public void Update(float deltaSeconds)
    {
        if (!started || unloaded) return;
        Raylib.UpdateMusicStream(music);
        // A paused stream also reports that it is not playing, so without the pause check a paused
        // clip would count as ended.
        if (!IsPaused && !Raylib.IsMusicStreamPlaying(music)) started = false;
    }

    public void Dispose()
    {
        if (unloaded) return;
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        unloaded = true;
        started = false;
        disposed(this);
    }
}
