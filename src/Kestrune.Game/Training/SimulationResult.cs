using System.Globalization;
using System.Text;

namespace Kestrune.Game.Training;

/// <summary>The figures of a strategy simulation: results per round and per box, the moves made and the hands settled.</summary>
public sealed class SimulationResult
{
    public long rounds;

    /// <summary>The result of both boxes together in one round, in stakes.</summary>
    public readonly RunningStatistics perRound = new();

    public readonly RunningStatistics box1 = new();

    public readonly RunningStatistics box2 = new();

    /// <summary>By <see cref="Move"/> value: how many boxes ended their part with that move (bet, fold or insurance).</summary>
    public readonly long[] finalMoves = new long[Enum.GetValues<Move>().Length];

    /// <summary>By <see cref="Move"/> value: how many boxes made that move at all in their round.</summary>
    public readonly long[] movesMade = new long[Enum.GetValues<Move>().Length];

    /// <summary>By <see cref="HandRank"/> value: the boxes' main combination when the round was settled.</summary>
    public readonly long[] combinations = new long[Enum.GetValues<HandRank>().Length];

    /// <summary>Decisions where the table did not allow the first recommendation and the next one it allowed was taken.</summary>
    public long recommendationsNotAllowed;

    public TimeSpan elapsed;

    public long Boxes => 2 * rounds;

    /// <summary>Adds the figures of a later part of the same run; <see cref="elapsed"/> is the caller's to set.</summary>
    public void Add(SimulationResult part)
    {
        ArgumentNullException.ThrowIfNull(part);
        rounds += part.rounds;
        perRound.Merge(part.perRound);
        box1.Merge(part.box1);
        box2.Merge(part.box2);
        for (int i = 0; i < finalMoves.Length; i++)
            finalMoves[i] += part.finalMoves[i];
        for (int i = 0; i < movesMade.Length; i++)
            movesMade[i] += part.movesMade[i];
        for (int i = 0; i < combinations.Length; i++)
            combinations[i] += part.combinations[i];
        recommendationsNotAllowed += part.recommendationsNotAllowed;
    }

    /// <summary>The report printed by the simulate command. <paramref name="withTime"/> leaves the time out, so two runs can be compared.</summary>
    public string Format(bool withTime = true)
    {
        var culture = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(culture, $"Rounds played: {rounds}");
        AppendMean(text, "Mean result per round, both boxes", perRound);
        AppendMean(text, "Mean result per round, box 1", box1);
        AppendMean(text, "Mean result per round, box 2", box2);

        text.AppendLine("Final moves (share of boxes):");
        foreach (var move in new[] { Move.Bet, Move.Fold, Move.Insurance })
            AppendShare(text, move.ToString(), finalMoves[(int)move]);

        text.AppendLine("Other moves (share of boxes that made them):");
        foreach (var move in new[] { Move.Draw, Move.Buy_Card, Move.Buy_Game })
            AppendShare(text, move.ToString(), movesMade[(int)move]);

        text.AppendLine("Combinations at settlement (share of boxes):");
        foreach (var rank in Enum.GetValues<HandRank>())
            AppendShare(text, rank.ToString(), combinations[(int)rank]);

        if (recommendationsNotAllowed > 0)
            text.AppendLine(culture, $"First recommendations the table did not allow: {recommendationsNotAllowed}");

        if (withTime)
        {
            double seconds = elapsed.TotalSeconds;
            double perSecond = seconds > 0 ? rounds / seconds : 0;
            text.AppendLine(culture, $"Time taken: {seconds:F2} s ({perSecond:F0} rounds per second)");
        }
        return text.ToString();
    }

    private static void AppendMean(StringBuilder text, string label, RunningStatistics statistics)
    {
        double low = statistics.Mean - statistics.HalfWidth95, high = statistics.Mean + statistics.HalfWidth95;
        text.AppendLine(CultureInfo.InvariantCulture,
            $"{label}: {statistics.Mean:F4} stakes (95% confidence interval {low:F4} to {high:F4})");
    }

    private void AppendShare(StringBuilder text, string label, long count)
    {
        double share = Boxes > 0 ? 100.0 * count / Boxes : 0;
        text.AppendLine(CultureInfo.InvariantCulture, $"  {label,-14}{share,8:F2} %");
    }
}
