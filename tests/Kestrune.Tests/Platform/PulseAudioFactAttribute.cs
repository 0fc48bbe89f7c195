namespace Kestrune.Tests.Platform;

/// <summary>A test that plays real sound: skipped, saying why, when PulseAudio, parec or sox is not installed.</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        var missing = PulseAudioNullSink.MissingTools();
        if (missing.Count > 0)
            Skip = "needs " + string.Join(", ", missing) + " (Debian: pulseaudio, pulseaudio-utils, sox; test.sh installs them)";
    }
}
