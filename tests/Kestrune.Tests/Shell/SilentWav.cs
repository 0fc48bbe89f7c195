/*
 * Builds a complete silent WAV file, a 44-byte header followed by zeroed samples, so that sound
 * tests can load clips of a known length.
 */
using System.Text;

namespace Kestrune.Tests.Shell;

/// <summary>Writes silent 16-bit mono WAV files of a given length for the music and sound tests.</summary>
public static class SilentWav
{
    public static string Write(string folder, string name, float seconds, int sampleRate = 8000)
    {
        var path = Path.Combine(folder, name);
        var samples = (int)(seconds * sampleRate);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size counts what follows this field: 36 more header bytes plus the samples. One
        // second at 8000 Hz gives 16000 data bytes and 16036 here.
        writer.Write(36 + samples * 2);
        writer.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write(Encoding.ASCII.GetBytes("data"));
        writer.Write(samples * 2);
        writer.Write(new byte[samples * 2]);
        return path;
    }
}
