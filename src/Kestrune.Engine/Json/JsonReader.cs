using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrune.Engine.Json;

/// <summary>
/// Parses JSON text and fills plain records from it. Input comes from servers and data files, so
/// nothing here throws on bad input: parsing answers with <see cref="JsonValue.Undefined"/> and an
/// error text, and filling a record either succeeds as a whole or reports the first field it could not read.
/// </summary>
/// <remarks>
/// The record operations here read by reflection (<see cref="JsonRecordReader.ByReflection"/>); an assembly
/// with a source-generated context reads its records through its own <see cref="JsonRecordReader"/>.
/// </remarks>
public static class JsonReader
{
    internal static readonly JsonSerializerOptions CompactOptions = new()
    {
        WriteIndented = false,
        // Compact text is shown to players (server messages); keep accented letters readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    /// <summary>Parses <paramref name="text"/>; unreadable text gives <see cref="JsonValue.Undefined"/>.</summary>
    public static JsonValue Parse(string? text) => TryParse(text, out var root, out _) ? root : JsonValue.Undefined;

    /// <summary>Parses <paramref name="text"/>, telling why when it is not JSON.</summary>
    public static bool TryParse(string? text, out JsonValue root, out string error)
    {
        root = JsonValue.Undefined;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the text is empty";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(text, ParseOptions);
            root = new JsonValue(document.RootElement.Clone());
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = DescribeParseError(e);
            return false;
        }
        catch (ArgumentException)
        {
            // Text holding half a surrogate pair cannot even be turned into UTF-8 for the parser.
            error = "the text is not valid Unicode";
            return false;
        }
    }

    /// <summary>True when <paramref name="text"/> parses to a JSON object.</summary>
    public static bool IsObject(string? text) => Parse(text).IsObject;

    /// <summary>Reads a whole value of type <typeparamref name="T"/> (a record, a list, a plain value).</summary>
    public static bool TryRead<T>(JsonValue value, out T result) => TryRead(value, out result, out _);

    /// <summary>Reads a whole value of type <typeparamref name="T"/>; on failure <paramref name="error"/>
    /// names the field, for example "cards[3].suit: expected one of Clubs, Diamonds, Hearts, Spades".</summary>
    public static bool TryRead<T>(JsonValue value, out T result, out string error) =>
        JsonRecordReader.ByReflection.TryRead(value, out result, out error);

    /// <summary>Parses <paramref name="text"/> and reads it as <typeparamref name="T"/>.</summary>
    public static bool TryRead<T>(string? text, out T result, out string error) =>
        JsonRecordReader.ByReflection.TryRead(text, out result, out error);

    /// <summary>Fills the fields of an existing record from an object's members. Nothing is changed
    /// unless every present member could be read.</summary>
    public static bool TryFill(JsonValue source, object record, out string error) =>
        JsonRecordReader.ByReflection.TryFill(source, record, out error);

    private static string DescribeParseError(JsonException e)
    {
        var where = e.LineNumber is { } line
            ? " at line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ", position " + ((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture)
            : "";
        return "the text is not valid JSON" + where;
    }
}
