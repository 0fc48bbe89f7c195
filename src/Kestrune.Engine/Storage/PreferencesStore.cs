using System.Globalization;
using System.Text.Json;

namespace Kestrune.Engine.Storage;

/// <summary>
/// The player's preferences: text, integer and float values by key, kept in one JSON file.
/// </summary>
/// <remarks>
/// Changes live in memory until they are written: by <see cref="Save"/>, by <see cref="Tick"/> shortly
/// after a change (the app drives it every frame through <see cref="PreferencesAutoSave"/>), and by
/// <see cref="Dispose"/> when the app ends. Every write replaces the file atomically. A file that cannot be
/// read is set aside under a time-stamped name with one warning, and the store starts from the defaults,
/// so the app starts whatever the file holds.
/// The file is one object whose members are the keys; each value is an object with a single member
/// that names its kind: <c>{"MasterVolume": {"float": 0.5}, "email": {"string": "a@b.c"}}</c>.
/// </remarks>
public sealed class PreferencesStore : IDisposable
{
    public const string DefaultFileName = "preferences.json";

    private const string StringKind = "string";
    private const string IntKind = "int";
    private const string FloatKind = "float";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;
    private double? dirtySince;
    private bool lastSaveFailed;

    /// <param name="filePath">The preferences file, usually <see cref="DefaultFileName"/> in the config folder.</param>
    public PreferencesStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store in its usual file in <paramref name="configFolder"/>.</summary>
    public static PreferencesStore InFolder(string configFolder) => new(Path.Combine(configFolder, DefaultFileName));

    public string FilePath { get; }

    /// <summary>How long after a change <see cref="Tick"/> writes the file; a burst of changes (a slider
    /// being dragged) is written once.</summary>
    public double SaveDelaySeconds { get; set; } = 0.5;

    /// <summary>Whether there are changes not yet written.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Stands for a crash between writing the temporary file and renaming it (tests only).</summary>
    internal Action? BeforeReplace { get; set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var value) && value is float number ? number : defaultValue;

    public void SetString(string key, string value) => Put(key, value ?? "");

    public void SetInt(string key, int value) => Put(key, value);

    public void SetFloat(string key, float value) => Put(key, value);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) MarkDirty();
    }

    /// <summary>Writes the values to the file at once. Returns false (after a warning) when the file
    /// could not be written; the changes stay pending and a later save tries again.</summary>
    public bool Save()
    {
        try
        {
            StorageFiles.WriteAtomically(FilePath, Serialize(), ownerOnly: true, BeforeReplace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!lastSaveFailed) Log.Warning($"The preferences could not be written to {FilePath}: {e.Message}");
            lastSaveFailed = true;
            dirtySince = null;
            return false;
        }
        lastSaveFailed = false;
        dirty = false;
        dirtySince = null;
        return true;
    }

    /// <summary>Writes pending changes once they are <see cref="SaveDelaySeconds"/> old, measured on the
    /// caller's clock (the host's total time).</summary>
    public void Tick(double nowSeconds)
    {
        if (!dirty) return;
        dirtySince ??= nowSeconds;
        if (nowSeconds - dirtySince.Value >= SaveDelaySeconds) Save();
    }

    /// <summary>Writes pending changes; the app calls it when it ends.</summary>
    public void Dispose()
    {
        if (dirty) Save();
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (!dirty) dirtySince = null;
        dirty = true;
    }

    private void Load()
    {
        StorageFiles.RemoveLeftoverTemporaries(FilePath);
        if (!File.Exists(FilePath)) return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }
        if (!TryParse(text, out var read, out var reason))
        {
            SetAside(reason);
            return;
        }
        foreach (var (key, value) in read) values[key] = value;
    }

    private void SetAside(string reason)
    {
        var aside = StorageFiles.MoveAside(FilePath);
        var where = aside == null ? "it could not be moved aside" : "it was moved to " + aside;
        Log.Warning($"The preferences file {FilePath} could not be read ({reason}); {where} and the defaults are used.");
    }

    private static bool TryParse(string text, out List<(string Key, object Value)> read, out string reason)
    {
        read = new List<(string, object)>();
        if (!JsonReader.TryParse(text, out var root, out reason)) return false;
        if (!root.IsObject)
        {
            reason = "the file does not hold an object";
            return false;
        }
        foreach (var key in root.Keys)
        {
            var entry = root[key];
            if (entry.Count != 1 || !TryReadEntry(entry, out var value))
            {
                reason = $"the value of \"{key}\" is not one of {{\"string\": ...}}, {{\"int\": ...}}, {{\"float\": ...}}";
                return false;
            }
            read.Add((key, value));
        }
        reason = "";
        return true;
    }

    private static bool TryReadEntry(JsonValue entry, out object value)
    {
        value = "";
        if (entry[StringKind].TryGetString(out var text)) value = text;
        else if (entry[IntKind].TryGetInt32(out var number)) value = number;
        else if (entry[FloatKind].TryGetSingle(out var single)) value = single;
        else if (entry[FloatKind].TryGetString(out var special) && TryParseNonFinite(special, out var nonFinite)) value = nonFinite;
        else return false;
        return true;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JsonReader.CompactOptions.Encoder }))
        {
            writer.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (values[key])
                {
                    case string text:
                        writer.WriteString(StringKind, text);
                        break;
                    case int number:
                        writer.WriteNumber(IntKind, number);
                        break;
                    case float single when float.IsFinite(single):
                        writer.WriteNumber(FloatKind, single);
                        break;
                    case float single:
                        // JSON has no numbers for these; keep them as words rather than fail the whole save.
                        writer.WriteString(FloatKind, single.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static bool TryParseNonFinite(string text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return !float.IsFinite(value);
    }
}
