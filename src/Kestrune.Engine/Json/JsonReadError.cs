/*
 * Builds the text that explains why a JSON value did not fit a type. Describe cuts the
 * serializer's path into steps and follows them through the type metadata and the data side by
 * side, so that both end at the same field. Mismatch then words what that field takes against what
 * is there, using Expected for the type and Found for the value. A step the metadata cannot follow
 * ends the walk, and the message is about the deepest field reached.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kestrune.Engine.Json;

/// <summary>
/// Turns the serializer's failure into a message for a person: the field as the data names it
/// ("cards[3].suit"), what that field takes and what the data holds there.
/// </summary>
internal static class JsonReadError
{
    /// <summary>Describes why <paramref name="value"/> could not be read as <paramref name="root"/>'s type, at the
    /// serializer's <paramref name="serializerPath"/> ("$.cards[3].suit"), below <paramref name="prefix"/>.</summary>
    public static string Describe(JsonTypeInfo root, JsonValue value, string? serializerPath, string prefix = "")
    {
        // With no usable path the loop does not run, and the message describes the root value
        // under the prefix alone.
        var type = root;
        var path = prefix;
        foreach (var step in Steps(serializerPath))
        {
            // Path and value move only after the type has, so the three keep naming the same field
            // when the walk stops early.
            var next = StepInto(type, step);
            if (next == null) break;
            type = next;
            // The dot is left out only at the very start: "cards", then "cards[3]", then
            // "cards[3].suit". With the prefix "save" the first step gives "save.cards".
            path = step.Index is { } index
                ? path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]"
                : path.Length == 0 ? step.Name! : path + "." + step.Name;
            value = step.Index is { } at ? value[at] : value[step.Name!];
        }
        var message = Mismatch(type, value);
        return path.Length == 0 ? message : path + ": " + message;
    }

    /// <summary>What a field of <paramref name="type"/> takes, against what <paramref name="value"/> holds.</summary>
    public static string Mismatch(JsonTypeInfo type, JsonValue value)
    {
        var underlying = Nullable.GetUnderlyingType(type.Type);
        var target = underlying ?? type.Type;
        // Null is reported here only for value types that are not nullable; for other types the
        // checks below choose the wording.
        if (value.IsNull && type.Type.IsValueType && underlying == null)
        {
            return "expected " + Expected(target) + " but found null";
        }
        if (target.IsEnum) return "expected one of " + string.Join(", ", Enum.GetNames(target)) + " but found " + Found(value);
        // A nullable field is judged by the metadata of the type it wraps, so a nullable struct is
        // described as the struct would be.
        var kind = underlying != null ? type.Options.GetTypeInfo(target).Kind : type.Kind;
        return kind switch
        {
            JsonTypeInfoKind.Enumerable => "expected a list",
            JsonTypeInfoKind.Dictionary or JsonTypeInfoKind.Object => "expected an object",
            _ => "expected " + Expected(target) + " but found " + Found(value),
        };
    }

    /// <summary>
    /// Gives the metadata one step further down, or null when the step does not suit the type, such
    /// as an index into an object or a name into a list.
    /// </summary>
    private static JsonTypeInfo? StepInto(JsonTypeInfo type, Step step)
    {
        var underlying = Nullable.GetUnderlyingType(type.Type);
        if (underlying != null) type = type.Options.GetTypeInfo(underlying);
        switch (type.Kind)
        {
            case JsonTypeInfoKind.Object when step.Name != null:
                foreach (var property in type.Properties)
                {
                    // Name is the property's name in the JSON, not the C# one, and the comparison
                    // is case-sensitive.
                    if (property.Name == step.Name) return type.Options.GetTypeInfo(property.PropertyType);
                }
                return null;
            // A dictionary accepts whatever name comes, since its keys are data; its ElementType
            // is the type of the values.
            case JsonTypeInfoKind.Dictionary when step.Name != null:
            case JsonTypeInfoKind.Enumerable when step.Index != null:
                return type.ElementType is { } element ? type.Options.GetTypeInfo(element) : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Steps sets exactly one of the two, which is why Describe may use Name! when Index is null.
    /// </summary>
    private readonly record struct Step(string? Name, int? Index);

    /// <summary>The steps of a serializer path: "$.a['b c'][2]" gives a, b c, 2.</summary>
    private static List<Step> Steps(string? path)
    {
        // Parsing stops at the first piece it cannot read and returns the steps found so far. In
        // "$.a['b c'][2]" the index i goes 1, 3, 10, 13, and 13 is the length.
        var steps = new List<Step>();
        if (string.IsNullOrEmpty(path) || path[0] != '$') return steps;
        var i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                var end = i + 1;
                while (end < path.Length && path[end] != '.' && path[end] != '[') end++;
                steps.Add(new Step(path[(i + 1)..end], null));
                i = end;
            }
            else if (path.AsSpan(i).StartsWith("['", StringComparison.Ordinal))
            {
                var end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0) break;
                steps.Add(new Step(path[(i + 2)..end], null));
                i = end + 2;
            }
            else if (path[i] == '[')
            {
                var end = path.IndexOf(']', i);
                // NumberStyles.None admits digits alone; a sign, a space, an empty index or a
                // number too big for int ends the parsing.
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index)) break;
                steps.Add(new Step(null, index));
                i = end + 1;
            }
            else
            {
                break;
            }
        }
        return steps;
    }

    private static string Expected(Type type)
    {
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
            type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte))
        {
            // Names the .NET type, so 300 in a byte field reads "a whole number in the range of
            // Byte but found 300".
            return "a whole number in the range of " + type.Name;
        }
        return "a value of type " + type.Name;
    }

    /// <summary>
    /// The quotes tell the text "5" from the number 5. A missing member is Undefined and reads as
    /// "nothing", distinct from an explicit null.
    /// </summary>
    private static string Found(JsonValue value) => value.Kind switch
    {
        JsonKind.String => "\"" + value.GetString() + "\"",
        JsonKind.Number or JsonKind.Boolean => value.ToCompactJson(),
        JsonKind.Array => "a list",
        JsonKind.Object => "an object",
        JsonKind.Null => "null",
        _ => "nothing",
    };
}
