/*
 * Writes the 44-byte WAV header field by field, then the samples, with the same value on each
 * channel, and returns the path so that a call can be passed straight to a loader.
 */
namespace Kestrune.Tests.Platform;

/// <summary>Writes 16-bit PCM WAV files of a sine tone for the audio tests.</summary>
public static class SineWave
{
    public static string Write(string path, double seconds, double frequency = 440, double amplitude = 0.5,
        int sampleRate = 44100, int channels = 1)
    {
        // 0.6 seconds at 44100 Hz make 26460 frames, which is 52920 data bytes in mono.
        var frames = (int)Math.Round(seconds * sampleRate);
        using var writer = new BinaryWriter(File.Create(path));
        var dataSize = frames * channels * 2;
        writer.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 36 more header bytes and the data.
        writer.Write(36 + dataSize);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataSize);
        for (var i = 0; i < frames; i++)
        {
            // Amplitude is a fraction of full scale and must stay within 1 to fit a short; 0.5
            // peaks near 16384.
            var sample = (short)Math.Round(amplitude * short.MaxValue * Math.Sin(2 * Math.PI * frequency * i / sampleRate));
            for (var c = 0; c < channels; c++) writer.Write(sample);
        }
        return path;
    }
}
