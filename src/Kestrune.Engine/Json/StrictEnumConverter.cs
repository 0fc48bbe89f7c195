/*
 * Turns one JSON token into a member of the enumeration T by looking up its exact name or checking
 * its number.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrune.Engine.Json;

/// <summary>One enumeration's names and numbers for <see cref="StrictEnumConverterFactory"/>.</summary>
internal sealed class StrictEnumConverter<T> : JsonConverter<T>
    where T : struct, Enum
{
    /// <summary>
    /// A lookup in this table refuses "1" or "A, B", which Enum.Parse alone would accept.
    /// </summary>
    private readonly Dictionary<string, T> byName = Enum.GetNames<T>().ToDictionary(name => name, Enum.Parse<T>, StringComparer.Ordinal);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String && byName.TryGetValue(reader.GetString()!, out var named)) return named;
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var number))
        {
            var numbered = (T)Enum.ToObject(typeof(T), number);
            if (Enum.IsDefined(numbered)) return numbered;
        }
        // Null and other tokens end here too; the serializer adds the path, from which
        // JsonRecordReader names the field.
        throw new JsonException();
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
