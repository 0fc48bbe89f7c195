/*
 * Turns PNG bytes into a flat array of RGB bytes and back, with pixel access, cropping and colour
 * counting on that array. Decode walks the file's chunks, joins the image data, inflates it, has
 * Unfilter undo the row filters, then spreads grey to three channels and drops alpha. Save goes
 * the other way with unfiltered RGB rows, and WriteChunk adds each chunk's checksum from CrcTable.
 * Decode and Crop both end in the public constructor, so its size check covers their results too.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrune.Tests.Window;

/// <summary>
/// An RGB picture read from or written to a PNG file, for window tests that check real captures. It reads
/// the non-interlaced 8-bit grey, RGB and RGBA files screen captures are made of.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = BuildCrcTable();

    public PngImage(int width, int height, byte[] rgb)
    {
        // The indexer, Crop and Save compute offsets from Width and Height alone, so the array
        // must match them exactly: 2 x 3 needs 18 bytes.
        if (width <= 0 || height <= 0 || rgb.Length != width * height * 3)
        {
            throw new ArgumentException($"A {width} x {height} RGB picture needs {width * height * 3} bytes, not {rgb.Length}.");
        }

        Width = width;
        Height = height;
        // The array is kept, not copied, so later changes to it by the caller show in the picture.
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Red, green, blue per pixel, rows top to bottom.</summary>
    public byte[] Rgb { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In a picture 10 wide, pixel (3, 2) starts at (2 * 10 + 3) * 3 = 69. Callers keep x
            // below Width, as a larger x can land in the next row.
            var i = ((y * Width) + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                var (depth, colour, interlace) = (data[8], data[9], data[12]);
                // Colour type 4 is grey with alpha, hence two channels; 0 marks a type that is
                // rejected below, such as palette.
                channels = colour switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                {
                    throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}.");
                }
            }
            else if (type == "IDAT")
            {
                // The image data is one zlib stream that may be split over several chunks, so it
                // can only be inflated once joined.
                compressed.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }

            // The 12 bytes are length, type and checksum, 4 each; a 13-byte IHDR at 8 leads to 33.
            // The checksum is passed over, not compared.
            at += 12 + length;
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row has a filter byte in front: 2 x 3 RGB gives (6 + 1) * 3 = 21 bytes. ReadExactly
        // throws when the stream holds fewer.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        var rows = Unfilter(raw, stride, height, channels);

        var rgb = new byte[width * height * 3];
        for (var p = 0; p < width * height; p++)
        {
            var source = p * channels;
            var grey = channels <= 2;
            rgb[(p * 3) + 0] = rows[source];
            rgb[(p * 3) + 1] = rows[grey ? source : source + 1];
            rgb[(p * 3) + 2] = rows[grey ? source : source + 2];
        }

        return new PngImage(width, height, rgb);
    }

    public void Save(string path)
    {
        using var file = File.Create(path);
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        // Bit depth 8 and colour type 2 (RGB); the last three bytes stay zero, which means no
        // interlacing.
        header[8] = 8;
        header[9] = 2;
        WriteChunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        // Disposing the deflater flushes its last bytes into packed, so this block must end before
        // ToArray.
        using (var deflater = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                // Filter 0: the row follows as it is.
                deflater.WriteByte(0);
                deflater.Write(Rgb, y * Width * 3, Width * 3);
            }
        }

        WriteChunk(file, "IDAT", packed.ToArray());
        WriteChunk(file, "IEND", Array.Empty<byte>());
    }

    /// <summary>The part of the picture inside the rectangle (clamped to the picture).</summary>
    public PngImage Crop(int x, int y, int width, int height)
    {
        // The corner is clamped first because the size limits depend on it: at width 100, x 90
        // with width 30 gives 10 columns. At least one pixel always remains.
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        width = Math.Clamp(width, 1, Width - x);
        height = Math.Clamp(height, 1, Height - y);
        var rgb = new byte[width * height * 3];
        for (var row = 0; row < height; row++)
        {
            Array.Copy(Rgb, (((y + row) * Width) + x) * 3, rgb, row * width * 3, width * 3);
        }

        return new PngImage(width, height, rgb);
    }

    /// <summary>How many different colours the picture holds (a blank or one-colour capture has one).</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Rgb.Length; i += 3)
        {
            seen.Add((Rgb[i] << 16) | (Rgb[i + 1] << 8) | Rgb[i + 2]);
        }

        return seen.Count;
    }

    private static byte[] Unfilter(byte[] raw, int stride, int height, int channels)
    {
        var rows = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var output = rows.AsSpan(y * stride, stride);
            // Filters refer to the restored row above, so rows go top to bottom; the first sees
            // zeros.
            var above = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                int left = i >= channels ? output[i - channels] : 0;
                int up = above[i];
                int upLeft = i >= channels ? above[i - channels] : 0;
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                output[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
                });
            }
        }

        return rows;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        // The checksum covers type and data but not the length.
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes.Concat(data))
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        BinaryPrimitives.WriteUInt32BigEndian(number, crc ^ 0xFFFFFFFFu);
        file.Write(number);
    }

    /// <summary>
    /// Holds the CRC-32 remainder of each byte value, so WriteChunk can take a byte per step. For
    /// 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
