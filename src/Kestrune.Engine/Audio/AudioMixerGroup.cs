namespace Kestrune.Engine.Audio;

/// <summary>An output group of an <see cref="AudioMixer"/>; sources route their sound through one.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    /// <summary>The group's name, which is also the name of its volume parameter.</summary>
    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own volume in decibels (0 = unchanged).</summary>
    public float VolumeDecibels { get; internal set; }

    /// <summary>The group's own linear gain: silent at or below <see cref="AudioMixer.SilenceDecibels"/>,
    /// at most the gain of <see cref="AudioMixer.MaxDecibels"/>.</summary>
    public float Gain => VolumeDecibels <= AudioMixer.SilenceDecibels
        ? 0f
        : AudioMixer.DecibelsToLinear(Math.Min(VolumeDecibels, AudioMixer.MaxDecibels));

    /// <summary>The gain a source in this group is heard at: the product of the gains from here up to Master.</summary>
    public float HeardGain
    {
        get
        {
            var gain = 1f;
            for (var group = this; group != null; group = group.Parent) gain *= group.Gain;
            return gain;
        }
    }
}
