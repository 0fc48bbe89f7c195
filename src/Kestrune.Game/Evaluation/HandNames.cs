namespace Kestrune.Game.Evaluation;

/// <summary>
/// A five-card hand named as a player says it: "Pair of Kings", "Two Pairs, Jacks and Fours",
/// "Straight to the Nine", "Queen high".
/// </summary>
public static class HandNames
{
    /// <summary>Names <paramref name="cards"/>, already ranked as <paramref name="rank"/>.</summary>
    public static string Describe(IReadOnlyList<Card> cards, HandRank rank)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count == 0)
        {
            return string.Empty;
        }

        // Rank groups, the larger first and then the higher: trips before a pair, the high pair first.
        var groups = cards.GroupBy(c => c.rank)
            .Select(g => (Rank: g.Key, Count: g.Count()))
            .OrderByDescending(g => g.Count)
            .ThenByDescending(g => g.Rank)
            .ToList();
        var high = groups.Max(g => g.Rank);

        return rank switch
        {
            HandRank.RoyalFlush => "Royal Flush",
            HandRank.StraightFlush => $"Straight Flush to the {Name(StraightTop(cards))}",
            HandRank.FourOfAKind => $"Four {Plural(groups[0].Rank)}",
            HandRank.FullHouse => $"Full House, {Plural(groups[0].Rank)} over {Plural(groups[1].Rank)}",
            HandRank.Flush => $"Flush, {Name(high)} high",
            HandRank.Straight => $"Straight to the {Name(StraightTop(cards))}",
            HandRank.ThreeOfAKind => $"Three {Plural(groups[0].Rank)}",
            HandRank.TwoPair => $"Two Pairs, {Plural(groups[0].Rank)} and {Plural(groups[1].Rank)}",
            HandRank.OnePair => $"Pair of {Plural(groups[0].Rank)}",
            HandRank.AceKing => "Ace King",
            _ => $"{Name(high)} high",
        };
    }

    /// <summary>A combination's name as a paytable prints it.</summary>
    public static string Of(HandRank rank) => rank switch
    {
        HandRank.RoyalFlush => "Royal Flush",
        HandRank.StraightFlush => "Straight Flush",
        HandRank.FourOfAKind => "Four of a Kind",
        HandRank.FullHouse => "Full House",
        HandRank.Flush => "Flush",
        HandRank.Straight => "Straight",
        HandRank.ThreeOfAKind => "Three of a Kind",
        HandRank.TwoPair => "Two Pairs",
        HandRank.OnePair => "One Pair",
        HandRank.AceKing => "Ace King",
        _ => "No Game",
    };

    public static string Name(Rank rank) => rank.ToString();

    public static string Plural(Rank rank) => rank == Rank.Six ? "Sixes" : rank + "s";

    /// <summary>The top of a straight; in Ace-Two-Three-Four-Five the Ace stands low and the Five is the top.</summary>
    private static Rank StraightTop(IReadOnlyList<Card> cards)
    {
        var ranks = cards.Select(c => c.rank).ToHashSet();
        var isWheel = ranks.Contains(Rank.Ace) && ranks.Contains(Rank.Two) && ranks.Contains(Rank.Five) && !ranks.Contains(Rank.Six);
        return isWheel ? Rank.Five : ranks.Max();
    }
}
