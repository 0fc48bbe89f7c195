/*
 * Finds four font files on the machine and holds them as loaded typefaces. Load resolves each face
 * by asking fc-match first and walks the font folders only if that yields nothing; a face found by
 * neither ends in an exception. The set owns the typefaces and the skins merely refer to them, so
 * it must be disposed only after the last card is drawn.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Kestrune.Tools.CardArt;

/// <summary>The DejaVu faces the card art is drawn with, located through fontconfig or the usual font folders.</summary>
internal sealed class FontSet : IDisposable
{
    private static readonly string[] FontRoots =
    [
        "/usr/share/fonts",
        "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
    ];

    public SKTypeface SansBold { get; }
    public SKTypeface SansCondensedBold { get; }
    public SKTypeface SerifBold { get; }
    public SKTypeface Sans { get; }

    private FontSet(SKTypeface sansBold, SKTypeface sansCondensedBold, SKTypeface serifBold, SKTypeface sans)
    {
        SansBold = sansBold;
        SansCondensedBold = sansCondensedBold;
        SerifBold = serifBold;
        Sans = sans;
    }

    public static FontSet Load() => new(
        LoadFace("DejaVuSans-Bold.ttf", "DejaVu Sans:style=Bold"),
        LoadFace("DejaVuSansCondensed-Bold.ttf", "DejaVu Sans:style=Condensed Bold"),
        LoadFace("DejaVuSerif-Bold.ttf", "DejaVu Serif:style=Bold"),
        LoadFace("DejaVuSans.ttf", "DejaVu Sans:style=Book"));

    private static SKTypeface LoadFace(string fileName, string pattern)
    {
        var path = AskFontconfig(pattern, fileName) ?? SearchFontRoots(fileName)
            ?? throw new FileNotFoundException($"Font {fileName} not found; install the DejaVu fonts (Debian: fonts-dejavu-core fonts-dejavu-extra).");
        return SKTypeface.FromFile(path)
            ?? throw new InvalidDataException($"Font file {path} could not be read.");
    }

    private static string? AskFontconfig(string pattern, string fileName)
    {
        try
        {
            // Passing the arguments as a list keeps a pattern with spaces, such as DejaVu
            // Sans:style=Bold, in one piece without quoting.
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["--format=%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            });
            if (process is null)
            {
                return null;
            }

            // The output is read to its end before waiting, because a child blocked on a full
            // output pipe would never exit.
            var path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            // fc-match answers with a substitute when the face is missing; only the named file will do.
            return Path.GetFileName(path) == fileName && File.Exists(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // A missing fc-match program raises this exception, and null sends LoadFace on to the
            // folder search.
            return null;
        }
    }

    /// <summary>
    /// Folders that do not exist are filtered out because enumerating them would throw. The lazy
    /// query stops at the first match, so the order of FontRoots decides between duplicates.
    /// </summary>
    private static string? SearchFontRoots(string fileName) => FontRoots
        .Where(Directory.Exists)
        .SelectMany(root => Directory.EnumerateFiles(root, fileName, SearchOption.AllDirectories))
        .FirstOrDefault();

    public void Dispose()
    {
        SansBold.Dispose();
        SansCondensedBold.Dispose();
        SerifBold.Dispose();
        Sans.Dispose();
    }
}
