using System.Buffers.Binary;

namespace Kestrune.Tests.Assets;

/// <summary>Reaches the assets the app ships, as copied beside the test build, and reads PNG headers.</summary>
internal static class AssetFiles
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "assets");

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The width and height stored in a PNG file's header chunk.</summary>
    public static (int Width, int Height) PngSize(string path)
    {
        var header = new byte[24];
        using (var file = File.OpenRead(path))
        {
            file.ReadExactly(header);
        }

        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(header.AsSpan(0, 8).SequenceEqual(signature), $"{path} is not a PNG file");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(header, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20)));
    }
}
