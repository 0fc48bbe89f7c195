namespace Kestrune.Engine.Audio;

/// <summary>
/// The app's mixer: a tree of output groups under "Master", each with a volume parameter in decibels
/// that settings read and write by name. What a source is heard at is the product of the linear gains
/// of its group and every group above it.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The bottom of a volume parameter's range: at or below it a group is silent.</summary>
    public const float SilenceDecibels = -80f;

    /// <summary>The top of a volume parameter's range, as far as what is heard goes.</summary>
    public const float MaxDecibels = 20f;

    public const string MasterName = "Master";
    public const string MusicName = "Music";
    public const string SoundsName = "Sounds";
    public const string VoiceName = "Voice";

    private readonly Dictionary<string, AudioMixerGroup> groupsByParameter = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> groups = new();

    public AudioMixer()
    {
        Master = AddGroup(MasterName, null);
    }

    /// <summary>A mixer with "Music", "Sounds" and "Voice" under "Master", each exposing its volume
    /// under its own name.</summary>
    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer();
        mixer.AddGroup(MusicName, mixer.Master);
        mixer.AddGroup(SoundsName, mixer.Master);
        mixer.AddGroup(VoiceName, mixer.Master);
        return mixer;
    }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Adds a group under <paramref name="parent"/> (Master when null) whose volume parameter is
    /// named like the group.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (groupsByParameter.ContainsKey(name)) throw new ArgumentException($"The mixer already has a group named \"{name}\".", nameof(name));
        if (parent != null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent ?? (groups.Count == 0 ? null : Master));
        groups.Add(group);
        groupsByParameter[name] = group;
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => groupsByParameter.GetValueOrDefault(name);

    /// <summary>Sets a volume parameter in decibels; false when no parameter has that name or the value is
    /// not a number. Minus infinity (from a gain of 0) is accepted and means silence.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (float.IsNaN(decibels) || !groupsByParameter.TryGetValue(parameter, out var group)) return false;
        group.VolumeDecibels = decibels;
        return true;
    }

    /// <summary>Reads a volume parameter in decibels; false when no parameter has that name.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        decibels = 0f;
        if (!groupsByParameter.TryGetValue(parameter, out var group)) return false;
        decibels = group.VolumeDecibels;
        return true;
    }

    /// <summary>Decibels of a linear gain: 20 × log10(gain). 1 gives 0 dB, 0.5 about −6.02 dB, 0.0001
    /// −80 dB and 0 minus infinity; no floor is applied.</summary>
    public static float LinearToDecibels(float gain) => (float)(20.0 * Math.Log10(gain));

    /// <summary>The linear gain of a level in decibels: 10^(dB / 20).</summary>
    public static float DecibelsToLinear(float decibels) => (float)Math.Pow(10.0, decibels / 20.0);
}
