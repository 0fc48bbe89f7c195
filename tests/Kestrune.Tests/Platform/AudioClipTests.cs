/*
 * Checks how AudioClip reads format, channels, sample rate and length from WAV and Ogg files, and
 * which error it gives for unusable ones. WAV input comes from SineWave, while Ogg input is put
 * together byte by byte: VorbisIdentification makes the first packet and Ogg wraps it in three
 * pages. The files hold just enough structure for the header to be read, and the Ogg pages carry
 * no playable sound.
 */
using System.Buffers.Binary;
using System.Text;
using Kestrune.Engine;

namespace Kestrune.Tests.Platform;

public sealed class AudioClipTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AWavClipKnowsItsFormatAndLength()
    {
        var path = SineWave.Write(folder.File("tone.wav"), 1.5, sampleRate: 22050, channels: 2);
        var clip = AudioClip.Load(path);
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal("tone", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1.5f, clip.Length, 4);
    }

    [Fact]
    public void AWavClipSkipsChunksItDoesNotNeed()
    {
        var plain = File.ReadAllBytes(SineWave.Write(folder.File("plain.wav"), 0.25));
        // Insert an odd-sized LIST chunk (padded to even) between the format and the samples.
        var list = "LIST"u8.ToArray().Concat(BitConverter.GetBytes(3)).Concat(new byte[] { 1, 2, 3, 0 }).ToArray();
        // The first 36 bytes are the 12-byte RIFF header and a 24-byte format chunk, so the cut
        // falls just before the data chunk. The inserted chunk has 8 header bytes, 3 data bytes
        // and 1 padding byte. A loader that moved on by the stated size of 3 without the padding
        // would land one byte early and miss the data chunk.
        var withList = plain[..36].Concat(list).Concat(plain[36..]).ToArray();
        File.WriteAllBytes(folder.File("list.wav"), withList);
        Assert.Equal(0.25f, AudioClip.Load(folder.File("list.wav")).Length, 4);
    }

    [Fact]
    public void AnOggVorbisClipTakesItsLengthFromTheLastPage()
    {
        var path = folder.File("song.ogg");
        // The granule position counts samples per channel, so 48000 * 5 / 2 = 120000 samples at
        // 48000 per second give 2.5 seconds.
        File.WriteAllBytes(path, Ogg(VorbisIdentification(channels: 2, sampleRate: 48000), granuleOfLastPage: 48000 * 5 / 2));
        var clip = AudioClip.Load(path);
        Assert.Equal(AudioFormat.OggVorbis, clip.Format);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(2.5f, clip.Length, 4);
    }

    /// <summary>
    /// Each row holds a file name, its content and a part of the expected reason. The contents get
    /// further into the format step by step: no bytes, an unknown signature, RIFF without WAVE,
    /// WAVE without a data chunk, and Ogg streams whose first packet isn't Vorbis.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty.wav", [], "too short" },
        { "song.mp3", Encoding.ASCII.GetBytes("ID3\u0004 some mp3 frames"), "not a WAV or Ogg Vorbis file" },
        { "riff.wav", Encoding.ASCII.GetBytes("RIFF\u0004\u0000\u0000\u0000AVI LIST"), "no WAVE data" },
        { "nodata.wav", Encoding.ASCII.GetBytes("RIFF\u0004\u0000\u0000\u0000WAVE"), "holds no samples" },
        { "voice.ogg", Ogg(Encoding.ASCII.GetBytes("OpusHead\u0001\u0002\u0038\u0001\u0080\u00bb\u0000\u0000\u0000\u0000\u0000"), 960), "Opus" },
        { "theora.ogg", Ogg(Encoding.ASCII.GetBytes("\u0080theora-and-more-bytes"), 10), "no Vorbis sound" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatIsNotAUsableSoundGivesAClearError(string name, byte[] content, string reason)
    {
        var path = folder.File(name);
        File.WriteAllBytes(path, content);
        Assert.False(AudioClip.TryLoad(path, out _, out var error));
        Assert.StartsWith("The sound file " + path + " cannot be used: ", error);
        Assert.Contains(reason, error);
        // Load must throw with the same text that TryLoad hands out, so both ways of loading
        // report a bad file alike.
        Assert.Equal(error, Assert.Throws<InvalidDataException>(() => AudioClip.Load(path)).Message);
    }

    [Fact]
    public void AMissingFileGivesAClearError()
    {
        Assert.False(AudioClip.TryLoad(folder.File("absent.wav"), out _, out var error));
        Assert.Contains("absent.wav", error);
    }

    private static byte[] VorbisIdentification(int channels, int sampleRate)
    {
        // A Vorbis identification header is 30 bytes long: packet type 1, the word "vorbis", then
        // fields at fixed offsets. The channel count is at byte 11 and the little-endian sample
        // rate at byte 12. The version and bitrate fields stay zero.
        var packet = new byte[30];
        packet[0] = 1;
        "vorbis"u8.CopyTo(packet.AsSpan(1));
        packet[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(12), sampleRate);
        packet[28] = 0xb8;
        packet[29] = 1;
        return packet;
    }

    /// <summary>A minimal Ogg stream: the first page with <paramref name="firstPacket"/>, a filler page,
    /// and a last page whose granule position gives the length (checksums are not read).</summary>
    private static byte[] Ogg(byte[] firstPacket, long granuleOfLastPage)
    {
        // The type flags 0x02 and 0x04 mark the first and last page of the stream. The middle page
        // carries half the final granule position, so a reader that stopped there would report
        // 1.25 instead of 2.5 seconds.
        return Page(0x02, 0, 0, firstPacket)
            .Concat(Page(0x00, granuleOfLastPage / 2, 1, new byte[200]))
            .Concat(Page(0x04, granuleOfLastPage, 2, new byte[50]))
            .ToArray();

        static byte[] Page(byte type, long granule, int sequence, byte[] data)
        {
            // A page is 27 fixed header bytes, a segment table of one entry, and the data.
            var page = new byte[27 + 1 + data.Length];
            "OggS"u8.CopyTo(page);
            page[5] = type;
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            // The pages share one serial number, which makes them parts of the same logical
            // stream.
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), 0x4b455354);
            BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence);
            page[26] = 1;
            // One table entry can describe a complete packet of at most 254 bytes, because 255
            // means that the packet goes on in the next segment. The largest data passed in here
            // is 200 bytes.
            page[27] = (byte)data.Length;
            data.CopyTo(page, 28);
            return page;
        }
    }
}
