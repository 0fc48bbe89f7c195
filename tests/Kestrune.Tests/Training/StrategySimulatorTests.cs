/*
 * Tests StrategySimulator, the simulate command around it and the RunningStatistics that both rest
 * on. The simulator splits a run into chunks of rounds, lets threads play them and merges the
 * results, so a fixed seed must give the same figures for one thread or many. Tests of the
 * simulator compare totals or the text from Format, without the time taken. Tests of the command
 * read its exit code, the report on the output writer, and progress or faults on the error writer.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Training;

[Collection(HostCollection.Name)]
public class StrategySimulatorTests
{
    /// <summary>
    /// Loads the file on each call, so that a test can change its rules before handing them to the
    /// simulator.
    /// </summary>
    private static Rules ShippedRules() => RulesFile.Load(SimulateCommand.DefaultRulesPath);

    [Fact]
    public void AMillionRoundsPlayThroughWithEveryBoxAccountedFor()
    {
        long reports = 0;
        using var log = Log.Capture(); // the table warns about a move made out of turn; none may come
        var result = new StrategySimulator(ShippedRules(), seed: 1).Run(1_000_000, _ => reports++);

        Assert.Equal(0, log.Count(LogLevel.Warning));
        Assert.Equal(0, log.Count(LogLevel.Error));

        Assert.Equal(1_000_000, result.rounds);
        // A box ends with one final move and one combination, so both tallies must add up to the
        // number of boxes. A box lost or counted twice would break the sums.
        Assert.Equal(result.Boxes, result.finalMoves.Sum());
        Assert.Equal(result.Boxes, result.combinations.Sum());
        Assert.Equal(result.rounds, result.perRound.Count);
        Assert.True(result.perRound.HalfWidth95 > 0 && double.IsFinite(result.perRound.Mean));
        // Both boxes are counted once per round, so their means add up to the mean per round. Six
        // decimals leave room for rounding over a million additions.
        Assert.Equal(result.box1.Mean + result.box2.Mean, result.perRound.Mean, 6);
        Assert.True(reports >= 1_000_000 / StrategySimulator.ProgressInterval, $"progress was reported {reports} times");
        // the strategy takes every kind of move over a million rounds
        Assert.All(new[] { Move.Bet, Move.Fold, Move.Insurance }, m => Assert.True(result.finalMoves[(int)m] > 0, m.ToString()));
        // These are looked up in movesMade because finalMoves has room for only one move per box,
        // and a box can go on after a draw or a purchase.
        Assert.All(new[] { Move.Draw, Move.Buy_Card, Move.Buy_Game }, m => Assert.True(result.movesMade[(int)m] > 0, m.ToString()));
    }

    [Fact]
    public void TheSameSeedGivesTheSameFigures()
    {
        // The time taken is left out, since it differs between runs that are otherwise equal.
        string Run(int seed) => new StrategySimulator(ShippedRules(), seed).Run(20_000).Format(withTime: false);

        string first = Run(42);
        Assert.Equal(first, Run(42));
        Assert.NotEqual(first, Run(43));
    }

    [Fact]
    public void TheSameSeedGivesTheSameFiguresWhateverTheNumberOfThreads()
    {
        // 50,000 rounds are 13 chunks, the last one short: threads take them in any order.
        string Run(int threads) => new StrategySimulator(ShippedRules(), seed: 42, threads).Run(50_000).Format(withTime: false);

        // One thread gives the reference. With 16 threads there are more threads than the 13
        // chunks, so some find no work, and the figures must still agree.
        string one = Run(1);
        Assert.Equal(one, Run(2));
        Assert.Equal(one, Run(5));
        Assert.Equal(one, Run(16));
        Assert.Contains("Rounds played: 50000", one);
    }

    [Fact]
    public void WithoutASeedEveryRunDealsAfresh()
    {
        string Run() => new StrategySimulator(ShippedRules(), seed: null, threads: 2).Run(10_000).Format(withTime: false);

        Assert.NotEqual(Run(), Run());
    }

    [Fact]
    public void ThreadsPlayTheRoundsOnTheModelAloneAndReportProgressInOrder()
    {
        var reports = new List<long>();
        var simulator = new StrategySimulator(ShippedRules(), seed: 7, threads: 4);

        // Three full chunks and a rest of 10 rounds make four chunks, which is why four reports
        // are expected below. The plain list relies on the callback being called by one thread at
        // a time.
        var result = simulator.Run(3 * StrategySimulator.ChunkRounds + 10, reports.Add);

        Assert.Equal(4, simulator.Threads);
        Assert.Equal(3 * StrategySimulator.ChunkRounds + 10, result.rounds);
        Assert.Equal(4, reports.Count);
        // Chunks may finish in any order, but the reported counts must rise, and the last one must
        // be the full number of rounds.
        Assert.Equal(reports.Order(), reports);
        Assert.Equal(result.rounds, reports[^1]);
        Assert.Equal(result.Boxes, result.finalMoves.Sum());
    }

    [Fact]
    public void NoRoundsGiveEmptyFiguresAndOneReport()
    {
        var reports = new List<long>();

        var result = new StrategySimulator(ShippedRules(), seed: 1).Run(0, reports.Add);

        Assert.Equal(0, result.rounds);
        // An empty run still reports once, with 0, so a progress display gets its closing call.
        Assert.Equal([0L], reports);
    }

    [Fact]
    public void ARuleSetThatForbidsTheRecommendedMoveFallsBackToTheNextOne()
    {
        var rules = ShippedRules();
        // The strategy goes on recommending moves that these two switches forbid. Such advice is
        // counted in recommendationsNotAllowed and the box plays another move, so the final moves
        // still add up to one per box.
        rules.allowedToBuySixthCard = false;
        rules.allowedToDrawCards2 = false;

        var result = new StrategySimulator(rules, seed: 5).Run(5_000);

        Assert.Equal(0, result.movesMade[(int)Move.Buy_Card]);
        Assert.True(result.recommendationsNotAllowed > 0);
        Assert.Equal(result.Boxes, result.finalMoves.Sum());
    }

    /// <summary>
    /// The cases cover both ends of the ranges: 0 rounds and 1025 threads lie one step outside, and
    /// a 20-digit number, too large for a 64-bit integer, gets the same message as text. Option
    /// names must match in full, so --seeds is unknown.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--rounds is required")]
    [InlineData(new[] { "--rounds" }, "--rounds needs a value")]
    [InlineData(new[] { "--rounds", "0" }, "--rounds must be a whole number from 1 up, not '0'")]
    [InlineData(new[] { "--rounds", "-5" }, "--rounds must be a whole number from 1 up, not '-5'")]
    [InlineData(new[] { "--rounds", "ten" }, "--rounds must be a whole number from 1 up, not 'ten'")]
    [InlineData(new[] { "--rounds", "10", "--seed", "x" }, "--seed must be a whole number, not 'x'")]
    [InlineData(new[] { "--rounds", "10", "--rounds", "20" }, "--rounds is given twice")]
    [InlineData(new[] { "--rounds", "10", "--fast" }, "unknown argument '--fast'")]
    [InlineData(new[] { "--rounds", "10", "--rules", "nowhere/rules.json" }, "nowhere/rules.json")]
    [InlineData(new[] { "--rounds", "10", "--rules" }, "--rules needs a value")]
    [InlineData(new[] { "--rounds", "10", "--rules", "" }, "--rules needs a file name")]
    [InlineData(new[] { "--rounds", "abc" }, "--rounds must be a whole number from 1 up, not 'abc'")]
    [InlineData(new[] { "--rounds", "99999999999999999999" }, "--rounds must be a whole number from 1 up")]
    [InlineData(new[] { "--rounds", "10", "--seed", "1", "--seed", "2" }, "--seed is given twice")]
    [InlineData(new[] { "--seeds", "1", "--rounds", "10" }, "unknown argument '--seeds'")]
    [InlineData(new[] { "--rounds", "10", "--threads", "0" }, "--threads must be a whole number from 1 to 1024, not '0'")]
    [InlineData(new[] { "--rounds", "10", "--threads", "-2" }, "--threads must be a whole number from 1 to 1024, not '-2'")]
    [InlineData(new[] { "--rounds", "10", "--threads", "all" }, "--threads must be a whole number from 1 to 1024, not 'all'")]
    [InlineData(new[] { "--rounds", "10", "--threads", "1025" }, "--threads must be a whole number from 1 to 1024, not '1025'")]
    [InlineData(new[] { "--rounds", "10", "--threads", "2", "--threads", "3" }, "--threads is given twice")]
    [InlineData(new[] { "--rounds", "10", "--threads" }, "--threads needs a value")]
    public void BadArgumentsGetTheUsageAndExitCodeTwo(string[] args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = SimulateCommand.Run(args, output, error);

        Assert.Equal(SimulateCommand.BadArguments, code);
        Assert.Contains(message, error.ToString());
        // The usage text goes to the error writer with the message, and the output writer stays
        // empty, so a redirected report never holds an error.
        Assert.Contains(SimulateCommand.Usage, error.ToString());
        Assert.Equal("", output.ToString());
    }

    // A rules file that is no rule set: not JSON, a field of the wrong type, a field that does not exist.
    [Theory]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("{\"ante\": \"one\"}", "field 'ante' must be a number")]
    [InlineData("{\"anteh\": 1}", "field 'anteh' is not a rule field")]
    public void ABadRulesFileGetsItsFaultTheUsageAndExitCodeTwo(string content, string message)
    {
        // The random name keeps cases from sharing a file, and the full path is searched for in
        // the message below.
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-rules-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, content);
        // The finally block removes the file even when an assertion fails.
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();

            int code = SimulateCommand.Run(new[] { "--rounds", "10", "--rules", path }, output, error);

            Assert.Equal(SimulateCommand.BadArguments, code);
            Assert.Contains(path, error.ToString());
            Assert.Contains(message, error.ToString());
            Assert.Contains(SimulateCommand.Usage, error.ToString());
            Assert.Equal("", output.ToString());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TheCommandPrintsTheReportWithConfidenceIntervals()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Without --threads the command takes one thread per processor, which the report has to
        // show.
        int code = SimulateCommand.Run(new[] { "--rounds", "3000", "--seed", "9" }, output, error);

        Assert.Equal(0, code);
        string report = output.ToString();
        Assert.Contains("Seed: 9", report);
        Assert.Contains($"Threads: {Environment.ProcessorCount}", report);
        Assert.Contains("Rounds played: 3000", report);
        // Expects four decimals after a point for the mean and for both ends of the interval, each
        // of which may be negative.
        Assert.Matches(@"Mean result per round, both boxes: -?\d+\.\d{4} stakes \(95% confidence interval -?\d+\.\d{4} to -?\d+\.\d{4}\)", report);
        Assert.Contains("Mean result per round, box 2:", report);
        Assert.Matches(@"  Fold +\d+\.\d\d %", report);
        Assert.Matches(@"  ThreeOfAKind +\d+\.\d\d %", report);
        Assert.Matches(@"Time taken: \d+\.\d\d s", report);
        // Progress is written to the error writer, which keeps the output writer for the report
        // alone.
        Assert.Contains("Playing rounds: 3000 of 3000 (100 %)", error.ToString());
    }

    [Fact]
    public void TheCommandPlaysOnTheThreadsItIsGivenWithTheSameFigures()
    {
        string Report(string threads)
        {
            var output = new StringWriter();
            Assert.Equal(0, SimulateCommand.Run(new[] { "--rounds", "9000", "--seed", "4", "--threads", threads }, output, new StringWriter()));
            return output.ToString();
        }

        string one = Report("1"), three = Report("3");

        Assert.Contains("Threads: 1", one);
        Assert.Contains("Threads: 3", three);
        // Cuts out the part between the two markers, because the thread count before it and the
        // time after it differ between the runs. If a marker is missing, IndexOf gives -1 and the
        // slice throws, which also fails the test.
        string Figures(string report) => report[report.IndexOf("Rounds played", StringComparison.Ordinal)..report.IndexOf("Time taken", StringComparison.Ordinal)];
        Assert.Equal(Figures(one), Figures(three));
    }

    [Fact]
    public void MergedPartsGiveTheFiguresOfOneStream()
    {
        var values = Enumerable.Range(0, 1000).Select(i => Math.Sin(i) * 7 + (i % 13)).ToArray();
        var whole = new RunningStatistics();
        foreach (double value in values)
            whole.Add(value);

        var merged = new RunningStatistics();
        // 1000 values in parts of 37 make 27 full parts, 999 values, and a last part with a single
        // value, so merging is also tried with a part too small to have a spread of its own.
        foreach (var part in values.Chunk(37))
        {
            var statistics = new RunningStatistics();
            foreach (double value in part)
                statistics.Add(value);
            merged.Merge(statistics);
        }
        // Merging an empty part must leave count, mean and variance as they are.
        merged.Merge(new RunningStatistics());

        Assert.Equal(whole.Count, merged.Count);
        // Merging adds the values up in another order, so rounding differs slightly and the
        // figures are compared to a number of decimals, not exactly.
        Assert.Equal(whole.Mean, merged.Mean, 12);
        Assert.Equal(whole.Variance, merged.Variance, 10);
    }

    [Fact]
    public void RunningStatisticsGiveMeanAndConfidenceInterval()
    {
        var statistics = new RunningStatistics();
        foreach (double value in new[] { 2.0, 4.0, 4.0, 4.0, 5.0, 5.0, 7.0, 9.0 })
            statistics.Add(value);

        Assert.Equal(5.0, statistics.Mean, 12);
        // The eight values sum to 40, so the mean is 5. Their squared distances from it are 9 + 1
        // + 1 + 1 + 0 + 0 + 4 + 16 = 32, divided by 7, one less than the count, as for a sample.
        Assert.Equal(32.0 / 7.0, statistics.Variance, 12);
        // The factor is the two-sided 95% point of the normal distribution, times the standard
        // error, the root of variance over count: about 1.96 × 0.756 = 1.48.
        Assert.Equal(1.959963984540054 * Math.Sqrt(32.0 / 7.0 / 8.0), statistics.HalfWidth95, 12);
    }
}
