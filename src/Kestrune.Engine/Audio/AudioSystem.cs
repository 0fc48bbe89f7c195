namespace Kestrune.Engine.Audio;

/// <summary>
/// The app's sound: one mixer and one backend. The app opens it once, registers it in the host's services
/// and disposes it at the end; every <see cref="AudioSource"/> of the host plays through it.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public AudioSystem(AudioMixer mixer, IAudioBackend backend)
    {
        Mixer = mixer;
        Backend = backend;
    }

    public AudioMixer Mixer { get; }

    public IAudioBackend Backend { get; }

    public bool IsSilent => Backend.IsSilent;

    /// <summary>Opens the audio device; when none opens, the silent backend takes over after one warning,
    /// so the app runs the same without sound.</summary>
    public static AudioSystem Open(AudioMixer mixer) => Open(mixer, TryOpenRaylib);

    /// <summary>Plays nothing and keeps time.</summary>
    public static AudioSystem Silent(AudioMixer mixer) => new(mixer, new SilentAudioBackend());

    internal static AudioSystem Open(AudioMixer mixer, Func<(IAudioBackend? Backend, string Reason)> tryDevice)
    {
        var (device, reason) = tryDevice();
        if (device != null) return new AudioSystem(mixer, device);
        Log.Warning($"Sound is off for this run: {reason}.");
        return Silent(mixer);
    }

    public void Dispose() => Backend.Dispose();

    private static (IAudioBackend?, string) TryOpenRaylib() =>
        RaylibAudioBackend.TryOpen(out var backend, out var reason) ? (backend, "") : (null, reason);
}
