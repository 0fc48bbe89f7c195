using System.Text.Json.Serialization;

namespace Kestrune.Engine.Json;

/// <summary>The metadata of the records the engine itself reads (the credential store's values), generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class EngineJsonContext : JsonSerializerContext;
