using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Kestrune.Game.Learning;

namespace Kestrune.Account;

/// <summary>
/// The account server's JSON form of the progress records. Written member by member because the server fixes
/// the names, the integer kind and the time format, and reads nothing else; the game's records stay free of
/// wire concerns.
/// </summary>
public static class ProgressWire
{
    public const string Decisions = "decisions";
    public const string Summaries = "summaries";

    /// <summary>A reset of one rule set's statistics; it goes to the server alone, in the order it was made.</summary>
    public const string Resets = "resets";

    /// <summary>Whether the server can take the record: every number finite (a record that is not is kept in the log only).</summary>
    public static bool IsSendable(DecisionRecord record) =>
        double.IsFinite(record.MadeValue) && double.IsFinite(record.BestValue) && double.IsFinite(record.Loss);

    public static bool IsSendable(SessionSummaryRecord record) =>
        double.IsFinite(record.Result) && double.IsFinite(record.StakesGivenUp) && record.ResultPerBox.All(double.IsFinite);

    public static byte[] Decision(DecisionRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Write(json => WriteDecision(json, record));
    }

    /// <summary>Writes a decision's object to a writer the caller keeps (the outbox reuses one, so queueing allocates nothing more).</summary>
    public static void WriteDecision(Utf8JsonWriter json, DecisionRecord record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        json.WriteStartObject();
        {
            json.WriteString("id", record.Id.ToString("D"));
            json.WriteString("at", Time(record.At));
            json.WriteString("ruleSet", record.RuleSet);
            json.WriteString("sessionId", record.SessionId.ToString("D"));
            json.WriteNumber("deal", record.Deal);
            json.WriteNumber("box", record.Box);
            json.WriteBoolean("drill", record.Drill);
            json.WriteNumber("kind", (int)record.Kind);
            Texts(json, "boxCards", record.BoxCards);
            Texts(json, "dealerCards", record.DealerCards);
            Texts(json, "otherBoxCards", record.OtherBoxCards);
            Texts(json, "discards", record.Discards);
            Texts(json, "earlierMoves", record.EarlierMoves);
            json.WriteString("made", record.Made);
            Texts(json, "madeExchange", record.MadeExchange);
            json.WriteString("best", record.Best);
            Texts(json, "bestExchange", record.BestExchange);
            json.WriteNumber("madeValue", record.MadeValue);
            json.WriteNumber("bestValue", record.BestValue);
            json.WriteNumber("loss", record.Loss);
        }
        json.WriteEndObject();
    }

    public static byte[] Summary(SessionSummaryRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Write(json => WriteSummary(json, record));
    }

    /// <summary>Writes a session summary's object to a writer the caller keeps.</summary>
    public static void WriteSummary(Utf8JsonWriter json, SessionSummaryRecord record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        json.WriteStartObject();
        {
            json.WriteString("id", record.Id.ToString("D"));
            json.WriteString("ruleSet", record.RuleSet);
            json.WriteString("startedAt", Time(record.StartedAt));
            json.WriteString("endedAt", Time(record.EndedAt));
            json.WriteNumber("deals", record.Deals);
            json.WriteNumber("result", record.Result);
            json.WriteStartArray("resultPerBox");
            foreach (var value in record.ResultPerBox) json.WriteNumberValue(value);
            json.WriteEndArray();
            json.WriteNumber("decisions", record.Decisions);
            json.WriteNumber("bestDecisions", record.BestDecisions);
            json.WriteNumber("stakesGivenUp", record.StakesGivenUp);
        }
        json.WriteEndObject();
    }

    /// <summary>A reset of a rule set's statistics: its id (the server takes it once), the rule set and when.</summary>
    public static byte[] Reset(Guid id, string ruleSet, DateTimeOffset at)
    {
        ArgumentNullException.ThrowIfNull(ruleSet);
        return Write(json =>
        {
            json.WriteStartObject();
            json.WriteString("id", id.ToString("D"));
            json.WriteString("ruleSet", ruleSet);
            json.WriteString("at", Time(at));
            json.WriteEndObject();
        });
    }

    private static string Time(DateTimeOffset at) => at.ToString("O", CultureInfo.InvariantCulture);

    private static void Texts(Utf8JsonWriter json, string name, IReadOnlyList<string> texts)
    {
        json.WriteStartArray(name);
        foreach (var text in texts) json.WriteStringValue(text);
        json.WriteEndArray();
    }

    private static byte[] Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var json = new Utf8JsonWriter(buffer)) write(json);
        return buffer.WrittenSpan.ToArray();
    }
}
