using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// The rule sets a table can play under: the shipped ones in the assets' rules folder (the default first) and
/// the player's own files in the rules folder beside the preferences. Every file is read and checked when the
/// list is made, so a bad one is listed with its message and is never chosen. The choice is kept in the
/// preferences by its key; a stored key that names no good rule set falls back to the default.
/// </summary>
public static class RulePresets
{
    public const string SelectedRuleSetKey = "selectedRuleSet";
    public const string DefaultId = "default";

    /// <summary>The key prefix of the player's own files, so that one named like a shipped set stays apart.</summary>
    public const string OwnPrefix = "own:";

    /// <summary>A rule set is a few dozen fields; a larger file is refused unread rather than held in memory.</summary>
    public const long MaximumFileBytes = 64 * 1024;

    public static string ShippedFolder => Path.Combine(AppPaths.AssetsFolder, "rules");

    /// <summary>The player's own rule sets live in the config folder, where the preferences are.</summary>
    public static string OwnFolderOf(PreferencesStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(preferences.FilePath)) ?? ".", "rules");
    }

    /// <summary>The shipped rule sets (the default first, then by name), then the player's own by name.</summary>
    public static IReadOnlyList<RulePreset> List(string shippedFolder, string? ownFolder)
    {
        var presets = new List<RulePreset>();
        foreach (var path in JsonFiles(shippedFolder).OrderBy(p => StemOf(p) == DefaultId ? 0 : 1).ThenBy(StemOf, StringComparer.Ordinal))
        {
            presets.Add(Read(StemOf(path), path, ownFile: false));
        }

        if (ownFolder != null)
        {
            foreach (var path in JsonFiles(ownFolder).OrderBy(StemOf, StringComparer.Ordinal))
            {
                presets.Add(Read(OwnPrefix + StemOf(path), path, ownFile: true));
            }
        }

        return presets;
    }

    /// <summary>The list as the app offers it, with the player's files beside <paramref name="preferences"/>.</summary>
    public static IReadOnlyList<RulePreset> List(PreferencesStore? preferences) =>
        List(ShippedFolder, preferences == null ? null : OwnFolderOf(preferences));

    /// <summary>
    /// The rule set the preferences choose among <paramref name="presets"/>; without a stored choice, or when
    /// the stored one is gone or has become bad, the shipped default (with a warning for a lost choice).
    /// </summary>
    public static RulePreset Chosen(PreferencesStore? preferences, IReadOnlyList<RulePreset> presets)
    {
        ArgumentNullException.ThrowIfNull(presets);
        var fallback = presets.FirstOrDefault(p => p.Id == DefaultId)
            ?? new RulePreset(DefaultId, NameOf(DefaultId), Path.Combine(ShippedFolder, DefaultId + ".json"), false, null);
        if (preferences == null || !preferences.HasKey(SelectedRuleSetKey))
        {
            return fallback;
        }

        var id = preferences.GetString(SelectedRuleSetKey);
        var stored = presets.FirstOrDefault(p => p.Id == id);
        if (stored is { CanBeChosen: true })
        {
            return stored;
        }

        Log.Warning(stored == null
            ? $"The chosen rule set \"{id}\" is no longer there; the table plays the default rule set."
            : $"The chosen rule set \"{stored.Name}\" cannot be used ({stored.Problem}); the table plays the default rule set.");
        return fallback;
    }

    /// <summary>The name a player reads for a rule set file: its file name without the extension, in words.</summary>
    public static string NameOf(string path)
    {
        var words = StemOf(path).Replace('-', ' ').Replace('_', ' ').Trim();
        return words.Length == 0 ? "Unnamed" : char.ToUpper(words[0], CultureInfo.InvariantCulture) + words[1..];
    }

    private static RulePreset Read(string id, string path, bool ownFile)
    {
        var name = NameOf(path);
        var fileName = Path.GetFileName(path);
        try
        {
            if (new FileInfo(path).Length > MaximumFileBytes)
            {
                return new RulePreset(id, name, path, ownFile, $"{fileName}: the file is larger than {MaximumFileBytes / 1024} KB, too large for a rule set");
            }

            // Errors name the file only: the folder is the player's own and says nothing to the reader.
            RulesFile.Parse(File.ReadAllText(path), fileName);
            return new RulePreset(id, name, path, ownFile, null);
        }
        catch (InvalidDataException e)
        {
            return new RulePreset(id, name, path, ownFile, e.Message.ReplaceLineEndings("; "));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new RulePreset(id, name, path, ownFile, $"{fileName}: the rule set cannot be read: {e.Message}");
        }
    }

    private static IEnumerable<string> JsonFiles(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The rule sets in the folder \"{Path.GetFileName(folder)}\" cannot be listed: {e.Message}");
            return [];
        }
    }

    private static string StemOf(string path) => Path.GetFileNameWithoutExtension(path);
}
