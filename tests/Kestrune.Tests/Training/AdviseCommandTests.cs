/*
 * Runs AdviseCommand in process, with string writers in place of the console, and checks the exit
 * code together with both texts. Good input gives code 0 and the options best first, as a table
 * or, with --json, as an array of rows. Bad input gives code 2 and a message on the error writer.
 * Two tests write small rules files into a temporary folder that Dispose deletes.
 */
using System.Text.Json;

namespace Kestrune.Tests.Training;

/// <summary>The "advise" command: its option table and JSON, and a clear message with exit code 2 for each kind of bad input.</summary>
public sealed class AdviseCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test case, so the rules files of one test can't be seen by
    /// another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-advise-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AdviseCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void TheTableListsEveryOptionBestFirstWithThreeDecimals()
    {
        var (code, output, error) = Run("--box", "9H TH JH QH KH", "--dealer", "2C");

        Assert.Equal(0, code);
        Assert.Empty(error);
        string[] lines = output.TrimEnd().Split('\n');
        Assert.StartsWith("Option", lines[0]);
        Assert.Matches(@"^Bet\s+-?\d+\.\d{3}\s+0\.000$", lines[1]);
        Assert.Contains(lines, line => line.StartsWith("Draw 9H TH ", StringComparison.Ordinal));
        Assert.Contains(lines, line => line.StartsWith("Fold ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheJsonNamesMoveExchangeValueAndLoss()
    {
        var (code, output, _) = Run("--box", "AS KD 7H 7C 2D", "--dealer", "QH", "--json");

        Assert.Equal(0, code);
        using var document = JsonDocument.Parse(output);
        JsonElement[] rows = document.RootElement.EnumerateArray().ToArray();
        // Exchanging two to five of five cards can be done in 10 + 10 + 5 + 1 = 26 ways, which
        // leaves 3 of the 29 rows for moves other than a draw.
        Assert.Equal(29, rows.Length);
        Assert.Equal(0, rows[0].GetProperty("loss").GetDouble());
        JsonElement draw = rows.First(row => row.GetProperty("move").GetString() == "Draw");
        Assert.InRange(draw.GetProperty("exchange").GetArrayLength(), 2, 5);
        Assert.Equal(JsonValueKind.Array, rows[0].GetProperty("exchange").ValueKind);
        double best = rows[0].GetProperty("value").GetDouble();
        // Loss is the best value minus the row's own. The slack of 0.0015 covers three figures
        // that are each off by 0.0005, half a unit in the third decimal.
        Assert.All(rows, row => Assert.Equal(best - row.GetProperty("value").GetDouble(), row.GetProperty("loss").GetDouble(), 0.0015));
    }

    [Fact]
    public void TheBuyGameChoiceNamesBuyingAndTakingTheAnte()
    {
        // Naming the move made with --moves puts the box past its decision, so the dealer's hand
        // is given in full, five cards instead of one.
        var (code, output, _) = Run("--box", "7S 7D 7C KH 2S", "--dealer", "QD 9S 5H 3C 2D", "--moves", "Bet", "--json");

        Assert.Equal(0, code);
        using var document = JsonDocument.Parse(output);
        // Sorted by name because the rows come best first, and which of the two is worth more
        // doesn't matter here.
        Assert.Equal(["Buy_Game", "Take_Ante"], document.RootElement.EnumerateArray().Select(row => row.GetProperty("move").GetString()).Order());
    }

    /// <summary>
    /// Pairs a command line with a part of the message it must give. A ten is written T, so 10H is
    /// refused although TH is accepted in the first test, and a card may appear only once across
    /// box, dealer and other box.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--box", "AS KD 7H 7C 2D"], "--dealer is required" },
        { ["--dealer", "QH"], "--box is required" },
        { ["--box", "AS KD 7H 7C 2D", "--dealer", "QH", "--colour", "red"], "unknown argument '--colour'" },
        { ["--box", "AS KD 7H 7C 2D", "--dealer"], "--dealer needs a value" },
        { ["--box", "AS KD 7H 7C 2D", "--box", "AS KD 7H 7C 2D", "--dealer", "QH"], "--box is given twice" },
        { ["--box", "AS KD 7H 7C 1D", "--dealer", "QH"], "--box: '1D' is no card" },
        { ["--box", "AS KD 7H 7C 2X", "--dealer", "QH"], "--box: '2X' is no card" },
        { ["--box", "AS KD 7H 7C 2D", "--dealer", "QH", "--seen", "10H"], "--seen: '10H' is no card" },
        { ["--box", "AS KD 7H 7C 2D", "--dealer", "AS"], "The card AS is given twice." },
        { ["--box", "AS KD 7H 7C 2D", "--dealer", "QH", "--other", "QH JD 9C 6C 5S"], "The card QH is given twice." },
        { ["--box", "AS KD 7H 7C", "--dealer", "QH"], "this one holds 4" },
        { ["--box", "AS KD 7H 7C 2D 3D 4D", "--dealer", "QH"], "this one holds 7" },
        { ["--box", "AS KD 7H 7C 2D", "--dealer", "QH JD"], "The rule set shows 1 of the dealer's cards; 2 given." },
        { ["--box", "AS KD 7H 7C 2D", "--dealer", "QH", "--moves", "Bet"], "give its 5 cards, not 1" },
        { ["--box", "AS KD 7H 7C 2D", "--dealer", "QH", "--moves", "Jump"], "--moves: 'Jump' is no move" },
        { ["--box", "AS KD 7H 7C 2D", "--dealer", "QH", "--moves", "Buy_Card"], "A box that bought a sixth card holds 6 cards." },
        { ["--box", "AS KD 7H 7C 2D 3S", "--dealer", "QH", "--moves", "Draw"], "A box exchanges once" },
        { ["--box", "AS KD 7H 7C 2D", "--dealer", "QH", "--other", "QD JD 9C"], "The other box holds 5 or 6 cards; 3 given." },
        { ["--box", "AS KD 7H 7C 2D", "--dealer", "QH", "--json", "--json"], "--json is given twice" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgumentsGiveTheirMessageAndExitCodeTwo(string[] args, string message)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(AdviseCommand.BadArguments, code);
        // A failed call leaves the output empty, so a program reading the table or the JSON never
        // gets half of one.
        Assert.Empty(output);
        Assert.Contains(message, error);
        Assert.StartsWith("advise: ", error);
    }

    [Fact]
    public void AHandTheRuleSetDoesNotAllowIsRefused()
    {
        // The box below holds six cards, so the refusal can only come if this single field is read
        // from the file.
        string rules = Path.Combine(folder, "no-sixth.json");
        File.WriteAllText(rules, """{ "allowedToBuySixthCard": false }""");
        var (code, _, error) = Run("--box", "AS KD 7H 7C 2D 3S", "--dealer", "QH", "--rules", rules);

        // The literal 2 pins the number a calling script sees, which comparing with the constant
        // alone would not.
        Assert.Equal(2, code);
        Assert.Contains("The rule set does not allow a sixth card", error);
    }

    [Fact]
    public void AnUnreadableRuleSetIsABadArgument()
    {
        string rules = Path.Combine(folder, "broken.json");
        File.WriteAllText(rules, "{ not json");
        var (code, _, error) = Run("--box", "AS KD 7H 7C 2D", "--dealer", "QH", "--rules", rules);

        Assert.Equal(2, code);
        // The message has to name the file, so that the user can tell which argument is at fault.
        Assert.Contains("broken.json", error);
    }
}
