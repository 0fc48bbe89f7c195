using System.Buffers.Binary;

namespace Kestrune.Engine.Core;

/// <summary>
/// A reference to a picture file with its natural size. The backend turns it into a texture the first time
/// it is drawn, so logic and tests can hold pictures without a window.
/// </summary>
public sealed class Sprite
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public Sprite(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>Full path of the PNG file.</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>
    /// Reads the natural size from the PNG header. A missing file or one that is not a PNG fails with a
    /// message that names the file.
    /// </summary>
    public static Sprite Load(string path)
    {
        var fullPath = System.IO.Path.GetFullPath(path);
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var stream = File.OpenRead(fullPath);
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                throw new InvalidDataException($"Picture file {path} is too short to be a PNG.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Picture file {path} cannot be read: {e.Message}", e);
        }

        if (!header[..8].SequenceEqual(PngSignature) || header[12] != (byte)'I' || header[13] != (byte)'H')
        {
            throw new InvalidDataException($"Picture file {path} is not a PNG file.");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"Picture file {path} has an invalid size {width} x {height}.");
        }

        return new Sprite(fullPath, width, height);
    }

    public override string ToString() => $"{Name} ({Width} x {Height})";
}
