using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kestrune.Engine.Json;

/// <summary>
/// Fills plain records from JSON with System.Text.Json's serializer, on the metadata of one resolver: an
/// assembly's source-generated context, or reflection for records no context lists. Input comes from servers
/// and data files, so bad input never throws: a record is read as a whole or not at all, and the error names
/// the first field that could not be read, for example "cards[3].suit: expected one of Clubs, Diamonds,
/// Hearts, Spades but found \"Stars\"".
/// </summary>
/// <remarks>
/// Records are filled by name: each public field and each public settable property takes the member of
/// exactly the same name (case included). Members the record lacks are ignored and fields the object lacks
/// keep the record's defaults. Enumerations are read from their exact names or defined numbers, numbers only
/// when they fit their field (no text for a number, no infinity). A record type the resolver does not know is
/// a fault of the program, not of the input, and throws the serializer's <see cref="NotSupportedException"/>.
/// </remarks>
public sealed class JsonRecordReader
{
    private readonly JsonSerializerOptions options;

    /// <param name="records">Where the records' metadata comes from; a source-generated context must be
    /// generated with fields included.</param>
    public JsonRecordReader(IJsonTypeInfoResolver records)
    {
        ArgumentNullException.ThrowIfNull(records);
        options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = records,
            Converters = { new StrictEnumConverterFactory(), new FiniteSingleConverter(), new FiniteDoubleConverter() },
        };
        options.MakeReadOnly();
    }

    /// <summary>Records by reflection: for records that no source-generated context lists.</summary>
    public static JsonRecordReader ByReflection { get; } = new(new DefaultJsonTypeInfoResolver());

    /// <summary>Reads a whole value of type <typeparamref name="T"/> (a record, a list, a plain value).</summary>
    public bool TryRead<T>(JsonValue value, out T result, out string error)
    {
        var type = TypeInfo<T>();
        if (!value.IsDefined)
        {
            result = default!;
            error = JsonReadError.Mismatch(type, value);
            return false;
        }
        try
        {
            result = value.Element.Deserialize(type)!;
            if (result is null)
            {
                error = "the value cannot be read as " + typeof(T).Name;
                return false;
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            result = default!;
            error = JsonReadError.Describe(type, value, e.Path);
            return false;
        }
    }

    /// <summary>Parses <paramref name="text"/> and reads it as <typeparamref name="T"/>.</summary>
    public bool TryRead<T>(string? text, out T result, out string error)
    {
        result = default!;
        if (string.IsNullOrWhiteSpace(text)) return JsonReader.TryParse(text, out _, out error);
        try
        {
            // Straight from the text: a good answer needs no document of its own.
            result = JsonSerializer.Deserialize(text, TypeInfo<T>())!;
            if (result is not null)
            {
                error = "";
                return true;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // Bad syntax, a field that does not fit or text that is no Unicode: the parse below tells which, and where.
        }
        result = default!;
        if (!JsonReader.TryParse(text, out var root, out error)) return false;
        return TryRead(root, out result, out error);
    }

    /// <summary>Fills the fields of an existing record from an object's members. Nothing is changed
    /// unless every present member could be read.</summary>
    public bool TryFill(JsonValue source, object record, out string error)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!source.IsObject)
        {
            error = "expected an object";
            return false;
        }
        var assignments = new List<(JsonPropertyInfo Member, object? Value)>();
        foreach (var member in options.GetTypeInfo(record.GetType()).Properties)
        {
            if (member.Set == null || !source.TryGetMember(member.Name, out var memberValue)) continue;
            var memberType = options.GetTypeInfo(member.PropertyType);
            try
            {
                assignments.Add((member, memberValue.Element.Deserialize(memberType)));
            }
            catch (JsonException e)
            {
                error = JsonReadError.Describe(memberType, memberValue, e.Path, member.Name);
                return false;
            }
        }
        foreach (var (member, value) in assignments) member.Set!(record, value);
        error = "";
        return true;
    }

    private JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
}
