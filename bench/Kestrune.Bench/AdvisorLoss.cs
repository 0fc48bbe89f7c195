using System.Diagnostics;
using System.Globalization;
using Kestrune.Game.Advice;

namespace Kestrune.Bench;

/// <summary>
/// How much the fixed strategy gives up against the best play: over many random fresh five-card boxes, the
/// mean of (best value − value of the fixed strategy's first recommendation), with its 95 % interval. The
/// positions are valued side by side on all cores (each call on all cores as well), so that thousands finish
/// in minutes; the values do not depend on how the work is spread.
/// </summary>
internal static class AdvisorLoss
{
    public static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        var rules = new Rules();
        var advisor = new BestPlayAdvisor(rules);
        advisor.PrepareAsync().GetAwaiter().GetResult();
        List<AdvicePosition> positions = AdvisorPositions.Make(count, 13);
        var losses = new double[count];
        var matched = new bool[count];
        using var strategies = new ThreadLocal<TrainingProgram>(() => new TrainingProgram(rules, new Deck(), new HandEvaluator(rules)));
        var watch = Stopwatch.StartNew();
        int done = 0;
        double runningSum = 0;
        Parallel.For(0, count, i =>
        {
            AdvicePosition position = positions[i];
            AdviceTable table = advisor.Advise(position);
            MoveWithDrawIndicesAndState first = strategies.Value!.GetAllPossibleMovesAdvanced(1, position.Dealer.ToList(), position.Box.ToList(), [], [], [], RoundState.InProgress)[0];
            AdvisedOption? chosen = table.Options.FirstOrDefault(option => option.Move == first.move
                && (first.move != Move.Draw || option.Exchange.SequenceEqual(first.drawIndices!.Order())));
            double loss = 0;
            if (chosen != null)
            {
                losses[i] = loss = chosen.Loss;
                matched[i] = true;
            }
            lock (losses)
            {
                // A running figure, so that a run stopped early still says something.
                done++;
                runningSum += loss;
                if (done % 500 == 0)
                    Console.WriteLine($"{done} positions, {watch.Elapsed.TotalSeconds:F0} s, mean so far {runningSum / done:F4}");
            }
        });
        double[] found = losses.Where((_, i) => matched[i]).ToArray();
        double mean = found.Average();
        double deviation = Math.Sqrt(found.Sum(loss => (loss - mean) * (loss - mean)) / (found.Length - 1));
        int zero = found.Count(loss => loss < 1e-9);
        Console.WriteLine($"{count} positions in {watch.Elapsed.TotalSeconds:F0} s ({count / watch.Elapsed.TotalSeconds:F2} per second on {Environment.ProcessorCount} cores)");
        Console.WriteLine($"the fixed strategy gives up {mean:F4} ± {1.96 * deviation / Math.Sqrt(found.Length):F4} stakes per position (95 %), " +
                          $"largest {found.Max():F4}; its choice was the best in {zero} positions; {found.Length} of {count} matched an option");
        return 0;
    }
}
