using Raylib_cs;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// The window's textures, one per picture file, loaded the first time a sprite with that path is drawn.
/// A file that cannot be loaded is reported once and then drawn as nothing, so a missing card picture
/// does not flood the log every frame. Whether a file's picture is wholly opaque is noted as it loads, so
/// that a frame need not clear what such a picture covers.
/// </summary>
public sealed class RaylibTextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    // The files whose every pixel is opaque.
    private readonly HashSet<string> opaque = new(StringComparer.Ordinal);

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

    /// <summary>The texture of <paramref name="path"/>, or null when the file cannot be loaded.</summary>
    public Texture2D? Get(string path)
    {
        if (textures.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var started = FrameParts.Now();
        Texture2D? texture = null;
        if (!File.Exists(path))
        {
            Log.Warning($"Picture file {path} does not exist; it is not drawn.");
        }
        else
        {
            // Pictures are mostly drawn smaller than their files (cards), so mipmaps keep them smooth. They are
            // made on the processor before the upload: the graphics driver's own mipmap pass costs a software
            // renderer about a tenth of a second on its first use, which the first frame would wait for.
            var image = Raylib.LoadImage(path);
            if (image.Width > 0)
            {
                if (HasNoTransparentPixel(image))
                {
                    opaque.Add(path);
                }

                Raylib.ImageMipmaps(ref image);
            }

            var loaded = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (loaded.Id == 0)
            {
                Log.Warning($"Picture file {path} could not be loaded as a texture; it is not drawn.");
            }
            else
            {
                // Each pixel is filtered within the one mipmap level nearest its size: blending two levels as
                // well (trilinear) costs a software renderer about a third more per card drawn, for a
                // difference no one sees in a card drawn at one size.
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(loaded, TextureWrap.Clamp);
                texture = loaded;
            }
        }

        textures[path] = texture;
        PartTimer?.Piece("picture " + Path.GetFileName(path), started);
        return texture;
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
}
