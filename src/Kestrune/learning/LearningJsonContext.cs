using System.Text.Json.Serialization;
using Kestrune.Game.Learning;

namespace Kestrune.Learning;

/// <summary>
/// The metadata of the decision log's records, generated at build time: one record per line in the log's
/// files, and the statistics a table keeps between visits. Names in camel case, kinds by name.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true)]
[JsonSerializable(typeof(DecisionRecord))]
[JsonSerializable(typeof(SessionSummaryRecord))]
[JsonSerializable(typeof(KeptStatistics))]
[JsonSerializable(typeof(SessionJournalEntry))]
[JsonSerializable(typeof(List<DecisionRecord>))]
internal sealed partial class LearningJsonContext : JsonSerializerContext;
