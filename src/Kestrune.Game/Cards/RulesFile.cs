using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kestrune.Game.Cards;

/// <summary>
/// Reads a rule set from its JSON file: an object whose keys are the <see cref="Rules"/> field names,
/// enumerations written as their names. Fields the file leaves out keep their new-object values.
/// Any fault fails the whole load with an <see cref="InvalidDataException"/> naming the file and the field,
/// so a table never plays on a half-read rule set. Every field is checked first, so that one message lists
/// all the faults of a file in words a rule-set author reads; System.Text.Json then binds the checked file.
/// </summary>
public static class RulesFile
{
    private static readonly Dictionary<string, JsonPropertyInfo> fieldsByName =
        RulesJsonContext.Default.Rules.Properties.ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>Fields whose value limits the table applies besides the type of the value.</summary>
    private static readonly Dictionary<string, (int Min, int Max)> integerRanges = new(StringComparer.Ordinal)
    {
        [nameof(Rules.numberOfBoxes)] = (1, 7),
        [nameof(Rules.openedDealer)] = (1, 5),
    };

    public static Rules Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the rule set cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a rule set from JSON text; <paramref name="fileName"/> names the source in errors.</summary>
    public static Rules Parse(string json, string fileName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fileName}: not valid JSON: {e.Message}", e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{fileName}: a rule set is a JSON object of rule fields");

            var errors = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                string? name = NameOf(property);
                if (name is null)
                {
                    errors.Add($"{fileName}: a field name is not valid text");
                    continue;
                }
                string? problem = CheckField(name, property.Value, seen);
                if (problem != null)
                    errors.Add($"{fileName}: field '{name}' {problem}");
            }
            if (errors.Count > 0)
                throw new InvalidDataException(string.Join(Environment.NewLine, errors));

            try
            {
                return document.RootElement.Deserialize(RulesJsonContext.Default.Rules)
                    ?? throw new InvalidDataException($"{fileName}: a rule set is a JSON object of rule fields");
            }
            catch (JsonException e)
            {
                // Every value was checked above; a refusal here is a fault of the file all the same.
                throw new InvalidDataException($"{fileName}: {e.Message}", e);
            }
        }
    }

    private static string? CheckField(string name, JsonElement element, HashSet<string> seen)
    {
        if (!fieldsByName.TryGetValue(name, out JsonPropertyInfo? field))
            return "is not a rule field";
        if (!seen.Add(name))
            return "appears more than once";
        return TryRead(field.PropertyType, element, out object? value) ?? CheckLimits(name, value!);
    }

    // JSON may escape half of a surrogate pair ("\uD800"), which the JSON reader refuses to turn into text:
    // reading such a name or text throws, so it is caught here and reported as a fault of the file.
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

    private static string? TextOf(JsonElement element)
    {
        try
        {
            return element.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Converts one JSON value to the field's type, or says why it cannot.</summary>
    private static string? TryRead(Type type, JsonElement element, out object? value)
    {
        value = null;
        if (type == typeof(bool))
        {
            if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return "must be true or false";
            value = element.GetBoolean();
        }
        else if (type == typeof(float))
        {
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetSingle(out float number) || !float.IsFinite(number))
                return "must be a number";
            value = number;
        }
        else if (type == typeof(int))
        {
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int number))
                return "must be a whole number";
            value = number;
        }
        else if (type.IsEnum)
        {
            string[] names = Enum.GetNames(type);
            string? text = element.ValueKind == JsonValueKind.String ? TextOf(element) : null;
            if (text is null || Array.IndexOf(names, text) < 0)
                return $"must be one of {string.Join(", ", names)}";
            value = Enum.Parse(type, text);
        }
        else
        {
            return $"has a type the rule set file cannot hold ({type.Name})";
        }
        return null;
    }

    private static string? CheckLimits(string fieldName, object value)
    {
        if (integerRanges.TryGetValue(fieldName, out var range))
        {
            int number = (int)value;
            if (number < range.Min || number > range.Max)
                return $"must be from {range.Min} to {range.Max}, not {number}";
        }
        // Prices, payouts, the cap, the ante and the bet are amounts of money: none may be negative.
        if (value is float amount && amount < 0)
            return $"must not be negative, not {amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        return null;
    }
}
