using System.Text.Json;

namespace Kestrune.Tests.Learning;

/// <summary>Records compared by their stored form: two records are the same when they write the same line.</summary>
internal static class DecisionLogFixture
{
    public static string Text(DecisionRecord record) => JsonSerializer.Serialize(record, LearningJsonContext.Default.DecisionRecord);
}
