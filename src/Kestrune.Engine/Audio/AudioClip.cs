/*
 * Recognises a sound by its first four bytes, then works out its playing time from a few header
 * fields without decoding samples. Load wraps TryLoad, which opens the file, picks ReadWav or
 * ReadOgg and rewinds the stream first, because both count from byte 0. Each reader returns null
 * once it has set the clip, or a phrase naming the problem, which Fail puts into a full sentence.
 * The constructor is private and called only by these readers, after their format checks, and a
 * clip never changes afterwards.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kestrune.Engine.Audio;

/// <summary>
/// A sound file the app plays: a WAV or an Ogg Vorbis file. Loading reads only the file's headers (format,
/// channels, rate, length) so a clip's length is known without an audio device; the backend decodes the
/// samples when it plays them.
/// </summary>
public sealed class AudioClip
{
    private const int OggPageHeaderSize = 27;
    /// <summary>
    /// The largest page the Ogg format allows: 27 header bytes, 255 segment lengths and 255
    /// segments of 255 bytes, so 27 + 255 + 65025.
    /// </summary>
    private const int MaxOggPageSize = 65307;

    private AudioClip(string path, AudioFormat format, int channels, int sampleRate, float length)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        Length = length;
    }

    public string Path { get; }

    public string Name { get; }

    public AudioFormat Format { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>The playing time in seconds.</summary>
    public float Length { get; }

    /// <summary>Reads a clip's headers; throws <see cref="InvalidDataException"/> naming the file when it is
    /// missing or not a WAV or Ogg Vorbis file.</summary>
    public static AudioClip Load(string path) =>
        TryLoad(path, out var clip, out var error) ? clip : throw new InvalidDataException(error);

    /// <summary>
    /// On false the clip is null despite its non-nullable type, so callers must test the result
    /// first. I/O and access errors become an error text, including the end-of-file exception of
    /// ReadExactly.
    /// </summary>
    public static bool TryLoad(string path, out AudioClip clip, out string error)
    {
        clip = null!;
        var full = System.IO.Path.GetFullPath(path);
        try
        {
            using var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> magic = stackalloc byte[4];
            if (file.Read(magic) < 4) return Fail(full, "the file is too short to be a sound", out error);
            file.Position = 0;
            string? problem;
            if (magic.SequenceEqual("RIFF"u8)) problem = ReadWav(file, full, out clip);
            else if (magic.SequenceEqual("OggS"u8)) problem = ReadOgg(file, full, out clip);
            else problem = "the file is not a WAV or Ogg Vorbis file";
            return problem == null ? Succeed(out error) : Fail(full, problem, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(full, e.Message, out error);
        }
    }

    /// <summary>
    /// Walks the RIFF chunks until "data". Unknown chunks are skipped, and running out of chunks
    /// means there are no samples.
    /// </summary>
    private static string? ReadWav(FileStream file, string path, out AudioClip clip)
    {
        clip = null!;
        var reader = new BinaryReader(file, Encoding.ASCII, leaveOpen: true);
        if (file.Length < 12) return "the WAV header is cut off";
        reader.ReadBytes(8);
        if (Encoding.ASCII.GetString(reader.ReadBytes(4)) != "WAVE") return "the RIFF file holds no WAVE data";
        int channels = 0, sampleRate = 0, byteRate = 0;
        while (file.Position + 8 <= file.Length)
        {
            var id = Encoding.ASCII.GetString(reader.ReadBytes(4));
            var size = reader.ReadUInt32();
            var start = file.Position;
            if (id == "fmt ")
            {
                // The fields read below take 12 of the 16 bytes; the jump at the loop's end starts
                // from the chunk's start, so the unread rest does no harm.
                if (size < 16) return "the WAV format chunk is too short";
                reader.ReadUInt16();
                channels = reader.ReadUInt16();
                sampleRate = (int)Math.Min(reader.ReadUInt32(), int.MaxValue);
                byteRate = (int)Math.Min(reader.ReadUInt32(), int.MaxValue);
            }
            else if (id == "data")
            {
                // The format chunk must come before the data, since the byte rate is the divisor
                // for the length: 352800 bytes at 176400 bytes a second give 2 seconds.
                if (channels == 0 || sampleRate == 0 || byteRate == 0) return "the WAV file has no usable format before its samples";
                // Files written while streaming may leave the size unset; the rest of the file is the data then.
                var dataSize = Math.Min((long)size, file.Length - start);
                clip = new AudioClip(path, AudioFormat.Wav, channels, sampleRate, (float)((double)dataSize / byteRate));
                return null;
            }
            // RIFF pads chunks to an even size without counting the pad byte: a chunk of 5 bytes
            // starting at 20 is followed by one at 26.
            file.Position = start + size + (size & 1);
        }
        return "the WAV file holds no samples";
    }

    /// <summary>
    /// Takes the format from the first page and the length from a late page of the same logical
    /// stream.
    /// </summary>
    private static string? ReadOgg(FileStream file, string path, out AudioClip clip)
    {
        clip = null!;
        var first = new byte[Math.Min(file.Length, MaxOggPageSize)];
        file.ReadExactly(first);
        if (first.Length < OggPageHeaderSize) return "the Ogg header is cut off";
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(first.AsSpan(14));
        // Byte 26 holds the number of segment lengths that follow the header, so with one segment
        // the packet starts at 28. The 16 bytes required next reach to the end of the sample rate.
        var packet = OggPageHeaderSize + first[26];
        if (first.Length < packet + 16) return "the Ogg header is cut off";
        var head = first.AsSpan(packet);
        if (head.StartsWith("OpusHead"u8)) return "Ogg Opus files are not supported; use Ogg Vorbis";
        if (head[0] != 1 || !head[1..].StartsWith("vorbis"u8)) return "the Ogg file holds no Vorbis sound";
        int channels = head[11];
        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
        if (channels == 0 || sampleRate <= 0) return "the Vorbis header has no usable format";

        // The last page's granule position is the number of samples per channel of the whole stream.
        var tailLength = (int)Math.Min(file.Length, MaxOggPageSize * 2L);
        var tail = new byte[tailLength];
        file.Position = file.Length - tailLength;
        file.ReadExactly(tail);
        // Searches backwards so the latest usable page wins, starting where a whole header still
        // fits, which keeps the reads at fixed offsets inside the buffer.
        for (var at = tail.Length - OggPageHeaderSize; at >= 0; at--)
        {
            if (!tail.AsSpan(at).StartsWith("OggS"u8) || tail[at + 4] != 0) continue;
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at + 14)) != serial) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(at + 6));
            // A granule position of -1 marks a page on which no packet ends. Otherwise 441000 at
            // 44100 Hz gives 10 seconds.
            if (granule < 0) continue;
            clip = new AudioClip(path, AudioFormat.OggVorbis, channels, sampleRate, (float)((double)granule / sampleRate));
            return null;
        }
        return "the Ogg file has no page that tells its length";
    }

    private static bool Succeed(out string error)
    {
        error = "";
        return true;
    }

    private static bool Fail(string path, string problem, out string error)
    {
        error = $"The sound file {path} cannot be used: {problem}.";
        return false;
    }
}
