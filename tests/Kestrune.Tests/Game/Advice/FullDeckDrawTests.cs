using Kestrune.Game.Advice;
using Kestrune.Tests.Game.Evaluation;

namespace Kestrune.Tests.Game.Advice;

/// <summary>
/// Draws of one and two cards on the full deck against the plain enumeration (<see cref="PlainDeckDraws"/>),
/// to 1e-9: every set of new cards, every dealer completion, every card the dealer could buy, every later choice.
/// </summary>
public sealed class FullDeckDrawTests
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
}
