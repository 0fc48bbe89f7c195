/*
 * Checks the float channels, writes a 44-byte header sized from the frame count, then streams the
 * samples as little-endian 16-bit integers.
 */
using System.Text;

namespace Kestrune.Tools.SoundGen;

/// <summary>Writes 16-bit PCM WAV files, mono or stereo.</summary>
internal static class WavFile
{
    public static void Write(string path, params float[][] channels)
    {
        // The count test comes first, so channels[0] is not read when the array is empty.
        if (channels.Length is < 1 or > 2 || channels.Any(c => c.Length != channels[0].Length))
        {
            throw new ArgumentException("A WAV file here holds one or two channels of equal length.", nameof(channels));
        }

        var frames = channels[0].Length;
        var channelCount = (short)channels.Length;
        var dataBytes = frames * channelCount * 2;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size excludes the first 8 of the 44 header bytes, hence 36.
        writer.Write(36 + dataBytes);
        writer.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        writer.Write(16);
        writer.Write((short)1);
        writer.Write(channelCount);
        writer.Write(Dsp.SampleRate);
        writer.Write(Dsp.SampleRate * channelCount * 2);
        writer.Write((short)(channelCount * 2));
        writer.Write((short)16);
        writer.Write(Encoding.ASCII.GetBytes("data"));
        writer.Write(dataBytes);
        for (var i = 0; i < frames; i++)
        {
            // Stereo interleaves frame by frame in argument order: L0, R0, L1, R1.
            foreach (var channel in channels)
            {
                // Clamping stops overshoot from wrapping in the cast: 1.2 scales to 39320 and is
                // stored as 32767.
                writer.Write((short)Math.Clamp(MathF.Round(channel[i] * 32767f), -32767f, 32767f));
            }
        }
    }
}
