/*
 * Plays scripted moves on a PokerRound whose deck has been arranged, and checks whose turn follows
 * and which moves are permitted. Deal prepares the round, and the tests then drive it through
 * IsMovePermitted and PlayMove. The turn and draw cases come from TurnOrderTests, so a change to
 * those tables changes what is asked of the round model here too.
 */
using Kestrune.Tests.Screen;

namespace Kestrune.Tests.Game.Round;

/// <summary>The game screen's turn-order cases, played on the round model alone: no host, no scene, no screen.</summary>
public sealed class RoundTurnOrderTests
{
    /// <summary>
    /// The three hands share no card, so they can lie in one deck; cards passed as extras must
    /// differ from them too.
    /// </summary>
    private const string Dealer = "AH KD 7C 5S 2D";
    private const string Weak = "2C 3D 8H 9S JC";
    private const string OtherWeak = "4C 6D TH QS 3H";

    private static readonly string ShippedRulesPath = Path.Combine(AppContext.BaseDirectory, "assets", "rules", "default.json");

    /// <summary>A started round on the shipped rule set whose deck deals the given cards from the top.</summary>
    internal static PokerRound Deal(string dealer, string box1, string box2, string extras = "")
    {
        var round = new PokerRound(RulesFile.Load(ShippedRulesPath), new Deck(new Random(1)));
        // Picks the deck's own cards in dealing order: dealer, box 1, box 2, then the extras for
        // draws and bought cards. Single throws if a code is not in the deck. ToList fixes the
        // choice before the next line removes those cards from the list being searched.
        var top = Card.ListFromCodes($"{dealer} {box1} {box2} {extras}")
            .Select(wanted => round.deck.cards.Single(c => c.suit == wanted.suit && c.rank == wanted.rank))
            .ToList();
        round.deck.cards.RemoveAll(top.Contains);
        round.deck.cards.InsertRange(0, top);
        round.CommonForRound();
        return round;
    }

    [Theory]
    [MemberData(nameof(TurnOrderTests.Rounds), MemberType = typeof(TurnOrderTests))]
    public void TheTurnPassesAsTheBoxesMove(string box1, string box2, string extras, string[] steps)
    {
        var round = Deal(Dealer, box1, box2, extras);
        Assert.Equal(1, round.currentBox);

        foreach (var step in steps)
        {
            // A step reads "move > next", where next is a box number or "settled". "Draw 0 1 > 2"
            // would exchange positions 0 and 1 and expect box 2 to act.
            var (move, next) = (step.Split(" > ")[0], step.Split(" > ")[1]);
            var words = move.Split(' ');
            // Only the first word is looked at, so "Buy" has to be mapped by hand; other words
            // must spell a Move member or Enum.Parse throws.
            var kind = words[0] switch
            {
                "Buy" => Move.Buy_Card,
                var name => Enum.Parse<Move>(name),
            };
            var positions = kind == Move.Draw ? words.Skip(1).Select(int.Parse).ToList() : null;
            // Read before the move, because PlayMove may change currentBox and the outcome below
            // is judged against the box that moved.
            int box = round.currentBox;
            Assert.True(round.IsMovePermitted(box, kind, positions), $"box {box} may make \"{move}\"");

            TurnOutcome outcome = round.PlayMove(box, kind, positions);

            Assert.Contains(kind, round.BoxOf(box)!.moves);
            if (next == "settled")
            {
                Assert.Equal(TurnOutcome.Settled, outcome);
                Assert.Equal(RoundState.Finished, round.roundState);
                continue;
            }

            Assert.Equal(RoundState.InProgress, round.roundState);
            Assert.True(int.Parse(next) == round.currentBox, $"after \"{step}\" box {next} should act, not box {round.currentBox}");
            // Kept means that the same box acts again, Passed that the turn went to the other one.
            Assert.Equal(int.Parse(next) == box ? TurnOutcome.Kept : TurnOutcome.Passed, outcome);
        }
    }

    [Theory]
    [MemberData(nameof(TurnOrderTests.DrawCounts), MemberType = typeof(TurnOrderTests))]
    public void DrawIsPermittedForTheAllowedNumbersOfCards(int[] marked, bool offered)
    {
        var round = Deal(Dealer, Weak, OtherWeak);

        Assert.Equal(offered, round.IsMovePermitted(1, Move.Draw, marked.ToList()));
        // The list of allowed counts must agree with the verdict on the marked positions.
        Assert.Equal(offered, round.HowManyCardsToDraw().Contains(marked.Length));
    }

    [Fact]
    public void ABoxThatBoughtASixthCardCannotDrawNorBuyAgain()
    {
        var round = Deal(Dealer, Weak, OtherWeak, "4D 6C 7D");
        round.PlayMove(1, Move.Bet);
        Assert.True(round.IsMovePermitted(2, Move.Buy_Card, null));
        round.PlayMove(2, Move.Buy_Card);

        // Buying a card keeps the turn, so box 2 must still bet or fold with its six cards.
        Assert.Equal(2, round.currentBox);
        Assert.Equal(6, round.box2.hand.Count);
        Assert.False(round.PermittedToDraw(2));
        Assert.False(round.IsMovePermitted(2, Move.Draw, [0, 1]));
        Assert.False(round.IsMovePermitted(2, Move.Buy_Card, null));
        Assert.True(round.IsMovePermitted(2, Move.Bet, null));
    }

    [Fact]
    public void NoPositionOutsideTheFiveDealtCardsMayBeExchangedAndNothingOutsideARound()
    {
        var round = Deal(Dealer, Weak, OtherWeak);

        // Positions run from 0 to 4. Each pair holds one valid position, so a single bad one must
        // be enough to refuse the draw.
        Assert.False(round.IsMovePermitted(1, Move.Draw, [4, 5]));
        Assert.False(round.IsMovePermitted(1, Move.Draw, [-1, 0]));
        Assert.False(round.IsMovePermitted(1, Move.Draw, null));
        Assert.False(round.IsMovePermitted(3, Move.Bet, null));
        Assert.False(round.IsMovePermitted(1, Move.Buy_Game, null));

        round.PlayMove(1, Move.Bet);
        round.PlayMove(2, Move.Bet);
        Assert.Equal(RoundState.Finished, round.roundState);
        Assert.False(round.IsMovePermitted(1, Move.Bet, null));
    }

    [Fact]
    public void EveryDealGivesBox1TheTurn()
    {
        var round = Deal(Dealer, Weak, OtherWeak);
        round.PlayMove(1, Move.Draw, [0, 1]);
        Assert.Equal(2, round.currentBox);

        // Dealing again on the same round, while box 2 has the turn, must hand the turn back and
        // clear the moves box 1 made.
        round.DealInitialCards();

        Assert.Equal(1, round.currentBox);
        Assert.Empty(round.box1.moves);
    }
}
