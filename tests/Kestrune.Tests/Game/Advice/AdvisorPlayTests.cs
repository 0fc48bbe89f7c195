using Kestrune.Game.Advice;
using Xunit.Abstractions;

namespace Kestrune.Tests.Game.Advice;

/// <summary>
/// The advisor against play: seeded rounds of the round model in which each box takes the advisor's best
/// option at every decision, in the table's turn order. The mean of the values the advisor gave at each
/// box's first decision must lie inside the 95 % interval of the results the boxes actually got. So that
/// thousands of decisions stay quick, the deck holds the ranks Eight to Ace (28 cards, enough for any round)
/// and the exchanges are of two cards (every draw is also held against the slow reference in
/// <see cref="AdvisorAgreementTests"/>).
/// </summary>
public sealed class AdvisorPlayTests(ITestOutputHelper output)
{
    private const int Rounds = 2000;

    [Fact]
    public void ThePlayedResultsMatchTheAdvisedValues()
    {
        var rules = new Rules { allowedToDrawCards3 = false, allowedToDrawCards4 = false, allowedToDrawCards5 = false };
        var advisor = new BestPlayAdvisor(rules);
        var advised = new double[Rounds * 2];
        var played = new double[Rounds * 2];

        Parallel.For(0, Rounds, round =>
        {
            var deck = new Deck(new Random(2026 + round));
            deck.cards.RemoveAll(card => card.rank < Rank.Eight);
            var play = new PokerRound(rules, deck);
            play.DealInitialCards();
            float before1 = play.box1.statistics.balance, before2 = play.box2.statistics.balance;
            var views = new BoxView?[2];
            while (play.roundState == RoundState.InProgress)
            {
                int box = play.currentBox;
                ref BoxView? view = ref views[box - 1];
                bool first = view is null;
                if (first)
                {
                    // What the player sees when the box first decides: the other box once it has played.
                    List<Card> other = box == 2 ? [.. play.box1.hand] : [];
                    view = new BoxView(box, other, play.discardedCards.Where(card => !other.Contains(card)).ToList());
                }
                AdvisedOption best = advisor.Advise(view!.Position(play)).Best!;
                if (first)
                    advised[round * 2 + box - 1] = best.Value;
                if (best.Move == Move.Draw)
                    view.Seen.AddRange(best.Exchange.Select(position => play.BoxOf(box)!.hand[position]));
                Assert.True(play.IsMovePermitted(box, best.Move, best.Exchange.ToList()), $"{best.Move} is not open to box {box}");
                play.PlayMove(box, best.Move, best.Move == Move.Draw ? best.Exchange.ToList() : null);
            }

            if (play.roundState == RoundState.WaitingForBuyGame)
            {
                bool Buys(Box box) => box.buyGameAvailable
                    && advisor.Advise(views[box.number - 1]!.Position(play, dealerRevealed: true)).Best?.Move == Move.Buy_Game;
                play.BuyGameForBoxes(Buys(play.box1), Buys(play.box2));
            }
            Assert.Equal(RoundState.Finished, play.roundState);
            played[round * 2] = play.box1.statistics.balance - before1;
            played[round * 2 + 1] = play.box2.statistics.balance - before2;
        });

        double mean = played.Average();
        double deviation = Math.Sqrt(played.Sum(result => (result - mean) * (result - mean)) / (played.Length - 1));
        double halfWidth = 1.96 * deviation / Math.Sqrt(played.Length);
        output.WriteLine($"advised {advised.Average():F4}, played {mean:F4} ± {halfWidth:F4} over {played.Length} box rounds");
        Assert.InRange(advised.Average(), mean - halfWidth, mean + halfWidth);
    }

    /// <summary>What the player saw of the round when a box first decided, and what it saw of its own cards since.</summary>
    private sealed record BoxView(int Box, List<Card> Other, List<Card> Seen)
    {
        public AdvicePosition Position(PokerRound play, bool dealerRevealed = false) =>
            new(play.BoxOf(Box)!.hand, dealerRevealed ? play.dealerHand : play.dealerHand.Take(play.rules.openedDealer).ToList())
            {
                OtherBox = Other,
                Seen = Seen,
                MadeMoves = play.BoxOf(Box)!.moves,
                Deck = play.deck.cards,
            };
    }
}
