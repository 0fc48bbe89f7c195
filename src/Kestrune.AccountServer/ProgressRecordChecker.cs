/*
 * Checks one JSON record field by field and builds the row or reset to store from the values that
 * pass. Decision, Summary and Reset each call Begin, then one check per field, then End; a check
 * that passes writes its field at once, so the order of calls is the field order of the stored
 * JSON. A check that fails reports through the callback and sets a shared flag, yet the later
 * checks still run, so one pass can report several fields. End returns null once the flag is set.
 * Buffer, writer and flag are never reset, so an instance serves one record only.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kestrune.AccountServer;

/// <summary>The checks of one record's fields, collecting its canonical JSON as it goes.</summary>
internal sealed partial class ProgressRecordChecker(JsonElement record, string prefix, DateTimeOffset now, Action<string, string> fail)
{
    private static readonly DateTimeOffset Earliest = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>How far in the future a record's time may lie (a player's clock that runs ahead).</summary>
    private static readonly TimeSpan FutureSlack = TimeSpan.FromDays(2);

    private static readonly HashSet<string> MoveNames = new(StringComparer.Ordinal)
        {
            "Bet", "Fold", "Draw", "Buy_Card", "Buy_Game", "Insurance", "Take_Ante",
        };

    /// <summary>
    /// The length test is needed because the parse itself tolerates surrounding spaces; with it
    /// only the 36-character form with hyphens passes. The all-zero UUID is refused, which leaves
    /// Guid.Empty free to mean "no valid id".
    /// </summary>
    internal static bool TryGuid(JsonElement value, out Guid id)
    {
        id = Guid.Empty;
        return value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 36 } text
            && Guid.TryParseExact(text, "D", out id) && id != Guid.Empty;
    }

    /// <summary>
    /// Case counts and ten is written T, so "TD" matches while "10D" and "td" do not.
    /// </summary>
    [GeneratedRegex("^[2-9TJQKA][CDHS]$")]
    private static partial Regex CardText();

    private readonly ArrayBufferWriter<byte> buffer = new();
    private Utf8JsonWriter? writer;
    /// <summary>
    /// Once true it stays true. It is set even when the callback drops the message because the
    /// batch has reached its error limit, so the row is still withheld.
    /// </summary>
    private bool failed;

    /// <summary>
    /// Every field named here is required; a list with a minimum of 0 may be empty but must be
    /// present. The row carries no figures, unlike a summary's.
    /// </summary>
    public ProgressRow? Decision()
    {
        if (!Begin()) return null;
        var id = Id("id");
        var at = Time("at");
        RuleSet();
        var session = Id("sessionId");
        Integer("deal", 1, ProgressBatchReader.MaxDeal);
        Integer("box", 1, 2);
        Boolean("drill");
        Integer("kind", 0, 4);
        Cards("boxCards", 1, 6);
        Cards("dealerCards", 0, 5);
        Cards("otherBoxCards", 0, 6);
        Cards("discards", 0, 52);
        Moves("earlierMoves", 0, 8);
        Move("made");
        Cards("madeExchange", 0, 6);
        Move("best");
        Cards("bestExchange", 0, 6);
        Number("madeValue");
        Number("bestValue");
        Number("loss");
        return End(id, at, session);
    }

    public ProgressRow? Summary()
    {
        if (!Begin()) return null;
        var id = Id("id");
        RuleSet();
        var started = Time("startedAt");
        var ended = Time("endedAt");
        // A time that failed comes back as default, the year 1, and would look like an end before
        // the start; the flag keeps that second, misleading error out. Equal times pass.
        if (!failed && ended < started) Fail("endedAt", "The session may not end before it started.");
        // Must be taken after RuleSet has run; it is null if that check failed, but then End gives
        // no row and the value is never used.
        var ruleSet = written;
        var deals = Integer("deals", 0, ProgressBatchReader.MaxDeal);
        var result = Number("result");
        var perBox = Numbers("resultPerBox", 2); // one per box, or none when the log kept no split
        var decisions = Integer("decisions", 0, 4 * ProgressBatchReader.MaxDeal);
        var best = Integer("bestDecisions", 0, 4 * ProgressBatchReader.MaxDeal);
        // A failed count comes back as 0, so without the flag test an invalid "decisions" beside
        // 10 best ones would also be reported here as 10 > 0.
        if (!failed && best > decisions) Fail("bestDecisions", "The decisions played at their best may not outnumber the decisions.");
        Number("stakesGivenUp");
        // A summary is its session's: its id is the session id.
        var row = End(id, started, id);
        // Missing boxes count as 0: [12.5] gives 12.5 and 0, and an empty list gives 0 and 0.
        return row is null ? null : row with
        {
            Figures = new ProgressSummaryFigures(ruleSet!, deals, result, perBox.ElementAtOrDefault(0), perBox.ElementAtOrDefault(1)),
        };
    }

    /// <summary>A reset of the statistics of one rule set: its own id (so that sending it again changes nothing), the rule set and when.</summary>
    public ProgressReset? Reset()
    {
        if (!Begin()) return null;
        var id = Id("id");
        RuleSet();
        var ruleSet = written;
        var at = Time("at");
        // End is called for its verdict and to close the writer; the JSON it builds is dropped,
        // since a reset is made of the three values alone.
        return End(id, at, id) is null ? null : new ProgressReset(id, ruleSet!, at);
    }

    /// <summary>
    /// Must come first: the field checks need the writer, and looking up a property on anything but
    /// an object throws.
    /// </summary>
    private bool Begin()
    {
        if (record.ValueKind != JsonValueKind.Object)
        {
            // Calls the callback directly, as no field is at fault: the prefix "decisions.3." is
            // reported as "decisions.3".
            fail(prefix.TrimEnd('.'), "A record must be an object.");
            return false;
        }
        writer = new Utf8JsonWriter(buffer);
        writer.WriteStartObject();
        return true;
    }

    private ProgressRow? End(Guid id, DateTimeOffset at, Guid session)
    {
        writer!.WriteEndObject();
        // The writer holds back output until it is flushed, so this must come before the buffer is
        // read.
        writer.Flush();
        writer.Dispose();
        return failed ? null : new ProgressRow(id, at, session, System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    private void Fail(string field, string message)
    {
        failed = true;
        fail(prefix + field, message);
    }

    /// <summary>
    /// An explicit null counts as missing. On false the error is already reported, so callers just
    /// return their fallback value without a second message.
    /// </summary>
    private bool TryField(string name, out JsonElement value)
    {
        if (record.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
        Fail(name, $"The {name} field is required.");
        return false;
    }

    private Guid Id(string name)
    {
        if (!TryField(name, out var value)) return Guid.Empty;
        if (!TryGuid(value, out var id)) { Fail(name, $"The {name} must be a non-empty UUID."); return Guid.Empty; }
        // Writes the parsed id, not the client's text, so upper-case digits are stored in lower
        // case.
        writer!.WriteString(name, id.ToString("D"));
        return id;
    }

    private DateTimeOffset Time(string name)
    {
        if (!TryField(name, out var value)) return default;
        if (value.ValueKind != JsonValueKind.String || !value.TryGetDateTimeOffset(out var at))
        {
            Fail(name, $"The {name} must be a time in ISO 8601 form with its offset.");
            return default;
        }
        // Both bounds are inclusive and compare instants, whatever the offset: with now at noon on
        // the 10th, noon on the 12th still passes.
        if (at < Earliest || at > now + FutureSlack)
        {
            Fail(name, $"The {name} lies outside the times a record can have.");
            return default;
        }
        var utc = at.ToUniversalTime();
        // The JSON keeps whole milliseconds and cuts the rest: 12:00:00.1239+02:00 is written as
        // 10:00:00.123Z, while the returned value keeps the finer part.
        writer!.WriteString(name, utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
        return utc;
    }

    // The last text a check passed, for the figures kept beside the record.
    private string? written;

    private void RuleSet()
    {
        // Cleared first, so that a failed check cannot leave an earlier text behind.
        written = null;
        if (!TryField("ruleSet", out var value)) return;
        var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : null;
        if (text is null || text.Trim().Length == 0) Fail("ruleSet", "The ruleSet must be a non-empty text.");
        else if (text.Length > ProgressBatchReader.MaxRuleSetLength) Fail("ruleSet", $"The ruleSet may not be longer than {ProgressBatchReader.MaxRuleSetLength} characters.");
        else if (UnsafeCharacters.AnyIn(text)) Fail("ruleSet", "The ruleSet may not contain control or text direction characters.");
        else
        {
            writer!.WriteString("ruleSet", text);
            written = text;
        }
    }

    private int Integer(string name, int min, int max)
    {
        if (!TryField(name, out var value)) return 0;
        // TryGetInt32 turns down fractions such as 3.5 and numbers too large for an int, so
        // neither is rounded or wrapped.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number) || number < min || number > max)
        {
            Fail(name, $"The {name} must be a whole number from {min} to {max}.");
            return 0;
        }
        writer!.WriteNumber(name, number);
        return number;
    }

    private void Boolean(string name)
    {
        if (!TryField(name, out var value)) return;
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Fail(name, $"The {name} must be true or false.");
        else writer!.WriteBoolean(name, value.GetBoolean());
    }

    private double Number(string name)
    {
        if (!TryField(name, out var value)) return 0;
        if (!TryFinite(value, out var number)) Fail(name, $"The {name} must be a finite number of at most {ProgressBatchReader.MaxAbsoluteValue:0} in size.");
        else writer!.WriteNumber(name, number);
        // After a failure this may be the out-of-range number itself; it goes no further, because
        // End then returns null.
        return number;
    }

    private List<double> Numbers(string name, int count)
    {
        if (!TryField(name, out var value)) return [];
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() > count)
        {
            Fail(name, $"The {name} must be a list of at most {count} numbers.");
            return [];
        }
        var numbers = new List<double>();
        foreach (var item in value.EnumerateArray())
        {
            if (!TryFinite(item, out var number))
            {
                Fail(name, $"The {name} must hold finite numbers of at most {ProgressBatchReader.MaxAbsoluteValue:0} in size.");
                return [];
            }
            numbers.Add(number);
        }
        // The array is opened only after all items have passed; returning from the middle of one
        // would leave it open and make the closing of the object in End throw.
        writer!.WriteStartArray(name);
        foreach (var number in numbers) writer.WriteNumberValue(number);
        writer.WriteEndArray();
        return numbers;
    }

    /// <summary>
    /// The limit is inclusive on both sides: -1000000 passes, 1000000.5 does not.
    /// </summary>
    private static bool TryFinite(JsonElement value, out double number)
    {
        number = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out number) && double.IsFinite(number)
            && Math.Abs(number) <= ProgressBatchReader.MaxAbsoluteValue;
    }

    private void Cards(string name, int min, int max)
    {
        var texts = Texts(name, min, max, text => CardText().IsMatch(text), "card texts such as \"AS\" or \"TD\"");
        if (texts is null) return;
        // Compares cards within this one list: ["AS","TD","AS"] has 2 distinct texts out of 3 and
        // is refused.
        if (texts.Distinct(StringComparer.Ordinal).Count() != texts.Count)
        {
            Fail(name, $"The {name} may not hold a card twice.");
            return;
        }
        WriteTexts(name, texts);
    }

    private void Moves(string name, int min, int max)
    {
        var texts = Texts(name, min, max, MoveNames.Contains, "move names");
        if (texts is not null) WriteTexts(name, texts);
    }

    private void Move(string name)
    {
        if (!TryField(name, out var value)) return;
        if (value.ValueKind != JsonValueKind.String || !MoveNames.Contains(value.GetString()!))
            Fail(name, $"The {name} must be a move name ({string.Join(", ", MoveNames)}).");
        else writer!.WriteString(name, value.GetString());
    }

    /// <summary>
    /// Null means the failure is already reported, while an empty list is a valid result when min
    /// is 0. Nothing is written here, so that Cards can still refuse duplicates before WriteTexts
    /// runs.
    /// </summary>
    private List<string>? Texts(string name, int min, int max, Func<string, bool> valid, string what)
    {
        if (!TryField(name, out var value)) return null;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < min || value.GetArrayLength() > max)
        {
            Fail(name, $"The {name} must be a list of {min} to {max} {what}.");
            return null;
        }
        var texts = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            // The kind is tested first because GetString throws on numbers, objects and the like.
            // It also throws on text that is not valid UTF-8; that exception passes through to
            // ProgressApi, which answers 400.
            if (item.ValueKind != JsonValueKind.String || !valid(item.GetString()!))
            {
                Fail(name, $"The {name} must hold {what} only.");
                return null;
            }
            texts.Add(item.GetString()!);
        }
        return texts;
    }

    private void WriteTexts(string name, List<string> texts)
    {
        writer!.WriteStartArray(name);
        foreach (var text in texts) writer.WriteStringValue(text);
        writer.WriteEndArray();
    }
}
