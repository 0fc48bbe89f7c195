using System.Text.Json;

namespace Kestrune.Tests.Learning;

/// <summary>Session summaries compared by their stored form (a record holding a list compares the list by reference).</summary>
internal static class SummaryText
{
    public static string Of(SessionSummaryRecord summary) => JsonSerializer.Serialize(summary, LearningJsonContext.Default.SessionSummaryRecord);

    public static readonly IEqualityComparer<SessionSummaryRecord> Comparer =
        EqualityComparer<SessionSummaryRecord>.Create((a, b) => a is not null && b is not null && Of(a) == Of(b), s => Of(s).GetHashCode(StringComparison.Ordinal));
}
