using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrune.Engine.Json;

/// <summary>
/// Parses JSON text and fills plain records from it. Input comes from servers and data files, so
/// nothing here throws on bad input: parsing answers with <see cref="JsonValue.Undefined"/> and an
/// error text, and filling a record either succeeds as a whole or reports the first field it could not read.
/// </summary>
/// <remarks>
/// Records are filled by name: each public instance field and each public settable property takes the
/// member of exactly the same name (case included). Members the record lacks are ignored and fields the
/// object lacks keep the record's defaults. A member whose JSON type does not suit its field makes the
/// whole record unreadable, so callers never act on a half-read record.
/// Supported field types: string, bool, the integer and floating-point types, enumerations (by name or
/// by number), arrays and lists of supported types, dictionaries by member name, nullable value types
/// and nested records with a parameterless constructor.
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

    private static readonly ConcurrentDictionary<Type, RecordMember[]> MembersByType = new();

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
    }

    /// <summary>True when <paramref name="text"/> parses to a JSON object.</summary>
    public static bool IsObject(string? text) => Parse(text).IsObject;

    /// <summary>Reads a whole value of type <typeparamref name="T"/> (a record, a list, a plain value).</summary>
    public static bool TryRead<T>(JsonValue value, out T result) => TryRead(value, out result, out _);

    /// <summary>Reads a whole value of type <typeparamref name="T"/>; on failure <paramref name="error"/>
    /// names the field, for example "cards[3].suit: expected one of Clubs, Diamonds, Hearts, Spades".</summary>
    public static bool TryRead<T>(JsonValue value, out T result, out string error)
    {
        if (TryConvert(value, typeof(T), "", out var converted, out error) && converted is T typed)
        {
            result = typed;
            return true;
        }
        if (error.Length == 0) error = "the value cannot be read as " + typeof(T).Name;
        result = default!;
        return false;
    }

    /// <summary>Parses <paramref name="text"/> and reads it as <typeparamref name="T"/>.</summary>
    public static bool TryRead<T>(string? text, out T result, out string error)
    {
        if (!TryParse(text, out var root, out error))
        {
            result = default!;
            return false;
        }
        return TryRead(root, out result, out error);
    }

    /// <summary>Fills the fields of an existing record from an object's members. Nothing is changed
    /// unless every present member could be read.</summary>
    public static bool TryFill(JsonValue source, object record, out string error)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!source.IsObject)
        {
            error = "expected an object";
            return false;
        }
        var assignments = new List<(RecordMember Member, object? Value)>();
        foreach (var member in MembersOf(record.GetType()))
        {
            if (!source.TryGetMember(member.Name, out var memberValue)) continue;
            if (!TryConvert(memberValue, member.Type, member.Name, out var converted, out error)) return false;
            assignments.Add((member, converted));
        }
        foreach (var (member, value) in assignments) member.Set(record, value);
        error = "";
        return true;
    }

    private static bool TryConvert(JsonValue value, Type type, string path, out object? result, out string error)
    {
        result = null;
        error = "";
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.IsNull)
        {
            if (!type.IsValueType || underlying != null) return true;
            return Fail(path, "expected " + Describe(type) + " but found null", out error);
        }
        var target = underlying ?? type;

        if (target == typeof(string))
        {
            if (value.TryGetString(out var text)) { result = text; return true; }
        }
        else if (target == typeof(bool))
        {
            if (value.TryGetBoolean(out var flag)) { result = flag; return true; }
        }
        else if (target.IsEnum)
        {
            return TryConvertEnum(value, target, path, out result, out error);
        }
        else if (IsNumeric(target))
        {
            if (TryConvertNumber(value, target, out result)) return true;
        }
        else if (target == typeof(JsonValue))
        {
            result = value;
            return true;
        }
        else if (target.IsArray)
        {
            return TryConvertArray(value, target, path, out result, out error);
        }
        else if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
        {
            return TryConvertList(value, target, path, out result, out error);
        }
        else if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(Dictionary<,>) &&
                 target.GetGenericArguments()[0] == typeof(string))
        {
            return TryConvertDictionary(value, target, path, out result, out error);
        }
        else if (IsRecord(target))
        {
            if (!value.IsObject) return Fail(path, "expected an object", out error);
            var record = Activator.CreateInstance(target)!;
            foreach (var member in MembersOf(target))
            {
                if (!value.TryGetMember(member.Name, out var memberValue)) continue;
                if (!TryConvert(memberValue, member.Type, Join(path, member.Name), out var converted, out error)) return false;
                member.Set(record, converted);
            }
            result = record;
            return true;
        }
        else
        {
            return Fail(path, "fields of type " + target.Name + " cannot be read from JSON", out error);
        }
        return Fail(path, "expected " + Describe(target) + " but found " + DescribeKind(value), out error);
    }

    private static bool TryConvertEnum(JsonValue value, Type enumType, string path, out object? result, out string error)
    {
        result = null;
        error = "";
        if (value.TryGetString(out var name))
        {
            // Names only: Enum.TryParse would also take "1" or "Clubs, Hearts", which no data file means.
            foreach (var candidate in Enum.GetNames(enumType))
            {
                if (candidate == name)
                {
                    result = Enum.Parse(enumType, candidate);
                    return true;
                }
            }
        }
        else if (value.TryGetInt64(out var number))
        {
            var boxed = Enum.ToObject(enumType, number);
            if (Enum.IsDefined(enumType, boxed))
            {
                result = boxed;
                return true;
            }
        }
        return Fail(path, "expected one of " + string.Join(", ", Enum.GetNames(enumType)) + " but found " + DescribeKind(value), out error);
    }

    private static bool TryConvertArray(JsonValue value, Type arrayType, string path, out object? result, out string error)
    {
        result = null;
        if (!value.IsArray) return Fail(path, "expected a list", out error);
        var elementType = arrayType.GetElementType()!;
        var array = Array.CreateInstance(elementType, value.Count);
        var index = 0;
        foreach (var item in value.Items)
        {
            if (!TryConvert(item, elementType, path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]", out var converted, out error)) return false;
            array.SetValue(converted, index++);
        }
        result = array;
        error = "";
        return true;
    }

    private static bool TryConvertList(JsonValue value, Type listType, string path, out object? result, out string error)
    {
        result = null;
        if (!value.IsArray) return Fail(path, "expected a list", out error);
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        var index = 0;
        foreach (var item in value.Items)
        {
            if (!TryConvert(item, elementType, path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]", out var converted, out error)) return false;
            list.Add(converted);
            index++;
        }
        result = list;
        error = "";
        return true;
    }

    private static bool TryConvertDictionary(JsonValue value, Type dictionaryType, string path, out object? result, out string error)
    {
        result = null;
        if (!value.IsObject) return Fail(path, "expected an object", out error);
        var valueType = dictionaryType.GetGenericArguments()[1];
        var dictionary = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        foreach (var name in value.Keys)
        {
            if (!TryConvert(value[name], valueType, Join(path, name), out var converted, out error)) return false;
            dictionary[name] = converted;
        }
        result = dictionary;
        error = "";
        return true;
    }

    private static bool TryConvertNumber(JsonValue value, Type type, out object? result)
    {
        result = null;
        if (type == typeof(float)) { if (value.TryGetSingle(out var f)) result = f; }
        else if (type == typeof(double)) { if (value.TryGetDouble(out var d)) result = d; }
        else if (type == typeof(decimal)) { if (value.TryGetDouble(out var m)) result = (decimal)m; }
        else if (value.TryGetInt64(out var whole))
        {
            try { result = Convert.ChangeType(whole, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { result = null; }
        }
        return result != null;
    }

    private static bool IsNumeric(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
        type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte) ||
        type == typeof(float) || type == typeof(double) || type == typeof(decimal);

    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsAbstract && !type.IsInterface &&
        (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    private static RecordMember[] MembersOf(Type type) => MembersByType.GetOrAdd(type, static t =>
    {
        var members = new List<RecordMember>();
        foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsInitOnly && !field.IsLiteral) members.Add(new RecordMember(field.Name, field.FieldType, field.SetValue));
        }
        foreach (var property in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length == 0 && property.SetMethod is { IsPublic: true })
                members.Add(new RecordMember(property.Name, property.PropertyType, property.SetValue));
        }
        return members.ToArray();
    });

    private static string Describe(Type type)
    {
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        if (IsNumeric(type)) return "a whole number in the range of " + type.Name;
        return "a value of type " + type.Name;
    }

    private static string DescribeKind(JsonValue value) => value.Kind switch
    {
        JsonKind.String => "\"" + value.GetString() + "\"",
        JsonKind.Number or JsonKind.Boolean => value.ToCompactJson(),
        JsonKind.Array => "a list",
        JsonKind.Object => "an object",
        JsonKind.Null => "null",
        _ => "nothing",
    };

    private static string DescribeParseError(JsonException e)
    {
        var where = e.LineNumber is { } line
            ? " at line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ", position " + ((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture)
            : "";
        return "the text is not valid JSON" + where;
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static bool Fail(string path, string message, out string error)
    {
        error = path.Length == 0 ? message : path + ": " + message;
        return false;
    }
}
