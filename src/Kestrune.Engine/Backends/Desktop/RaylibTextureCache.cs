using Raylib_cs;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// The window's textures, one per picture file, loaded the first time a sprite with that path is drawn, or
/// decoded ahead on the thread pool and uploaded a few a frame (<see cref="StartDecoding"/>).
/// A file that cannot be loaded is reported once and then drawn as nothing, so a missing card picture
/// does not flood the log every frame. Whether a file's picture is wholly opaque is noted as it loads, so
/// that a frame need not clear what such a picture covers.
/// </summary>
public sealed class RaylibTextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    // The files whose every pixel is opaque.
    private readonly HashSet<string> opaque = new(StringComparer.Ordinal);

    // Pictures being decoded on the thread pool, by file.
    private readonly Dictionary<string, Task<DecodedPicture>> decoding = new(StringComparer.Ordinal);

    // Pictures made in memory: the texture of each key with the PNG it was made from.
    private readonly Dictionary<string, (byte[] Png, Texture2D? Texture)> madeInMemory = new(StringComparer.Ordinal);

    /// <summary>The host's timing of a frame's parts, when it times them: a picture loaded in a frame is one of its pieces.</summary>
    internal FrameParts? PartTimer { get; set; }

    public int Count => textures.Count + madeInMemory.Count;

    /// <summary>
    /// The texture of <paramref name="sprite"/>, or null when it cannot be loaded. A picture made in memory is
    /// uploaded from its PNG; a newer PNG under the same key replaces the key's texture.
    /// </summary>
    public Texture2D? Get(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.Png is not { } png)
        {
            return Get(sprite.Path);
        }

        if (madeInMemory.TryGetValue(sprite.Path, out var made))
        {
            if (ReferenceEquals(made.Png, png))
            {
                return made.Texture;
            }

            if (made.Texture is { } old)
            {
                Raylib.UnloadTexture(old);
            }
        }

        var image = Raylib.LoadImageFromMemory(".png", png);
        Texture2D? texture = null;
        if (image.Width > 0)
        {
            var loaded = Raylib.LoadTextureFromImage(image);
            if (loaded.Id != 0)
            {
                // Charts are drawn at their own size, so they need no mipmaps.
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(loaded, TextureWrap.Clamp);
                texture = loaded;
            }
        }

        Raylib.UnloadImage(image);
        if (texture is null)
        {
            Log.Warning($"The picture {sprite.Path} could not be made into a texture; it is not drawn.");
        }

        madeInMemory[sprite.Path] = (png, texture);
        return texture;
    }

    /// <summary>
    /// Starts decoding the picture file <paramref name="path"/> on the thread pool (reading, unpacking and its
    /// mipmaps are work for the processor alone); it is uploaded by <see cref="UploadDecoded"/> or when it is
    /// first drawn, whichever comes first. A picture loaded or being decoded already is left alone. Safe before
    /// the window is open: nothing here needs the graphics device.
    /// </summary>
    public void StartDecoding(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (textures.ContainsKey(path) || decoding.ContainsKey(path) || !File.Exists(path))
        {
            return;
        }

        decoding[path] = Task.Run(() => Decode(path));
    }

    /// <summary>
    /// Uploads at most <paramref name="most"/> of the pictures whose decoding has finished (main thread, once
    /// a frame): a picture's upload costs a fraction of a millisecond, its decoding several.
    /// </summary>
    public void UploadDecoded(int most)
    {
        if (decoding.Count == 0)
        {
            return;
        }

        foreach (var (path, _) in decoding.Where(d => d.Value.IsCompleted).Take(most).ToList())
        {
            Get(path);
        }
    }

    /// <summary>The texture of <paramref name="path"/>, or null when the file cannot be loaded.</summary>
    public Texture2D? Get(string path)
    {
        if (textures.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var started = FrameParts.Now();
        Texture2D? texture = null;
        if (decoding.Remove(path, out var pending))
        {
            // Decoded ahead (or still being decoded, which is waited for): only the upload is left.
            texture = Upload(path, pending.GetAwaiter().GetResult());
        }
        else if (!File.Exists(path))
        {
            Log.Warning($"Picture file {path} does not exist; it is not drawn.");
        }
        else
        {
            texture = Upload(path, Decode(path));
        }

        textures[path] = texture;
        PartTimer?.Piece("picture " + Path.GetFileName(path), started);
        return texture;
    }

    /// <summary>
    /// Reads the picture file and makes its mipmaps, on the processor: pictures are mostly drawn smaller than
    /// their files (cards), so mipmaps keep them smooth, and the graphics driver's own mipmap pass costs a
    /// software renderer about a tenth of a second on its first use, which the first frame would wait for.
    /// </summary>
    private static DecodedPicture Decode(string path)
    {
        var image = Raylib.LoadImage(path);
        var opaque = false;
        if (image.Width > 0)
        {
            opaque = HasNoTransparentPixel(image);
            Raylib.ImageMipmaps(ref image);
        }

        return new DecodedPicture(image, opaque);
    }

    /// <summary>Makes the decoded picture a texture (main thread) and frees the decoded pixels; null when it cannot be.</summary>
    private Texture2D? Upload(string path, DecodedPicture decoded)
    {
        if (decoded.Opaque)
        {
            opaque.Add(path);
        }

        var loaded = Raylib.LoadTextureFromImage(decoded.Image);
        Raylib.UnloadImage(decoded.Image);
        if (loaded.Id == 0)
        {
            Log.Warning($"Picture file {path} could not be loaded as a texture; it is not drawn.");
            return null;
        }

        // Each pixel is filtered within the one mipmap level nearest its size: blending two levels as
        // well (trilinear) costs a software renderer about a third more per card drawn, for a
        // difference no one sees in a card drawn at one size.
        Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(loaded, TextureWrap.Clamp);
        return loaded;
    }

    /// <summary>True when the picture file <paramref name="path"/> was loaded and has no pixel that lets what lies under it show.</summary>
    public bool IsOpaque(string path) => opaque.Contains(path);

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (texture is { } loaded)
            {
                Raylib.UnloadTexture(loaded);
            }
        }

        textures.Clear();
        foreach (var pending in decoding.Values)
        {
            Raylib.UnloadImage(pending.GetAwaiter().GetResult().Image);
        }

        decoding.Clear();
        foreach (var (_, texture) in madeInMemory.Values)
        {
            if (texture is { } loaded)
            {
                Raylib.UnloadTexture(loaded);
            }
        }

        madeInMemory.Clear();
    }

    private static unsafe bool HasNoTransparentPixel(Raylib_cs.Image image)
    {
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedR8G8B8:
                return true;
            case PixelFormat.UncompressedR8G8B8A8:
                // Four bytes a pixel, R, G, B, A.
                var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
                for (var alpha = 3; alpha < bytes.Length; alpha += 4)
                {
                    if (bytes[alpha] != byte.MaxValue)
                    {
                        return false;
                    }
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>A picture file's pixels with their mipmaps, and whether every pixel is opaque.</summary>
    private readonly record struct DecodedPicture(Raylib_cs.Image Image, bool Opaque);
}
