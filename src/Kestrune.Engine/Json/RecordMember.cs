namespace Kestrune.Engine.Json;

/// <summary>One writable field or property of a record that <see cref="JsonReader"/> fills.</summary>
internal sealed record RecordMember(string Name, Type Type, Action<object, object?> Set);
