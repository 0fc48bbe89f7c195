/*
 * Imitates playback with a clock: Update adds the frame time to the position and compares it with
 * the clip's length to loop or stop.
 */
namespace Kestrune.Engine.Audio;

/// <summary>A voice that advances through its clip with the frame time and makes no sound.</summary>
internal sealed class SilentVoice : IAudioVoice
{
    private bool started;

    public SilentVoice(AudioClip clip)
    {
        Clip = clip;
    }

    public AudioClip Clip { get; }

    public bool IsPlaying => started && !IsPaused;

    public bool IsPaused { get; private set; }

    public bool Loop { get; set; }

    public float Gain { get; set; } = 1f;

    public float Position { get; private set; }

    public void Play()
    {
        Position = 0f;
        // An empty clip never starts, which also keeps the remainder in Update from dividing by
        // zero.
        started = Clip.Length > 0f;
        IsPaused = false;
    }

    public void Pause()
    {
        if (started) IsPaused = true;
    }

    public void Resume() => IsPaused = false;

    public void Stop()
    {
        started = false;
        IsPaused = false;
        Position = 0f;
    }

    public void Update(float deltaSeconds)
    {
        if (!IsPlaying || deltaSeconds <= 0f) return;
        Position += deltaSeconds;
        if (Position < Clip.Length) return;
        // Keeps the overshoot: a 2 s clip at 1.9 s plus a 0.25 s frame goes on at 0.15 s.
        if (Loop) Position %= Clip.Length;
        else Stop();
    }

    public void Dispose() => Stop();
}
