using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrune.Engine.Json;

/// <summary>Reads a float only when it fits: the serializer turns 1e39 into infinity, which no money or volume may be.</summary>
internal sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var value) && float.IsFinite(value) ? value : throw new JsonException();

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
