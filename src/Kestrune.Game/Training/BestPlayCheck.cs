using System.Globalization;
using Kestrune.Game.Advice;

namespace Kestrune.Game.Training;

/// <summary>
/// The move check of the "Best" level: the chosen move is held against the best-play advisor's option
/// table, and it is stopped only when it is expected to bring more than <see cref="Tolerance"/> stakes less
/// than the best option. The answer says what the move costs ("Bet loses 0.214 stakes against Draw 3 cards")
/// and lists the best option and the player's own with their values, as the popup shows them.
/// </summary>
public static class BestPlayCheck
{
    /// <summary>A move within this many stakes of the best is as good as the best: values are exact to about this.</summary>
    public const double Tolerance = 0.001;

    /// <summary>
    /// Holds the move against the options. A move the table does not list (nothing is left to decide, or
    /// an option the advisor does not value) may go ahead.
    /// </summary>
    public static Decision Check(AdviceTable advice, Move move, IReadOnlyList<int>? drawIndices)
    {
        ArgumentNullException.ThrowIfNull(advice);
        AdvisedOption? best = advice.Best;
        AdvisedOption? chosen = Find(advice, move, drawIndices);
        // Sums in floating point carry noise far below a thousandth: a loss that is a thousandth is not more.
        if (best is null || chosen is null || chosen.Loss <= Tolerance + 1e-9)
            return new Decision(true, new List<MoveWithDrawIndicesAndState>(), string.Empty);

        var moves = new List<MoveWithDrawIndicesAndState>
        {
            Row(best, MoveState.Recommended),
            Row(chosen, MoveState.Your_Move),
        };
        return new Decision(false, moves, CostLine(chosen, best));
    }

    /// <summary>The option of the table that is this move: for a draw, the one that exchanges the same positions.</summary>
    public static AdvisedOption? Find(AdviceTable advice, Move move, IReadOnlyList<int>? drawIndices)
    {
        ArgumentNullException.ThrowIfNull(advice);
        foreach (AdvisedOption option in advice.Options)
        {
            if (option.Move != move)
                continue;
            if (move != Move.Draw)
                return option;
            if (drawIndices != null && option.Exchange.Count == drawIndices.Distinct().Count() && drawIndices.All(option.Exchange.Contains))
                return option;
        }
        return null;
    }

    /// <summary>"Bet loses 0.214 stakes against Draw 3 cards": what the chosen option costs against the best.</summary>
    public static string CostLine(AdvisedOption chosen, AdvisedOption best)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        ArgumentNullException.ThrowIfNull(best);
        string loss = Math.Max(0, best.Value - chosen.Value).ToString("F3", CultureInfo.InvariantCulture);
        return $"{MoveName(chosen)} loses {loss} stakes against {MoveName(best)}";
    }

    /// <summary>An option by what it does: "Bet", "Buy Card", "Draw 3 cards", "Draw 1 card", "Buy Game", "Take the ante".</summary>
    public static string MoveName(AdvisedOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        return option.Move switch
        {
            Move.Draw => option.Exchange.Count == 1 ? "Draw 1 card" : $"Draw {option.Exchange.Count} cards",
            Move.None => "Take the ante",
            _ => option.Move.ToString().Replace('_', ' '),
        };
    }

    /// <summary>An option as a row of a move list, with the advisor's value and the exchanged positions of a draw.</summary>
    private static MoveWithDrawIndicesAndState Row(AdvisedOption option, MoveState state) =>
        new(option.Move, option.Move == Move.Draw ? option.Exchange.ToList() : null, (float)option.Value, state);
}
