/*
 * Checks the wording HandNames.Describe gives a five-card hand once HandEvaluator has ranked it.
 * The rows show that the cards' order does not matter, that a full house names its three of a kind
 * first, and that in A 2 3 4 5 the ace counts low, so the straight ends at the Five.
 */
namespace Kestrune.Tests.Game.Evaluation;

/// <summary>Hands named as a player says them.</summary>
public sealed class HandNamesTests
{
    [Theory]
    [InlineData("KH KC 7C 5S 2D", "Pair of Kings")]
    [InlineData("6H 6C 7C 5S 2D", "Pair of Sixes")]
    [InlineData("JH 4C JC 4S 2D", "Two Pairs, Jacks and Fours")]
    [InlineData("9H 9C 9D 5S 2D", "Three Nines")]
    [InlineData("AH 2C 3D 4S 5D", "Straight to the Five")]
    [InlineData("TH JC QD KS AD", "Straight to the Ace")]
    [InlineData("KH 9H 7H 5H 2H", "Flush, King high")]
    [InlineData("3H 3C 8D 8S 8C", "Full House, Eights over Threes")]
    [InlineData("QH QC QD QS 2D", "Four Queens")]
    [InlineData("5H 6H 7H 8H 9H", "Straight Flush to the Nine")]
    [InlineData("TH JH QH KH AH", "Royal Flush")]
    [InlineData("AH KD 7C 5S 2D", "Ace King")]
    [InlineData("QH 9D 7C 4S 2D", "Queen high")]
    public void AHandIsNamedByItsRankAndCards(string codes, string expected)
    {
        var cards = codes.Split(' ').Select(Card.FromCode).ToList();
        var rank = new HandEvaluator(new Rules()).EvaluateSingleHand(cards);

        Assert.Equal(expected, HandNames.Describe(cards, rank));
    }
}
