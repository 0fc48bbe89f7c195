using System.Text.Json.Serialization;

namespace Kestrune.Game.Cards;

/// <summary>
/// The serializer's compiled description of a rule set file: the <see cref="Rules"/> fields under their own
/// names, enumerations as their names.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(Rules))]
internal sealed partial class RulesJsonContext : JsonSerializerContext;
