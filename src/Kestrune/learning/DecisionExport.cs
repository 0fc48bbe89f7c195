/*
 * Turns decision records into CSV or JSON and parses either form back. ExportToDataFolder picks a
 * free file name and reads the log, then Export opens the file and passes the stream to WriteCsv
 * or WriteJson. The readers work on a stream or text reader the caller opened, and report content
 * they cannot parse as InvalidDataException. The CSV half depends on one column order shared by
 * Columns, the field array in WriteCsv and the indexes in ReadCsv, so the three change together.
 * The class keeps no mutable state between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrune.Learning;

/// <summary>
/// The decision log of a rule set as a file a player keeps or opens elsewhere: CSV (one row per decision, a
/// header row, card and move lists separated by spaces) or JSON (an array of the records). Both read back to
/// the same records.
/// </summary>
public static class DecisionExport
{
    public const string ExportsFolderName = "exports";

    /// <summary>The CSV columns, in order.</summary>
    public static readonly IReadOnlyList<string> Columns =
    [
        "id", "at", "ruleSet", "sessionId", "deal", "box", "drill", "kind", "boxCards", "dealerCards", "otherBoxCards",
        "discards", "earlierMoves", "made", "madeExchange", "best", "bestExchange", "madeValue", "bestValue", "loss",
    ];

    /// <summary>
    /// Writes the log of a profile's rule set into the data folder's "exports" folder under a name made of the
    /// rule set's letters and the time, and answers the file's path. The summary screen's buttons call this.
    /// </summary>
    public static string ExportToDataFolder(DecisionLog log, string profile, string ruleSet, ExportFormat format)
    {
        ArgumentNullException.ThrowIfNull(log);
        var folder = Path.Combine(log.DataFolder, ExportsFolderName);
        LearningFiles.EnsureFolder(folder);
        // The stamp is UTC and only as fine as a second, so two exports of one rule set within a
        // second get the same stem; the loop below tells them apart.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var stem = $"decisions-{Slug(ruleSet)}-{stamp}";
        var extension = format == ExportFormat.Csv ? ".csv" : ".json";
        var path = Path.Combine(folder, stem + extension);
        // Counting starts at 2 because the plain name is the first: stem.csv, then stem-2.csv,
        // then stem-3.csv.
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{extension}");
        }

        // Read first waits for the writes still queued in the log and drops repeated ids, so a
        // decision appended just before the export is in the file, and once.
        Export(log.Read(profile, ruleSet), format, path);
        return path;
    }

    /// <summary>Writes the records to a file (created owner-only, replaced when it exists).</summary>
    public static void Export(IReadOnlyList<DecisionRecord> records, ExportFormat format, string path)
    {
        ArgumentNullException.ThrowIfNull(records);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting UnixCreateMode on Windows throws, hence the check. The mode takes effect only
        // when the file is created.
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        if (format == ExportFormat.Csv)
        {
            // No byte order mark is written, so the file's first characters are those of the
            // header. The writer is disposed before the stream, which flushes its buffered text
            // while the file is still open.
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            WriteCsv(records, writer);
        }
        else
        {
            WriteJson(records, stream);
        }
    }

    public static void WriteJson(IReadOnlyList<DecisionRecord> records, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(records);
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        // The generated type information is for a List, so the records are copied into one.
        // Disposing the JSON writer flushes it but leaves the caller's stream open.
        JsonSerializer.Serialize(writer, records.ToList(), LearningJsonContext.Default.ListDecisionRecord);
    }

    /// <summary>The records of a JSON export; an <see cref="InvalidDataException"/> naming the fault for anything else.</summary>
    public static List<DecisionRecord> ReadJson(Stream stream)
    {
        try
        {
            // The JSON text "null" parses without a JsonException and yields null, so it needs its
            // own refusal.
            return JsonSerializer.Deserialize(stream, LearningJsonContext.Default.ListDecisionRecord)
                ?? throw new InvalidDataException("The file holds null, not a list of decisions.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The file is not a JSON list of decisions: {e.Message}", e);
        }
    }

    public static void WriteCsv(IReadOnlyList<DecisionRecord> records, TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(string.Join(',', Columns));
        // CRLF is written out rather than left to WriteLine, whose line end differs by platform.
        // An empty record list still gives the header row.
        writer.Write("\r\n");
        foreach (var r in records)
        {
            // One field per entry of Columns, in the same order; ReadCsv picks them up by
            // position.
            string[] fields =
            [
                r.Id.ToString("D"), r.At.ToString("O", CultureInfo.InvariantCulture), Text(r.RuleSet), r.SessionId.ToString("D"),
                Number(r.Deal), Number(r.Box), r.Drill ? "true" : "false", r.Kind.ToString(), List(r.BoxCards), List(r.DealerCards),
                List(r.OtherBoxCards), List(r.Discards), List(r.EarlierMoves), r.Made, List(r.MadeExchange), r.Best,
                List(r.BestExchange), Value(r.MadeValue), Value(r.BestValue), Value(r.Loss),
            ];
            // Quoting comes last, over the finished text of each field, so an apostrophe added by
            // Text ends up inside the quotes.
            writer.Write(string.Join(',', fields.Select(Quote)));
            writer.Write("\r\n");
        }
    }

    /// <summary>The records of a CSV export; an <see cref="InvalidDataException"/> naming the row and column for anything else.</summary>
    public static List<DecisionRecord> ReadCsv(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var rows = CsvRows(reader).ToList();
        // The header must match in names, case and order, since the fields below are taken by
        // index. An empty input has no rows and is refused here too.
        if (rows.Count == 0 || !rows[0].SequenceEqual(Columns))
        {
            throw new InvalidDataException("The file does not start with the decision log's header row: " + string.Join(',', Columns));
        }

        var records = new List<DecisionRecord>(rows.Count - 1);
        for (var i = 1; i < rows.Count; i++)
        {
            var f = rows[i];
            // A blank line between rows arrives as a single empty field and is refused here. Row
            // numbers count the header as row 1, and a quoted line break does not start a new row.
            if (f.Count != Columns.Count)
            {
                throw new InvalidDataException($"Row {i + 1} has {f.Count} fields, not {Columns.Count}.");
            }

            try
            {
                // RuleSet undoes what Text added: "'=a" becomes "=a", while "'abc" keeps its
                // apostrophe because no formula character follows it.
                records.Add(new DecisionRecord
                {
                    Id = Guid.Parse(f[0]),
                    At = DateTimeOffset.Parse(f[1], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                    RuleSet = f[2].StartsWith('\'') && f[2].Length > 1 && IsFormulaStart(f[2][1]) ? f[2][1..] : f[2],
                    SessionId = Guid.Parse(f[3]),
                    Deal = int.Parse(f[4], NumberStyles.Integer, CultureInfo.InvariantCulture),
                    Box = int.Parse(f[5], NumberStyles.Integer, CultureInfo.InvariantCulture),
                    Drill = bool.Parse(f[6]),
                    Kind = Enum.Parse<DecisionKind>(f[7]),
                    BoxCards = Split(f[8]),
                    DealerCards = Split(f[9]),
                    OtherBoxCards = Split(f[10]),
                    Discards = Split(f[11]),
                    EarlierMoves = Split(f[12]),
                    Made = f[13],
                    MadeExchange = Split(f[14]),
                    Best = f[15],
                    BestExchange = Split(f[16]),
                    MadeValue = double.Parse(f[17], NumberStyles.Float, CultureInfo.InvariantCulture),
                    BestValue = double.Parse(f[18], NumberStyles.Float, CultureInfo.InvariantCulture),
                    Loss = double.Parse(f[19], NumberStyles.Float, CultureInfo.InvariantCulture),
                });
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                // Covers a malformed number, date or id, an unknown kind name and a number too
                // large for its type; the parser's exception is kept as the inner one.
                throw new InvalidDataException($"Row {i + 1} cannot be read: {e.Message}", e);
            }
        }

        return records;
    }

    /// <summary>A rule set's name as part of a file name: its letters and digits in lower case, the rest as dashes.</summary>
    public static string Slug(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var builder = new StringBuilder();
        foreach (var c in name.ToLowerInvariant())
        {
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9')
            {
                builder.Append(c);
            }
            else if (builder.Length > 0 && builder[^1] != '-')
            {
                // A dash goes in only after a letter or digit, so runs collapse and none leads:
                // "Face  Up 21!" gives "face-up-21-", and the trim below removes the last dash.
                builder.Append('-');
            }

            // Each pass appends at most one character, so the length cannot jump past 40. The trim
            // can still shorten the result to 39.
            if (builder.Length == 40)
            {
                break;
            }
        }

        var slug = builder.ToString().Trim('-');
        // A name without any ASCII letter or digit leaves nothing, and the file name still needs a
        // part here.
        return slug.Length == 0 ? "rules" : slug;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Round-trip form: the exported value reads back to the same double.
    private static string Value(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string List(IReadOnlyList<string> items) => string.Join(' ', items);

    /// <summary>
    /// Dropping empty entries makes an empty field read back as an empty list, not as a list with
    /// one empty string.
    /// </summary>
    private static List<string> Split(string field) => field.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>A name from outside (a rule set's file name) never starts a cell as a spreadsheet formula.</summary>
    private static string Text(string value) => value.Length > 0 && IsFormulaStart(value[0]) ? "'" + value : value;

    /// <summary>
    /// Text and ReadCsv both rely on this set; a character added here changes what is escaped and
    /// what is unescaped together.
    /// </summary>
    private static bool IsFormulaStart(char c) => c is '=' or '+' or '-' or '@' or '\t' or '\r';

    /// <summary>
    /// Only a field with a comma, quote or line break is wrapped, with inner quotes doubled: a"b
    /// becomes "a""b".
    /// </summary>
    private static string Quote(string field) =>
        field.IndexOfAny([',', '"', '\r', '\n']) < 0 ? field : "\"" + field.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// Reads one character at a time with a single character of lookahead, and yields each row as
    /// its line ends. Inside quotes, commas and line breaks are plain text.
    /// </summary>
    private static IEnumerable<List<string>> CsvRows(TextReader reader)
    {
        var fields = new List<string>();
        var field = new StringBuilder();
        var quoted = false;
        // True once a character of the current row has been read, so a file ending in a line break
        // yields no extra empty row.
        var any = false;
        int next;
        while ((next = reader.Read()) >= 0)
        {
            var c = (char)next;
            any = true;
            if (quoted)
            {
                if (c == '"')
                {
                    if (reader.Peek() == '"')
                    {
                        reader.Read();
                        field.Append('"');
                    }
                    else
                    {
                        quoted = false;
                    }
                }
                else
                {
                    field.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = true;
            }
            else if (c == ',')
            {
                fields.Add(field.ToString());
                field.Clear();
            }
            else if (c == '\n' || c == '\r')
            {
                // CRLF counts as one line end; a lone CR or LF ends a row as well.
                if (c == '\r' && reader.Peek() == '\n')
                {
                    reader.Read();
                }

                fields.Add(field.ToString());
                field.Clear();
                yield return fields;
                // A new list rather than Clear, because the caller keeps the one just yielded.
                fields = new List<string>();
                any = false;
            }
            else
            {
                field.Append(c);
            }
        }

        if (any)
        {
            fields.Add(field.ToString());
            yield return fields;
        }
    }
}
