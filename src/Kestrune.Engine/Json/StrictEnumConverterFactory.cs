using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrune.Engine.Json;

/// <summary>
/// Reads enumerations from their exact names or their defined numbers. The serializer's own string-enum
/// converter also takes names in any case and numbers no member has, which no data file or server means.
/// </summary>
internal sealed class StrictEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(StrictEnumConverter<>).MakeGenericType(typeToConvert))!;
}
