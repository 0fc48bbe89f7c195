namespace Kestrune.Engine.Json;

/// <summary>What a <see cref="JsonValue"/> holds. <see cref="Undefined"/> stands for a missing member,
/// an index past the end, or text that could not be parsed.</summary>
public enum JsonKind
{
    Undefined = 0,
    Null = 1,
    Boolean = 2,
    Number = 3,
    String = 4,
    Array = 5,
    Object = 6,
}
