using System.Text.Json;

namespace Kestrune.AccountServer;

/// <summary>
/// Reads and checks a batch of progress records: <c>{"batch": id, "decisions": [...]}</c> or
/// <c>{"batch": id, "summaries": [...]}</c>. Every field of every record is checked (ids, times, card texts,
/// move names, counts, finite numbers, text lengths); a record that passes is written again as canonical JSON
/// of the checked values only, so what is stored and read back never holds anything the client added.
/// Problems are reported per field as "decisions.3.boxCards", at most <see cref="MaxReportedErrors"/> of them.
/// </summary>
public static class ProgressBatchReader
{
    public const int MaxReportedErrors = 20;
    public const int MaxRuleSetLength = 100;
    public const int MaxDeal = 10_000_000;

    /// <summary>Expected values and results above this many stakes are no outcome of a round.</summary>
    public const double MaxAbsoluteValue = 1_000_000;

    public static string MemberOf(ProgressKind kind) => kind == ProgressKind.Decisions ? "decisions" : "summaries";

    /// <summary>Reads the batch; on success the rows to store, otherwise the errors (and no rows).</summary>
    public static (Guid BatchId, List<ProgressRow> Rows) Read(JsonElement root, ProgressKind kind, int maxRecords, DateTimeOffset now,
        ValidationErrors errors)
    {
        var batchId = Guid.Empty;
        var rows = new List<ProgressRow>();
        var reported = 0;
        void Fail(string field, string message)
        {
            if (reported++ < MaxReportedErrors) errors.Add(field, message);
        }

        if (!root.TryGetProperty("batch", out var batch)) Fail("batch", "The batch field is required.");
        else if (!ProgressRecordChecker.TryGuid(batch, out batchId)) Fail("batch", "The batch must be a non-empty UUID.");

        var member = MemberOf(kind);
        if (!root.TryGetProperty(member, out var records) || records.ValueKind != JsonValueKind.Array)
        {
            Fail(member, $"The {member} field is required and must be a list.");
            return (batchId, rows);
        }
        var count = records.GetArrayLength();
        if (count == 0) Fail(member, $"The {member} list may not be empty.");
        else if (count > maxRecords) Fail(member, $"A batch may hold at most {maxRecords} records; this one holds {count}.");
        if (errors.Any) return (batchId, []);

        var seen = new HashSet<Guid>();
        var index = 0;
        foreach (var record in records.EnumerateArray())
        {
            var prefix = member + "." + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
            var fields = new ProgressRecordChecker(record, prefix, now, Fail);
            var row = kind == ProgressKind.Decisions ? fields.Decision() : fields.Summary();
            if (row is not null && !seen.Add(row.RecordId)) Fail(prefix + "id", "The id appears twice in this batch.");
            if (row is not null) rows.Add(row);
            index++;
        }
        return errors.Any ? (batchId, []) : (batchId, rows);
    }

}
