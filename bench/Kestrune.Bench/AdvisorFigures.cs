/*
 * Measures the advisor on a seeded, repeatable set of positions and prints averages to the
 * console. Run has the advisor prepared before the loop, then times two calls per position, one
 * without exchanges and one for the whole table. The second call's table also supplies the
 * comparison counts and the loss of the fixed strategy's first move. Percentiles are read only
 * after the loop, once both time lists are sorted.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrune.Game.Advice;

namespace Kestrune.Bench;

/// <summary>
/// The advisor's figures over many random positions, one timed call each: the whole table's time per
/// position (mean and 95th percentile), positions per second, the hand comparisons made against those of a
/// plain enumeration, and how much the fixed strategy's first recommendation gives up against the best option.
/// Run it under <c>taskset -c 0</c> for the one-core figures (the process then sees and uses one core).
/// </summary>
internal static class AdvisorFigures
{
    public static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var rules = new Rules();
        var advisor = new BestPlayAdvisor(rules);
        var build = Stopwatch.StartNew();
        // Waiting here keeps the preparation out of the first position's time.
        advisor.PrepareAsync().GetAwaiter().GetResult();
        Console.WriteLine($"table of hands built in {build.ElapsedMilliseconds} ms");

        var evaluator = new HandEvaluator(rules);
        var strategy = new TrainingProgram(rules, new Deck(), evaluator);
        var times = new List<double>();
        var finalTimes = new List<double>();
        double comparisons = 0, plain = 0, givenUp = 0;
        int matched = 0;
        long allocated = 0;
        foreach (AdvicePosition position in AdvisorPositions.Make(count, 11))
        {
            var watch = Stopwatch.StartNew();
            advisor.Advise(position, withExchanges: false);
            finalTimes.Add(watch.Elapsed.TotalMilliseconds);
            // The counter covers the whole process, so allocations on worker threads count too; it
            // is read before the restart to keep its own cost out of the time.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            watch.Restart();
            AdviceTable table = advisor.Advise(position);
            times.Add(watch.Elapsed.TotalMilliseconds);
            allocated += GC.GetTotalAllocatedBytes(precise: true) - before;
            comparisons += table.Comparisons;
            plain += table.PlainComparisons;

            var box = position.Box.ToList();
            var dealer = position.Dealer.ToList();
            MoveWithDrawIndicesAndState first = strategy.GetAllPossibleMovesAdvanced(1, dealer, box, [], [], [], RoundState.InProgress)[0];
            // A draw must also exchange the same cards. SequenceEqual compares in order, so the
            // strategy's indices are sorted first: 3, 0 becomes 0, 3.
            AdvisedOption? chosen = table.Options.FirstOrDefault(option => option.Move == first.move
                && (first.move != Move.Draw || option.Exchange.SequenceEqual(first.drawIndices!.Order())));
            // A position without a matching option adds to neither the sum nor the divisor, so the
            // average loss covers matched positions only.
            if (chosen != null)
            {
                givenUp += chosen.Loss;
                matched++;
            }
        }
        times.Sort();
        finalTimes.Sort();
        // Nearest rank in the sorted list: 200 times give 190 - 1, index 189.
        double p95 = times[(int)Math.Ceiling(0.95 * times.Count) - 1];
        double mean = times.Average();
        // Where /proc/loadavg does not exist the array stays empty and the load prints as blank.
        double[] load = File.Exists("/proc/loadavg")
            ? File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Select(part => double.Parse(part, CultureInfo.InvariantCulture)).ToArray()
            : [];
        Console.WriteLine($"{count} positions on {Environment.ProcessorCount} cores: mean {mean:F1} ms, p95 {p95:F1} ms, max {times[^1]:F1} ms, {1000 / mean:F2} positions per second");
        Console.WriteLine($"fold, bet and insurance alone: mean {finalTimes.Average():F1} ms, p95 {finalTimes[(int)Math.Ceiling(0.95 * finalTimes.Count) - 1]:F1} ms");
        Console.WriteLine($"allocated per position (whole table): {allocated / (double)count / 1e6:F1} MB; load average at the end {string.Join(" ", load)}");
        Console.WriteLine($"hand comparisons per position: {comparisons / count:E3} against {plain / count:E3} for a plain enumeration ({plain / comparisons:F0} times as many)");
        Console.WriteLine($"the fixed strategy gives up {givenUp / matched:F4} stakes per position on average ({matched} of {count} positions matched an option)");
        return 0;
    }
}
