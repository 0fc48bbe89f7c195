using System.Globalization;
using Kestrune.Game.Advice;

namespace Kestrune.Game.Learning;

/// <summary>
/// Turns a decision as it was captured at the table (the position and the move made) into the decision as the
/// log keeps it: the advisor's best option, both values and the loss. The position travels as card texts, so a
/// decision captured before a crash can be priced again from its record alone.
/// </summary>
public static class DecisionPricing
{
    /// <summary>A move within this many stakes of the best counts as the best.</summary>
    public const double Tolerance = 0.001;

    /// <summary>The name of taking the ante in the buy-game step, where the advisor's option is <see cref="Move.None"/>.</summary>
    public const string TakeAnte = "Take_Ante";

    /// <summary>A card as the records write it: rank then suit, as in "TH".</summary>
    public static string CardText(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        return string.Create(2, card, static (span, c) =>
        {
            span[0] = Card.RankCode(c.rank);
            span[1] = Card.SuitCode(c.suit);
        });
    }

    /// <summary>The card a record's text names; a <see cref="FormatException"/> for anything else.</summary>
    public static Card CardOf(string text) => Card.FromCode(text);

    /// <summary>The name an option of the advisor has in a record.</summary>
    public static string NameOf(AdvisedOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        return option.Move == Move.None ? TakeAnte : option.Move.ToString();
    }

    /// <summary>What the advisor needs to price the record's decision: the position before the move.</summary>
    public static AdvicePosition PositionOf(DecisionRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // An other box shown in part (some of its cards face down) counts as cards seen, not as a whole box.
        bool wholeBox = record.OtherBoxCards.Count is 0 or 5 or 6;
        return new AdvicePosition(Cards(record.BoxCards), Cards(record.DealerCards))
        {
            OtherBox = wholeBox ? Cards(record.OtherBoxCards) : [],
            Seen = wholeBox ? Cards(record.Discards) : Cards(record.Discards.Concat(record.OtherBoxCards).ToList()),
            MadeMoves = record.EarlierMoves.Select(name => Enum.Parse<Move>(name)).ToList(),
        };
    }

    /// <summary>
    /// The captured record with the advisor's answer filled in: the best option, the value of the move made
    /// and of the best, the loss (0 within <see cref="Tolerance"/>) and the kind of decision. Null when the
    /// move made is not among the options the advisor priced (the position and the move do not fit together).
    /// </summary>
    public static DecisionRecord? Priced(DecisionRecord captured, AdviceTable advice)
    {
        ArgumentNullException.ThrowIfNull(captured);
        ArgumentNullException.ThrowIfNull(advice);
        AdvisedOption? best = advice.Best;
        AdvisedOption? made = advice.Options.FirstOrDefault(option => Matches(option, captured));
        if (best is null || made is null)
            return null;

        double loss = best.Value - made.Value;
        if (loss < Tolerance)
            loss = 0;
        string bestName = NameOf(best);
        return captured with
        {
            Best = bestName,
            BestExchange = best.ExchangeCards.Select(CardText).ToList(),
            MadeValue = made.Value,
            BestValue = best.Value,
            Loss = loss,
            Kind = KindOf(captured.Made, bestName),
        };
    }

    /// <summary>
    /// What a decision was about, from the move made and the best one: the buy-game step is its own kind;
    /// otherwise an exchange (made or missed) makes it a draw decision, then a sixth card, then insurance,
    /// and what is left is bet or fold.
    /// </summary>
    public static DecisionKind KindOf(string made, string best)
    {
        if (made is nameof(Move.Buy_Game) or TakeAnte || best is nameof(Move.Buy_Game) or TakeAnte)
            return DecisionKind.BuyGame;
        if (made == nameof(Move.Draw) || best == nameof(Move.Draw))
            return DecisionKind.Draw;
        if (made == nameof(Move.Buy_Card) || best == nameof(Move.Buy_Card))
            return DecisionKind.SixthCard;
        if (made == nameof(Move.Insurance) || best == nameof(Move.Insurance))
            return DecisionKind.Insurance;
        return DecisionKind.BetOrFold;
    }

    /// <summary>A value in stakes as the exports write it: invariant, up to six decimals.</summary>
    public static string Stakes(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);

    private static bool Matches(AdvisedOption option, DecisionRecord captured)
    {
        if (NameOf(option) != captured.Made)
            return false;
        if (option.Move != Move.Draw)
            return true;
        var exchanged = option.ExchangeCards.Select(CardText).ToHashSet(StringComparer.Ordinal);
        return exchanged.SetEquals(captured.MadeExchange);
    }

    private static List<Card> Cards(IReadOnlyList<string> texts)
    {
        var cards = new List<Card>(texts.Count);
        foreach (string text in texts)
            cards.Add(CardOf(text));
        return cards;
    }
}
