using System.Text.Json;

namespace Kestrune.Engine.Json;

/// <summary>
/// A read-only JSON value. Reading never throws: a member that is missing, an index past the end or
/// a value of another kind answers with <see cref="Undefined"/> or a false Try result, so callers can
/// walk untrusted documents without guarding every step.
/// </summary>
public readonly struct JsonValue
{
    private readonly JsonElement element;
    private readonly bool defined;

    internal JsonValue(JsonElement element)
    {
        this.element = element;
        defined = element.ValueKind != JsonValueKind.Undefined;
    }

    public static JsonValue Undefined => default;

    /// <summary>The parsed element, for the serializer; only meaningful while <see cref="IsDefined"/>.</summary>
    internal JsonElement Element => element;

    public JsonKind Kind => !defined ? JsonKind.Undefined : element.ValueKind switch
    {
        JsonValueKind.Null => JsonKind.Null,
        JsonValueKind.True or JsonValueKind.False => JsonKind.Boolean,
        JsonValueKind.Number => JsonKind.Number,
        JsonValueKind.String => JsonKind.String,
        JsonValueKind.Array => JsonKind.Array,
        JsonValueKind.Object => JsonKind.Object,
        _ => JsonKind.Undefined,
    };

    public bool IsDefined => defined;
    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>The member names of an object in the order of the text, each name once
    /// (a repeated name keeps its first position). Empty for anything but an object.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            if (!IsObject) return Array.Empty<string>();
            var keys = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                if (NameOf(property) is { } name && seen.Add(name)) keys.Add(name);
            }
            return keys;
        }
    }

    /// <summary>The member of that exact name; a repeated name yields its last value, as browsers do.</summary>
    public JsonValue this[string name] => TryGetMember(name, out var member) ? member : Undefined;

    /// <summary>The array element at that index, or <see cref="Undefined"/>.</summary>
    public JsonValue this[int index] =>
        IsArray && index >= 0 && index < element.GetArrayLength() ? new JsonValue(element[index]) : Undefined;

    /// <summary>The number of elements of an array or of members of an object; 0 otherwise.</summary>
    public int Count => Kind switch
    {
        JsonKind.Array => element.GetArrayLength(),
        JsonKind.Object => Keys.Count,
        _ => 0,
    };

    public IEnumerable<JsonValue> Items
    {
        get
        {
            if (!IsArray) yield break;
            foreach (var item in element.EnumerateArray()) yield return new JsonValue(item);
        }
    }

    public bool HasMember(string name) => TryGetMember(name, out _);

    public bool TryGetMember(string name, out JsonValue member)
    {
        member = Undefined;
        if (!IsObject) return false;
        var found = false;
        foreach (var property in element.EnumerateObject())
        {
            if (NameOf(property) == name)
            {
                member = new JsonValue(property.Value);
                found = true;
            }
        }
        return found;
    }

    public bool TryGetString(out string value)
    {
        value = "";
        if (Kind != JsonKind.String) return false;
        try
        {
            value = element.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            // An escaped half of a surrogate pair ("\uD800") is JSON, but no text: not a string to read.
            return false;
        }
    }

    public bool TryGetBoolean(out bool value)
    {
        value = false;
        if (Kind != JsonKind.Boolean) return false;
        value = element.GetBoolean();
        return true;
    }

    public bool TryGetInt32(out int value)
    {
        value = 0;
        return Kind == JsonKind.Number && element.TryGetInt32(out value);
    }

    public bool TryGetInt64(out long value)
    {
        value = 0;
        return Kind == JsonKind.Number && element.TryGetInt64(out value);
    }

    public bool TryGetDouble(out double value)
    {
        value = 0;
        return Kind == JsonKind.Number && element.TryGetDouble(out value) && double.IsFinite(value);
    }

    public bool TryGetSingle(out float value)
    {
        value = 0;
        if (!TryGetDouble(out var wide) || wide > float.MaxValue || wide < float.MinValue) return false;
        value = (float)wide;
        return true;
    }

    /// <summary>The text of a string value, or <paramref name="fallback"/> for anything else.</summary>
    public string GetString(string fallback = "") => TryGetString(out var text) ? text : fallback;

    /// <summary>The value written back as compact JSON (no insignificant blanks); empty for
    /// <see cref="Undefined"/>.</summary>
    public string ToCompactJson()
    {
        if (!defined) return "";
        try
        {
            return JsonSerializer.Serialize(element, JsonReader.CompactOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A value holding half a surrogate pair cannot be written again as text; its own text stands in.
            return element.GetRawText();
        }
    }

    /// <summary>A member's name, or null when it is half a surrogate pair and so no text (nobody can ask for it by name).</summary>
    private static string? NameOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public override string ToString() => ToCompactJson();
}
