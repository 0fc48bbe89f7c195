using System.Diagnostics;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// Finds the TrueType file the window draws its text with: DejaVu Sans through fontconfig first, then the
/// places where the usual systems keep it. DejaVu Sans is the choice because one file holds Latin, Greek,
/// Cyrillic and the card suits; Noto Sans (no suits) and the others follow. Returns null when none of them
/// holds a readable font file.
/// </summary>
public static class SystemFontLocator
{
    /// <summary>Where DejaVu Sans (or a sans-serif font close to it) lives when fontconfig cannot say.</summary>
    public static readonly IReadOnlyList<string> UsualPaths = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    /// <summary>Finds the font on this system: what fontconfig names, else the first usual path that exists.</summary>
    public static string? Find() => Find(AskFontconfig, UsualPaths, File.Exists);

    /// <summary>
    /// The search with its sources passed in: <paramref name="fontconfig"/> gives fontconfig's answer (or
    /// null), <paramref name="candidates"/> are tried in order, <paramref name="exists"/> tells whether a file is there.
    /// Only TrueType and OpenType files count: fontconfig may answer with a bitmap font the window cannot load.
    /// </summary>
    public static string? Find(Func<string?> fontconfig, IEnumerable<string> candidates, Func<string, bool> exists)
    {
        var answer = fontconfig()?.Trim();
        if (!string.IsNullOrEmpty(answer) && IsOutlineFont(answer) && exists(answer))
        {
            return answer;
        }

        return candidates.FirstOrDefault(path => IsOutlineFont(path) && exists(path));
    }

    private static bool IsOutlineFont(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>Asks fc-match for DejaVu Sans; null when fontconfig is not installed or does not answer in time.</summary>
    private static string? AskFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add("DejaVu Sans");
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
