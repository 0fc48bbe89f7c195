using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>Reads the loading screen's tips from their data file.</summary>
public static class TipsFile
{
    /// <summary>The shipped tips file.</summary>
    public static string DefaultPath => Path.Combine(AppPaths.AssetsFolder, "tips", "tips.json");

    /// <summary>
    /// Reads a list of tips. A file that cannot be read, is not a list of tips, or holds a tip without text
    /// fails with a message that names the file and the entry.
    /// </summary>
    public static List<HintAndTip> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Tips file {path} cannot be read: {e.Message}", e);
        }

        if (!JsonReader.TryParse(text, out var root, out var parseError))
        {
            throw new InvalidDataException($"Tips file {path} is not JSON: {parseError}");
        }

        if (!AppRecords.Reader.TryRead<List<HintAndTip>>(root, out var tips, out var error))
        {
            throw new InvalidDataException($"Tips file {path}: {error}");
        }

        for (var i = 0; i < tips.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(tips[i].text))
            {
                throw new InvalidDataException($"Tips file {path}: [{i}].text is empty");
            }
        }

        return tips;
    }
}
