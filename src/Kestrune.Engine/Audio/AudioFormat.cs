namespace Kestrune.Engine.Audio;

/// <summary>The file formats clips are read from.</summary>
public enum AudioFormat
{
    Wav = 0,
    OggVorbis = 1,
}
