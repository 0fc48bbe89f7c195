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

    /// <summary>The largest amount in stakes: the ante, the bet and the prices of an exchange and of a bought game.</summary>
    public const float MaxStakes = 10_000f;

    /// <summary>The largest payout multiple, in bets.</summary>
    public const float MaxPayoutMultiple = 10_000f;

    /// <summary>The largest cap on a box's winning payout, in antes.</summary>
    public const float MaxPayoutCap = 1_000_000f;

    /// <summary>
    /// Upper limits of the amounts, with their unit. A single-precision value up to 3.4e38 is finite, but the
    /// table adds stakes and payouts over many rounds, and sums of such values become infinite and then NaN;
    /// within these limits every sum a table or a simulation makes stays an ordinary number.
    /// </summary>
    private static readonly Dictionary<string, (float Max, string Unit)> amountLimits = new(StringComparer.Ordinal)
    {
        [nameof(Rules.ante)] = (MaxStakes, "stakes"),
        [nameof(Rules.bet)] = (MaxStakes, "stakes"),
        [nameof(Rules.pricePerDraw)] = (MaxStakes, "stakes"),
        [nameof(Rules.buyPrice)] = (MaxStakes, "stakes"),
        [nameof(Rules.betForAK)] = (MaxPayoutMultiple, "bets"),
        [nameof(Rules.betForPair)] = (MaxPayoutMultiple, "bets"),
        [nameof(Rules.betForTwoPairs)] = (MaxPayoutMultiple, "bets"),
        [nameof(Rules.betForThreeOfAKind)] = (MaxPayoutMultiple, "bets"),
        [nameof(Rules.betForStraight)] = (MaxPayoutMultiple, "bets"),
        [nameof(Rules.betForFlush)] = (MaxPayoutMultiple, "bets"),
        [nameof(Rules.betForFullHouse)] = (MaxPayoutMultiple, "bets"),
        [nameof(Rules.betForFourOfAKind)] = (MaxPayoutMultiple, "bets"),
        [nameof(Rules.betForStraightFlush)] = (MaxPayoutMultiple, "bets"),
        [nameof(Rules.betForRoyalFlush)] = (MaxPayoutMultiple, "bets"),
        [nameof(Rules.maximumPayout)] = (MaxPayoutCap, "antes"),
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
        catch (ArgumentException e)
        {
            // Text with half a surrogate pair (possible in a string, never in a file read as UTF-8) is no JSON.
            throw new InvalidDataException($"{fileName}: not valid JSON: the text is not valid Unicode: {e.Message}", e);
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
        if (value is float limited && amountLimits.TryGetValue(fieldName, out var limit) && limited > limit.Max)
        {
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            return $"must be at most {limit.Max.ToString(culture)} ({limit.Unit}), not {limited.ToString(culture)}";
        }
        return null;
    }
}
