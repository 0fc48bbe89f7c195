using Raylib_cs;

namespace Kestrune.Engine.Audio;

/// <summary>
/// Sound through Raylib's audio device: a source's own clip is streamed as Raylib music, clips played on
/// top are Raylib sounds decoded once per file and played through aliases, so several can overlap.
/// Raylib's audio device is one per process; the backend opens it and closes it when disposed.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private static int openBackends;

    private readonly Dictionary<string, Sound> decoded = new(StringComparer.Ordinal);
    private readonly HashSet<string> unplayable = new(StringComparer.Ordinal);
    private readonly List<IAudioVoice> voices = new();
    private bool disposed;

    private RaylibAudioBackend()
    {
    }

    public bool IsSilent => false;

    /// <summary>Opens the audio device; false with the reason when none opens (no device, no sound server).</summary>
    public static bool TryOpen(out RaylibAudioBackend? backend, out string reason)
    {
        backend = null;
        if (openBackends > 0)
        {
            reason = "the audio device is already in use by another backend";
            return false;
        }
        try
        {
            // Without a device the audio library's own wall of lines says nothing the app's one warning does not.
            if (!QuietNativeOutput.Run(() =>
                {
                    Raylib.InitAudioDevice();
                    return Raylib.IsAudioDeviceReady();
                }))
            {
                reason = "no audio device could be opened";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the Raylib library could not be loaded (" + e.Message + ")";
            return false;
        }
        openBackends++;
        backend = new RaylibAudioBackend();
        reason = "";
        return true;
    }

    public IAudioVoice CreateStreamedVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (unplayable.Contains(clip.Path)) return new SilentVoice(clip);
        var music = Raylib.LoadMusicStream(clip.Path);
        if (!Raylib.IsMusicValid(music)) return Unplayable(clip);
        return Track(new RaylibMusicVoice(clip, music, Forget));
    }

    public IAudioVoice CreateOneShotVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (unplayable.Contains(clip.Path)) return new SilentVoice(clip);
        if (!decoded.TryGetValue(clip.Path, out var sound))
        {
            sound = Raylib.LoadSound(clip.Path);
            if (!Raylib.IsSoundValid(sound)) return Unplayable(clip);
            decoded[clip.Path] = sound;
        }
        return Track(new RaylibSoundVoice(clip, Raylib.LoadSoundAlias(sound), Forget));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var voice in voices.ToArray()) voice.Dispose();
        foreach (var sound in decoded.Values) Raylib.UnloadSound(sound);
        decoded.Clear();
        Raylib.CloseAudioDevice();
        openBackends--;
    }

    private IAudioVoice Unplayable(AudioClip clip)
    {
        // The header was fine but the decoder refused the samples: keep time silently, warn once per file.
        unplayable.Add(clip.Path);
        Log.Warning($"The sound file {clip.Path} could not be decoded; it plays silently.");
        return new SilentVoice(clip);
    }

    private IAudioVoice Track(IAudioVoice voice)
    {
        voices.Add(voice);
        return voice;
    }

    private void Forget(IAudioVoice voice) => voices.Remove(voice);
}
