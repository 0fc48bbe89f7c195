namespace Kestrune.Engine.Audio;

/// <summary>
/// Plays a clip on a scene object: play, pause, resume, stop, loop, and clips played once on top of it.
/// What it is heard at is its <see cref="Volume"/> times the gain of its output group chain in the mixer,
/// applied every frame, so a volume slider takes effect on what already plays.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(IAudioVoice Voice, float Scale)> oneShots = new();
    private IAudioVoice? voice;
    private bool loop;
    private AudioSystem? system;

    /// <summary>The clip that <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the clip starts again at its end.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != null) voice.Loop = value;
        }
    }

    /// <summary>The source's own linear gain, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>The mixer group the source plays through; null plays straight into Master.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>The sound system played through: set by the scene, else the host's registered one, else a
    /// silent one registered on first use (headless hosts without sound).</summary>
    public AudioSystem AudioSystem
    {
        get => system ??= FindSystem();
        set => system = value;
    }

    /// <summary>Whether the clip or a clip played on top of it is sounding (false while paused).</summary>
    public bool IsPlaying => (voice?.IsPlaying ?? false) || oneShots.Any(shot => shot.Voice.IsPlaying);

    public bool IsPaused => (voice?.IsPaused ?? false) || oneShots.Any(shot => shot.Voice.IsPaused);

    /// <summary>The playing position of the clip in seconds.</summary>
    public float PlaybackPosition => voice?.Position ?? 0f;

    /// <summary>The gain the source is heard at now.</summary>
    public float HeardGain => (float.IsNaN(Volume) ? 0f : Math.Clamp(Volume, 0f, 1f)) * (OutputGroup ?? AudioSystem.Mixer.Master).HeardGain;

    /// <summary>Plays <see cref="Clip"/> from its beginning; nothing without a clip.</summary>
    public void Play()
    {
        if (Clip == null) return;
        if (voice == null || voice.Clip != Clip)
        {
            voice?.Dispose();
            voice = AudioSystem.Backend.CreateStreamedVoice(Clip);
        }
        voice.Loop = loop;
        voice.Gain = HeardGain;
        voice.Play();
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at <paramref name="volumeScale"/>
    /// of the source's gain.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        var shot = AudioSystem.Backend.CreateOneShotVoice(clip);
        shot.Gain = HeardGain * scale;
        shot.Play();
        oneShots.Add((shot, scale));
    }

    public void Pause()
    {
        voice?.Pause();
        foreach (var (shot, _) in oneShots) shot.Pause();
    }

    /// <summary>Continues after <see cref="Pause"/>; a stopped or ended clip stays stopped.</summary>
    public void Resume()
    {
        voice?.Resume();
        foreach (var (shot, _) in oneShots) shot.Resume();
    }

    public void Stop()
    {
        voice?.Stop();
        foreach (var (shot, _) in oneShots) shot.Dispose();
        oneShots.Clear();
    }

    protected override void Update()
    {
        var gain = HeardGain;
        var delta = Time.DeltaTime;
        if (voice != null)
        {
            voice.Gain = gain;
            voice.Update(delta);
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var (shot, scale) = oneShots[i];
            shot.Gain = gain * scale;
            shot.Update(delta);
            if (!shot.IsPlaying && !shot.IsPaused)
            {
                shot.Dispose();
                oneShots.RemoveAt(i);
            }
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        voice?.Dispose();
        voice = null;
    }

    private AudioSystem FindSystem()
    {
        if (Host.Services.TryGet<AudioSystem>(out var registered)) return registered;
        var silent = AudioSystem.Silent(AudioMixer.CreateDefault());
        Host.Services.Set(silent);
        return silent;
    }
}
