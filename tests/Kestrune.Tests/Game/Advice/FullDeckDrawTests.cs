using Kestrune.Game.Advice;
using Kestrune.Tests.Game.Evaluation;
using Xunit.Abstractions;

namespace Kestrune.Tests.Game.Advice;

/// <summary>
/// Draws on the full deck against plain counts: draws of one and two cards against the plain enumeration
/// (<see cref="PlainDeckDraws"/>), to 1e-9; draws of three and four cards, whose buy-game choice the advisor
/// counts quickly rather than exactly, against <see cref="PlainLargeDraws"/>, within 0.005 stakes. Every set of
/// new cards, every dealer completion, every card the dealer could buy, every later choice.
/// </summary>
public sealed class FullDeckDrawTests(ITestOutputHelper output)
{
    /// <summary>Rule set (with draws of one card allowed), box, dealer's open card, the positions exchanged.</summary>
    public static TheoryData<string, string, string, string> Draws => new()
    {
        { "default", "7S 7D 7C KH 2S", "QH", "3 4" },        // three of a kind: every final hand may buy the dealer a game
        { "pair mode", "9S 9H 9D 4C 2S", "KD", "3 4" },      // dealers with a low pair can buy into the box's combination
        { "default", "2H 6H 9H JH KS", "7D", "4" },          // one card to a flush: some dealers can buy a flush
        { "low cap", "AS AH 3D 3S 9H", "KD", "4" },          // two pairs kept: a second combination may buy
        { "pair of tens", "7S 7D 7C KH 2S", "QH", "4" },     // the dealer gives up its lowest card
        { "two-thirds insurance", "7S 7D 7C KH 2S", "QH", "3" }, // no second attempt; insurance on two pairs
    };

    [ReleaseBuildTheory]
    [MemberData(nameof(Draws))]
    public void SmallDrawsAreExactOnTheFullDeck(string ruleSet, string box, string dealer, string exchange)
    {
        Rules rules = AdviceRules.Named(ruleSet);
        rules.allowedToDrawCards1 = true;
        int[] positions = exchange.Split(' ').Select(int.Parse).ToArray();
        var position = new AdvicePosition(Card.ListFromCodes(box), Card.ListFromCodes(dealer));
        AdvisedOption draw = new BestPlayAdvisor(rules).Advise(position).Options
            .Single(option => option.Move == Move.Draw && option.Exchange.SequenceEqual(positions));

        double expected = new PlainDeckDraws(rules).Draw(box, dealer, positions);

        Assert.True(Math.Abs(expected - draw.Value) <= 1e-9, $"{draw.Value} against {expected}");
    }

    /// <summary>
    /// Rule set, box, dealer's open card, the exchanges checked (a comma between them). Draws of three and four
    /// cards must keep within 0.005 stakes of the plain count; a draw of two cards, and every draw under a rule set
    /// without buying a game, are exact and must agree to 1e-9, which also holds the plain count to the exact
    /// small draws.
    /// </summary>
    public static TheoryData<string, string, string, string> LargeDraws => new()
    {
        { "default", "AS KD 7H 7C 2D", "QH", "0 1, 0 1 4" },          // a low pair with Ace-King, keeping the pair
        { "default", "7S 7D 7C KH 2S", "QH", "0 3 4, 0 1 2 4" },      // three of a kind broken up
        { "default", "2H 6H 9H JH KS", "7D", "0 1 2" },               // four to a flush, keeping two of them
        { "default", "5C 6D 7H 8S 9C", "KD", "0 2 3" },               // a pat straight
        { "default", "AS KD 9H 6C 3D", "AH", "2 3 4" },               // no game with Ace-King against an Ace
        { "default", "KS KH AD 8C 4S", "2C", "2 3 4" },               // a high pair kept: the quick count below the exact value
        { "default", "2S 2H KD 9C 5S", "2C", "2 3 4" },               // the dealer shows the pair's rank: the largest difference seen under these rules
        { "pair mode", "9S 9H 4D JC 2S", "KD", "3 4, 2 3 4" },          // dealers with a low pair buy into the box's combination
        { "pair of tens", "AS KD 7H 7C 2D", "QH", "0 4, 0 1 4" },       // the dealer gives up its lowest card
        { "single combinations", "AS AH 3D 3S 9H", "KD", "2 3 4" },  // two pairs, keeping the Aces
        { "two-thirds insurance", "7S 7D 7C KH 2S", "QH", "3 4, 0 3 4" }, // no second attempt
        { "checkout", "7S 7D 7C KH 2S", "QH", "3 4, 0 3 4" },           // a cheap bought game
        { "low cap", "AS AH KD 8C 4S", "2C", "3 4, 2 3 4" },            // larger stakes
        { "no buying", "AS KD 7H 7C 2D", "QH", "0 1 4" },            // nothing to buy: exact
    };

    [ReleaseBuildTheory]
    [MemberData(nameof(LargeDraws))]
    public void LargeDrawsKeepWithinTheirBoundOnTheFullDeck(string ruleSet, string box, string dealer, string exchanges)
    {
        Rules rules = AdviceRules.Named(ruleSet);
        var position = new AdvicePosition(Card.ListFromCodes(box), Card.ListFromCodes(dealer));
        var options = new BestPlayAdvisor(rules).Advise(position).Options;
        var reference = new PlainLargeDraws(new PlainDeckDraws(rules));
        foreach (string exchange in exchanges.Split(','))
        {
            int[] positions = exchange.Trim().Split(' ').Select(int.Parse).ToArray();
            AdvisedOption draw = options.Single(option => option.Move == Move.Draw && option.Exchange.SequenceEqual(positions));
            double expected = reference.Draw(box, dealer, positions);
            double bound = positions.Length <= 2 || !rules.allowBuy ? 1e-9 : 0.005;
            output.WriteLine($"{ruleSet}, {box} against {dealer}, exchanging {exchange.Trim()}: {draw.Value:F6} against {expected:F6} (off by {draw.Value - expected:F6})");
            Assert.True(Math.Abs(expected - draw.Value) <= bound, $"{box} exchanging {exchange.Trim()}: {draw.Value} against {expected}, more than {bound} apart");
        }
    }
}
