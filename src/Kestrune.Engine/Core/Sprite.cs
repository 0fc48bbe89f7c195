using System.Buffers.Binary;

namespace Kestrune.Engine.Core;

/// <summary>
/// A reference to a picture file with its natural size, or a PNG made in memory (a chart). The backend turns
/// it into a texture the first time it is drawn, so logic and tests can hold pictures without a window.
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

    /// <summary>Full path of the PNG file; for a picture made in memory, its key ("memory:" and its name).</summary>
    public string Path { get; }

    /// <summary>
    /// The PNG of a picture made in memory; null for a file. Pictures of one key share one texture, which the
    /// backend replaces when a newer picture of the key is drawn, so a chart redrawn on every change does not
    /// pile up textures.
    /// </summary>
    public byte[]? Png { get; private init; }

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

    /// <summary>A picture made in memory from PNG bytes, under <paramref name="name"/>; bytes that are not a PNG fail with a message.</summary>
    public static Sprite FromPng(string name, byte[] png)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PngSignature) || png[12] != (byte)'I' || png[13] != (byte)'H')
        {
            throw new InvalidDataException($"The picture {name} is not a PNG.");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"The picture {name} has an invalid size {width} x {height}.");
        }

        return new Sprite(MemoryPrefix + name, width, height) { Png = png };
    }

    /// <summary>What the key of a picture made in memory begins with; no file path does.</summary>
    public const string MemoryPrefix = "memory:";

    public override string ToString() => $"{Name} ({Width} x {Height})";
}
