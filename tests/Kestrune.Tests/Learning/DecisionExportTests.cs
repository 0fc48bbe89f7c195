/*
 * Checks that decisions survive leaving and re-entering the log: through CSV and JSON exports,
 * through the "log" command, and through the sudden death of a process that is importing. Records
 * are built in memory, exported or appended, read back and compared by their stored text. Most
 * tests call the code directly in a temporary folder, while the kill test starts the built app as
 * a child process and inspects the files it leaves. Logs opened for writing are disposed before
 * the command works on the same folder.
 */
using System.Diagnostics;
using System.Text;
using Kestrune.Tests.Platform;

namespace Kestrune.Tests.Learning;

/// <summary>Exports of the log, the "log" command, and the log under kill -9 of the process writing it.</summary>
public sealed class DecisionExportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets a folder of
    /// its own and Dispose removes it from use afterwards.
    /// </summary>
    private readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    /// <summary>
    /// Varies the records so that a round trip has something to lose: i = 0 is a Draw with loss 0,
    /// i = 1 a Bet with an empty exchange and loss 0.1 + 1e-13. The tiny addend shows up any
    /// rounding of doubles in the text form.
    /// </summary>
    private static List<DecisionRecord> Records(int count, string ruleSet = "Default") =>
        Enumerable.Range(0, count).Select(i => DecisionLogTests.Record(ruleSet, loss: i % 3 == 0 ? 0 : 0.1 * i + 1e-13, made: i % 2 == 0 ? "Draw" : "Bet") with { Deal = i + 1 }).ToList();

    private static void AssertSame(IReadOnlyList<DecisionRecord> expected, IReadOnlyList<DecisionRecord> actual) =>
        Assert.Equal(expected.Select(DecisionLogFixture.Text), actual.Select(DecisionLogFixture.Text));

    [Theory]
    [InlineData(ExportFormat.Csv)]
    [InlineData(ExportFormat.Json)]
    public void AnExportReadsBackToTheSameRecords(ExportFormat format)
    {
        // A rule set's name with the characters a CSV file must quote, and one a spreadsheet would take for a formula.
        var records = Records(5, "My \"odd\", rules").Concat(Records(2, "=HYPERLINK(\"x\")")).ToList();
        var path = home.File("export" + (format == ExportFormat.Csv ? ".csv" : ".json"));
        DecisionExport.Export(records, format, path);

        using var stream = File.OpenRead(path);
        var back = format == ExportFormat.Csv ? DecisionExport.ReadCsv(new StreamReader(stream)) : DecisionExport.ReadJson(stream);
        // The reader must undo the escaping as well, since the names have to come back exactly as
        // they went in.
        AssertSame(records, back);
        if (format == ExportFormat.Csv)
        {
            var lines = File.ReadAllLines(path);
            Assert.Equal(string.Join(',', DecisionExport.Columns), lines[0]);
            // The last line belongs to the formula-like name. An apostrophe goes before the equals
            // sign, the field is quoted and its inner quotes are doubled.
            Assert.Contains(",\"'=HYPERLINK(\"\"x\"\")\",", lines[^1], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheSummaryScreensExportGoesIntoTheDataFolderUnderANameOfItsOwn()
    {
        using var log = new DecisionLog(home.Path);
        var records = Records(3, "../No buying a game");
        foreach (var record in records)
        {
            log.Append(record);
        }

        var first = DecisionExport.ExportToDataFolder(log, "guest", "../No buying a game", ExportFormat.Json);
        // Both exports may fall within one second, so the time stamp alone cannot keep their names
        // apart.
        var second = DecisionExport.ExportToDataFolder(log, "guest", "../No buying a game", ExportFormat.Json);

        Assert.Equal(Path.Combine(home.Path, "exports"), Path.GetDirectoryName(first));
        // The rule set's name reaches the file name in lower case with hyphens for spaces, and its
        // leading "../" is dropped so it cannot lead out of the exports folder.
        Assert.Matches(@"^decisions-no-buying-a-game-\d{8}-\d{6}(-2)?\.json$", Path.GetFileName(first));
        Assert.NotEqual(first, second);
        using var stream = File.OpenRead(second);
        AssertSame(records, DecisionExport.ReadJson(stream));
    }

    [Theory]
    [InlineData("", "say export or import")]
    [InlineData("remove", "unknown action 'remove'")]
    [InlineData("export", "--format is required")]
    [InlineData("export --format xml", "--format is csv or json, not 'xml'")]
    [InlineData("export --format csv --format json", "--format is given twice")]
    [InlineData("export --format csv --out", "--out needs a value")]
    [InlineData("export --format csv --colour red", "unknown argument '--colour'")]
    [InlineData("import", "import needs the file to read")]
    public void BadArgumentsGetAMessageAndExitCodeTwo(string arguments, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // RemoveEmptyEntries turns the empty case into no arguments at all; otherwise the command
        // would receive one empty argument.
        var code = LogCommand.Run(arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, error, () => home.Path, () => home.Path);

        Assert.Equal(2, code);
        Assert.StartsWith("log: " + message, error.ToString(), StringComparison.Ordinal);
        Assert.Contains(LogCommand.Usage, error.ToString(), StringComparison.Ordinal);
        // Messages and usage go to the error writer only, so redirected output stays free of them.
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void TheCommandExportsTheChosenRuleSetAndImportsAnExportOnce()
    {
        var records = Records(4);
        // The block closes the log before the command opens the same folder, so the four records
        // are written by then.
        using (var log = new DecisionLog(home.Path))
        {
            foreach (var record in records)
            {
                log.Append(record);
            }
        }

        var output = new StringWriter();
        var csv = home.File("mine.csv");
        Assert.Equal(0, LogCommand.Run(["export", "--format", "csv", "--out", csv], output, TextWriter.Null, () => home.Path, () => home.Path));
        Assert.Equal($"Exported 4 decisions of the rule set \"Default\" to {csv}", output.ToString().Trim());

        // Into another profile, twice: the second import finds every decision there already.
        output = new StringWriter();
        Assert.Equal(0, LogCommand.Run(["import", csv, "--profile", "me@example.com"], output, TextWriter.Null, () => home.Path, () => home.Path));
        Assert.Equal(0, LogCommand.Run(["import", csv, "--profile", "me@example.com"], output, TextWriter.Null, () => home.Path, () => home.Path));
        // One writer collects both imports. The second adds 0 of 4 because the ids are already in
        // that profile's log.
        Assert.Equal(["Imported 4 of 4 decisions into the log of me@example.com", "Imported 0 of 4 decisions into the log of me@example.com"], output.ToString().Trim().Split(Environment.NewLine));
        using var again = new DecisionLog(home.Path);
        AssertSame(records, again.Read("me@example.com", "Default"));

        // The JSON stops inside its first record; the command must answer with exit code 2 and the
        // bare file name rather than let an exception out.
        var broken = home.File("broken.json");
        File.WriteAllText(broken, "[{\"id\": 12", Encoding.UTF8);
        var error = new StringWriter();
        Assert.Equal(2, LogCommand.Run(["import", broken], TextWriter.Null, error, () => home.Path, () => home.Path));
        Assert.StartsWith("log: broken.json: The file is not a JSON list of decisions", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// kill -9 of the app while it writes the log: a child process imports many decisions, each written and
    /// handed to the system as it goes, and is killed in the middle. The log then holds the decisions written
    /// before the kill in their order; at most the one being written is lost, and a torn line is skipped.
    /// </summary>
    [Fact]
    public void KillingTheWritingProcessLosesAtMostTheLastRecord()
    {
        // The import has to be long enough to be still running when the file passes 64,000 bytes.
        var records = Records(100_000);
        var source = home.File("many.json");
        DecisionExport.Export(records, ExportFormat.Json, source);
        var data = Path.Combine(home.Path, "home");
        Directory.CreateDirectory(data);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument, so paths with spaces need no quoting.
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrune.dll"), "log", "import", source })
        {
            start.ArgumentList.Add(argument);
        }

        // The child keeps its data in this folder, which the test later opens itself.
        start.Environment["KESTRUNE_HOME"] = data;
        using var app = Process.Start(start)!;
        // Both redirected streams are drained; a full pipe would block the child and stop its
        // writing.
        _ = app.StandardOutput.ReadToEndAsync();
        _ = app.StandardError.ReadToEndAsync();
        var folder = Path.Combine(data, "learning");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        long size = 0;
        // Watched on this thread, not the busy thread pool, so the kill comes while the writing goes on.
        string? file = null;
        while (DateTime.UtcNow < deadline && !app.HasExited)
        {
            // The folder and file appear only once the child has begun writing, so the search
            // repeats until a path is found and then keeps it.
            file ??= Directory.Exists(folder) ? Directory.GetFiles(folder, "*.decisions.jsonl", SearchOption.AllDirectories).FirstOrDefault() : null;
            // FileInfo caches the length it has read, so a new one is made on each pass.
            size = file == null ? 0 : new FileInfo(file).Length;
            if (size > 64_000)
            {
                break;
            }

            Thread.Sleep(1);
        }

        // The loop also ends when the child exits or the minute runs out; only a child that is
        // still running can be killed.
        Assert.False(app.HasExited, "the import ended before it could be killed");
        app.Kill();
        // The exit code and the final file contents can be relied on only after the process is
        // gone.
        app.WaitForExit();
        Assert.NotEqual(0, app.ExitCode);

        using var log = new DecisionLog(data);
        var kept = log.Read("guest", "Default");
        // At least one record shows that writing had begun, and fewer than all shows that the kill
        // came in the middle.
        Assert.InRange(kept.Count, 1, records.Count - 1);
        // The survivors must be an unbroken run from the start of the source, with no gap or
        // change of order.
        AssertSame(records.Take(kept.Count).ToList(), kept);

        // What was on the disk when the process died is all there, up to its last whole line.
        var path = Directory.GetFiles(folder, "*.decisions.jsonl", SearchOption.AllDirectories).Single();
        var whole = File.ReadAllText(path);
        // Each whole record ends in a line feed, so a torn tail adds nothing to this count.
        Assert.Equal(kept.Count, whole.Count(c => c == '\n'));
        // The size was measured before the kill, so the file may have grown since but must not
        // have shrunk.
        Assert.True(whole.Length >= size);
    }
}
