namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// The window's TrueType file read into memory with how far each common character moves the pen; the
/// extended characters' advances are measured later, on the thread pool once asked for
/// (<see cref="StartExtendedAdvances"/>), since only a name or a message with such letters needs them and the
/// start has better uses for the processor. Or, when there is no usable file, why not.
/// </summary>
internal sealed class FontData
{
    /// <summary>The size the advances of the extended characters are read at (error under 1/64).</summary>
    private const int ExtendedReferenceSize = 64;

    private static readonly Dictionary<int, float> NoAdvances = new();

    private readonly Lazy<Task<Dictionary<int, float>>> extendedAdvances;

    private FontData(string? path, byte[] bytes, Dictionary<int, float> advances, Func<Task<Dictionary<int, float>>> measureExtended, string? problem)
    {
        Path = path;
        Bytes = bytes;
        Advances = advances;
        extendedAdvances = new Lazy<Task<Dictionary<int, float>>>(measureExtended);
        Problem = problem;
    }

    /// <summary>Stands for a system where no font file was found.</summary>
    public static FontData NotFound { get; } = Failed(null, "no TrueType font file was found on this system");

    public string? Path { get; }

    public byte[] Bytes { get; }

    /// <summary>The common characters' advances in font sizes, read at the largest atlas size (error under 1/160).</summary>
    public Dictionary<int, float> Advances { get; }

    /// <summary>The extended characters' advances in font sizes, measured from the first time they are asked for.</summary>
    public Task<Dictionary<int, float>> ExtendedAdvances => extendedAdvances.Value;

    /// <summary>Why the file cannot be used, or null when it can.</summary>
    public string? Problem { get; }

    /// <summary>Reads and measures the file at <paramref name="path"/>; never throws (a bad file gives a <see cref="Problem"/>).</summary>
    public static FontData Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(path, $"the font file {path} could not be loaded");
        }

        var advances = GlyphSheet.ReadAdvances(bytes, RaylibFontCache.LargestAtlasSize, RaylibFontCache.Codepoints);
        if (advances is null)
        {
            return Failed(path, $"the font file {path} could not be loaded");
        }

        return new FontData(
            path,
            bytes,
            advances,
            () => Task.Run(() => GlyphSheet.ReadAdvances(bytes, ExtendedReferenceSize, RaylibFontCache.ExtendedCodepoints) ?? NoAdvances),
            null);
    }

    private static FontData Failed(string? path, string problem) =>
        new(path, Array.Empty<byte>(), NoAdvances, () => Task.FromResult(NoAdvances), problem);

    /// <summary>Starts measuring the extended characters on the thread pool, when that has not begun.</summary>
    public void StartExtendedAdvances() => _ = ExtendedAdvances;
}
