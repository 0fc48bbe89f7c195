/*
 * Plays rounds with fixed cards on a headless game screen and compares what the table shows with
 * literal expected values. A test creates a GameScreenFixture, optionally with changed rules,
 * deals the dealer's hand and the two boxes, clicks through the moves and then reads labels,
 * banners, chips and paytable rows. The static helpers find those components in the active scene.
 * Box 1 acts before box 2, so the order of the clicks decides which box a move belongs to. The
 * last tests cover the question asked before an unsettled round is given up.
 */
using System.Text.Json.Nodes;
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>
/// What the table tells a player at a glance: the price on each control under the rule set, the stakes on
/// the cloth, the paytable's lit rows, the result banners, the dealer's verdict and the round's total.
/// </summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TableReadingTests
{
    /// <summary>
    /// The hands are chosen for their order: ace king qualifies without a pair, loses to the eights
    /// and to the trips, and beats Weak, which is only jack high.
    /// </summary>
    private const string AceKingDealer = "AH KD 7C 5S 2D";
    private const string PairOfEights = "8C 8D 3H 4S 9C";
    private const string Trips = "5C 5D 5H 9D KS";
    private const string Weak = "2C 3D 6H TS JD";

    private static string Caption(GameScreenFixture table, string button) => table.Find<Button>("Table/MoveButtons/" + button).Caption!.Text;

    /// <summary>
    /// Single throws when a box has no banner or more than one, so a broken scene fails here and
    /// not in a later comparison.
    /// </summary>
    private static BoxResultBanner Banner(GameScreenFixture table, int box) =>
        table.Host.Scenes.ActiveScene!.FindComponents<BoxResultBanner>().Single(b => b.boxNumber == box);

    private static StakeSpots Stakes(GameScreenFixture table, int box) =>
        table.Host.Scenes.ActiveScene!.FindComponents<StakeSpots>().Single(s => s.boxNumber == box);

    private static PaytableView Paytable(GameScreenFixture table) => table.Host.Scenes.ActiveScene!.FindComponents<PaytableView>().Single();

    /// <summary>
    /// The expected texts follow the order in which the test collects them, and amounts use the
    /// minus sign U+2212, not a hyphen. In the second set the fold costs the ante of 0.5, draw and
    /// bought card share the 1.5 per draw, and insurance at half of the bet of 3 is 1.5. The empty
    /// object leaves the fixture's rules unchanged.
    /// </summary>
    public static TheoryData<string, string[]> PricedRuleSets => new()
    {
        { "{}", new[] { "Bet \u22122", "Fold \u22121", "Draw \u22121", "Buy Card \u22121", "Insurance \u22122", "Buy the dealer a game \u22121", "5 \u00D7" } },
        {
            """{ "bet": 3, "ante": 0.5, "pricePerDraw": 1.5, "maximumInsuranceBetSize": "Half", "buyPrice": 2, "betForFlush": 6 }""",
            new[] { "Bet \u22123", "Fold \u22120.5", "Draw \u22121.5", "Buy Card \u22121.5", "Insurance \u22121.5", "Buy the dealer a game \u22122", "6 \u00D7" }
        },
    };

    [Theory]
    [MemberData(nameof(PricedRuleSets))]
    public void EachControlShowsItsPriceUnderTheRuleSet(string changes, string[] expected)
    {
        using var table = new GameScreenFixture(rules =>
        {
            foreach (var (key, value) in JsonNode.Parse(changes)!.AsObject())
            {
                // A JsonNode can have only one parent, so assigning the parsed value directly
                // would throw; the clone has none. A JSON null arrives as a null reference, hence
                // the conditional call.
                rules[key] = value?.DeepClone();
            }
        });
        table.Deal(AceKingDealer, PairOfEights, Weak);

        var shown = new[]
        {
            Caption(table, "Bet"), Caption(table, "Fold"), Caption(table, "Draw"), Caption(table, "BuyCard"), Caption(table, "Insurance"),
            table.Find<Label>("Table/Box1BuyGame/Toggle/Caption").Text,
            Paytable(table).RowOf(HandRank.Flush)!.multipleText.Text,
        };
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void ChipsFollowTheStakesAndLeaveTheClothAtSettlement()
    {
        using var table = new GameScreenFixture();
        Assert.Equal((0f, 0f, 0f), Stakes(table, 1).Staked);

        table.Deal(AceKingDealer, Trips, Weak);
        // The tuple starts with the ante: dealing stakes 1 there for both boxes and leaves the
        // other two amounts at 0.
        Assert.Equal((1f, 0f, 0f), Stakes(table, 1).Staked);
        Assert.Equal((1f, 0f, 0f), Stakes(table, 2).Staked);
        Assert.True(table.Find<Label>("Table/Box1Stakes/Ante/Chip/Amount").Object.ActiveInHierarchy);
        Assert.Equal("1", table.Find<Label>("Table/Box1Stakes/Ante/Chip/Amount").Text);
        Assert.False(table.Find<Image>("Table/Box1Stakes/Bet/Chip").Object.ActiveInHierarchy);

        // Insurance raises both remaining amounts of box 1 from 0 to 2 in a single move, and the
        // turn then passes to box 2.
        table.Click("Insurance");
        Assert.Equal((1f, 2f, 2f), Stakes(table, 1).Staked);
        Assert.Equal("2", table.Find<Label>("Table/Box1Stakes/Insurance/Chip/Amount").Text);

        // This fold is box 2's. It is the last open decision, so the round settles and the cloth
        // is cleared for both boxes.
        table.Click("Fold");
        Assert.Equal(RoundState.Finished, table.Table.roundState);
        Assert.Equal((0f, 0f, 0f), Stakes(table, 1).Staked);
        Assert.Equal((0f, 0f, 0f), Stakes(table, 2).Staked);
        Assert.False(table.Find<Image>("Table/Box1Stakes/Insurance/Chip").Object.ActiveInHierarchy);
    }

    [Fact]
    public void AFoldTakesTheAnteChipAtOnceAndShowsItsBanner()
    {
        using var table = new GameScreenFixture();
        // The weak hand is in box 1 here, so that the fold comes first and the round still has box
        // 2 to play.
        table.Deal(AceKingDealer, Weak, PairOfEights);

        table.Click("Fold");

        Assert.Equal(RoundState.InProgress, table.Table.roundState);
        // The stakes of box 1 are gone while the round is in progress, so the fold clears them
        // without waiting for settlement; box 2's banner stays empty until its own result.
        Assert.Equal((0f, 0f, 0f), Stakes(table, 1).Staked);
        Assert.Equal("FOLD \u22121", Banner(table, 1).Text);
        Assert.Equal(string.Empty, Banner(table, 2).Text);
        table.Click("Bet");
        Assert.Equal((0f, 0f, 0f), Stakes(table, 2).Staked);
    }

    /// <summary>
    /// The round's total is the sum of both banners. With a bet of 2 and an ante of 1, a win pays 2
    /// and a loss costs 3, giving −1; a win beside a fold gives 2 − 1 = +1. In the third row both
    /// hands are eights with 9, 4 and 3 beside them, hence the tie. In the last row the dealer has
    /// only queen high, so each box gets its ante of 1 whatever it holds.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> Results => new()
    {
        // dealer, box 1, box 2, box 1's move, box 2's move, the banners, the round's total
        { AceKingDealer, PairOfEights, Weak, "Bet", "Bet", "WIN +2|LOSE \u22123", "\u22121" },
        { AceKingDealer, PairOfEights, Weak, "Bet", "Fold", "WIN +2|FOLD \u22121", "+1" },
        { "8H 8S 4D 9H 3C", PairOfEights, "2D 5D 6H TS JD", "Bet", "Fold", "TIE 0|FOLD \u22121", "\u22121" },
        { "QH 9D 7C 4S 2D", PairOfEights, Weak, "Bet", "Bet", "DEALER DOES NOT QUALIFY +1|DEALER DOES NOT QUALIFY +1", "+2" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void EachSettledBoxShowsItsVerdictAndAmountBesideTheStatusLine(string dealer, string box1, string box2, string move1, string move2, string banners, string round)
    {
        using var table = new GameScreenFixture();
        table.Deal(dealer, box1, box2);
        // An en dash stands in the round's total until there is a result to show.
        Assert.Equal("\u2013", table.Find<Label>("Table/TotalStatistics/Round").Text);

        table.Click(move1);
        table.Click(move2);

        Assert.Equal(RoundState.Finished, table.Table.roundState);
        Assert.Equal(banners, Banner(table, 1).Text + "|" + Banner(table, 2).Text);
        Assert.Equal(round, table.Find<Label>("Table/TotalStatistics/Round").Text);

        // The banner's amount is the one the status line ends with.
        Assert.EndsWith("Result: " + Banner(table, 1).Text.Split(' ')[^1].Replace("\u2212", "-", StringComparison.Ordinal).TrimStart('+'), table.Screen.box1StatusText.Text, StringComparison.Ordinal);
        var win = table.Find<Label>("Table/Box1Result/Text");
        var lose = table.Find<Label>("Table/Box2Result/Text");
        // The colours are read from fixed boxes, box 1 for a win and box 2 for a loss or a fold.
        // New rows in Results have to keep that placement, or the wrong label is tested.
        if (banners.StartsWith("WIN", StringComparison.Ordinal))
        {
            Assert.True(win.Color.G > win.Color.R, "a win reads green");
        }

        if (banners.Contains("LOSE", StringComparison.Ordinal) || banners.Contains("FOLD", StringComparison.Ordinal))
        {
            Assert.True(lose.Color.R > lose.Color.G, "a loss reads red");
        }
    }

    [Theory]
    [InlineData(AceKingDealer, "Ace King \u2014 qualifies")]
    [InlineData("KH KC 7C 5S 2D", "Pair of Kings \u2014 qualifies")]
    [InlineData("QH 9D 7C 4S 2D", "Queen high \u2014 does not qualify")]
    public void TheDealersStatusNamesTheHandAndWhetherItQualifies(string dealer, string expected)
    {
        using var table = new GameScreenFixture();
        table.Deal(dealer, PairOfEights, Weak);
        // The verdict would give away the dealer's hand, so it must be empty while the boxes can
        // still act.
        Assert.Equal(string.Empty, table.Find<Label>("Table/DealerStatus/Verdict").Text);

        // Both boxes fold, so no hand is compared with the dealer's, yet the verdict is still
        // expected once the round is over.
        table.Click("Fold");
        table.Click("Fold");

        Assert.Equal(expected, table.Find<Label>("Table/DealerStatus/Verdict").Text);
    }

    [Fact]
    public void ThePaytableLightsTheRowOfEachBoxThePlayerCanSee()
    {
        using var table = new GameScreenFixture();
        var paytable = Paytable(table);
        // The fourth argument fixes the cards that come next after the deal, here the two that box
        // 1's exchange brings in.
        table.Deal(AceKingDealer, PairOfEights, Trips, "6C 7D");

        Assert.Equal("BOX 1", paytable.RowOf(HandRank.OnePair)!.boxesText.Text);
        Assert.True(paytable.RowOf(HandRank.OnePair)!.highlight.Object.ActiveSelf);
        Assert.False(paytable.RowOf(HandRank.ThreeOfAKind)!.highlight.Object.ActiveSelf, "box 2 is still face down");

        // Exchanging passes the turn to box 2. Its trips become visible and light their row, while
        // box 1's row goes dark because its new cards are not turned yet.
        table.Draw(2, 3);
        Assert.False(paytable.RowOf(HandRank.OnePair)!.highlight.Object.ActiveSelf, "box 1's new cards are face down");
        Assert.Equal("BOX 2", paytable.RowOf(HandRank.ThreeOfAKind)!.boxesText.Text);

        // Box 2 bets, and the turn returns to box 1, which still has to decide after its exchange.
        table.Click("Bet");
        Assert.Equal(1, table.Screen.currentBox);
        // The rank of the exchanged hand is read from the view and not written out here; it must
        // be present before its Value is used on the next line.
        Assert.NotNull(paytable.VisibleRank(1));
        Assert.Equal("BOX 1", paytable.RowOf(paytable.VisibleRank(1)!.Value)!.boxesText.Text);
    }

    /// <summary>
    /// The cases vary the length of the tag and of the hand's name. A pair of nines in box 2 leaves
    /// the trips row to box 1 alone, while three sevens put both boxes on it and give the longer
    /// "BOX 1+2".
    /// </summary>
    [Theory]
    [InlineData("5C 5D 5H 9D KS", "5S 9H 9C 2D 4H", HandRank.ThreeOfAKind, "BOX 1")]
    [InlineData("5C 5D 5H 9D KS", "7S 7H 7C 2D 4H", HandRank.ThreeOfAKind, "BOX 1+2")]
    [InlineData("5C 6C 7C 8C 9C", "2S 3H 9S 9D 4H", HandRank.StraightFlush, "BOX 1")]
    [InlineData("9C 9D 9H 9S KS", "2S 3H 4S 6D 8H", HandRank.FourOfAKind, "BOX 1")]
    public void APaytableTagNeverCoversTheNameOrTheMultipleOfItsRow(string box1, string box2, HandRank rank, string tag)
    {
        // With all boxes opened at once, both hands are visible right after the deal, so a shared
        // tag can appear without any move.
        using var table = new GameScreenFixture(rules => rules["allBoxesOpenedAtOnce"] = true);
        table.Deal(AceKingDealer, box1, box2);
        var row = Paytable(table).RowOf(rank)!;
        Assert.Equal(tag, row.boxesText.Text);

        // What the frame draws inside the paytable: every text (names, multiples, tags, notes) stands clear of the others.
        var panel = table.Find<Image>("Table/Paytable").Rect.ScreenRect;
        // A text counts as inside the panel only if intersecting it with the panel returns its
        // whole rectangle; texts that merely touch the edge are left out.
        var texts = table.Renderer.Calls.Where(c => c.Kind == DrawCallKind.Text && panel.Intersect(c.Rect) == c.Rect).ToList();
        Assert.Contains(texts, c => c.Text == tag);
        Assert.Contains(texts, c => c.Text == HandNames.Of(rank));
        // Starting the inner loop at a + 1 compares each pair once and never a text with itself.
        for (var a = 0; a < texts.Count; a++)
        {
            for (var b = a + 1; b < texts.Count; b++)
            {
                Assert.True(texts[a].Rect.Intersect(texts[b].Rect).IsEmpty, $"\"{texts[a].Text}\" at {texts[a].Rect} overlaps \"{texts[b].Text}\" at {texts[b].Rect}");
            }
        }
    }

    [Fact]
    public void ThePaytableNamesTheCapTheAnteAndTheDealersGame()
    {
        using var table = new GameScreenFixture(rules => rules["dealerPlayMode"] = "Pair");
        // Each note is one line of a single label, so the order of the lines is part of what is
        // tested.
        var notes = table.Find<Label>("Table/Paytable/Notes").Text.Split('\n');

        Assert.Equal("Win capped at 100 · ante not paid on a win", notes[0]);
        Assert.Equal("Dealer qualifies with a pair of Twos or better", notes[1]);
        Assert.Equal("100 \u00D7", Paytable(table).RowOf(HandRank.RoyalFlush)!.multipleText.Text);
    }

    [Fact]
    public void TheBuyGameStepSaysWhatEachChoiceDoesAndHintWorksThere()
    {
        using var table = new GameScreenFixture();
        // The dealer has queen high and both boxes hold three of a kind. After both bets the round
        // therefore stops to ask about a bought game instead of settling.
        table.Deal("QH 9D 7C 4S 2D", "8C 8D 8H JC 3S", Trips, "AC");
        table.Click("Bet");
        table.Click("Bet");
        Assert.Equal(RoundState.WaitingForBuyGame, table.Table.roundState);

        var price = table.Find<Label>("Table/AnteBuyGame/Button/Price");
        var explanation = table.Find<Label>("Table/BuyGameExplanation/Text");
        Assert.True(explanation.Object.ActiveInHierarchy);
        Assert.StartsWith("The dealer does not qualify. Take the ante: the box is paid +1.", explanation.Text, StringComparison.Ordinal);
        Assert.Equal("Take ante +1", price.Text);

        // The price follows the two toggles. With none set it offers only the ante, with one set
        // it names both outcomes because the boxes differ, and with both set only the purchase is
        // left.
        table.Click("Box1BuyGame");
        Assert.Equal("Take ante +1 · Buy Game \u22121", price.Text);
        table.Click("Box2BuyGame");
        Assert.Equal("Buy Game \u22121", price.Text);

        // The hint stays available in this step although the ordinary moves are hidden.
        Assert.True(table.Find<Button>("Table/MoveButtons/Hint").Object.ActiveInHierarchy);
        Assert.False(table.Find<Button>("Table/MoveButtons/Bet").Object.ActiveInHierarchy);
        table.Click("Hint");
        Assert.True(table.Screen.hintBox.ActiveSelf);
        Assert.StartsWith("Probability No Game: ", table.Screen.hintBoxResultText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheCardABoughtGameBroughtInIsMarked()
    {
        using var table = new GameScreenFixture();
        // Box 2 gets the weak hand and folds below, so only box 1 has a game to buy; the ace of
        // clubs is the card the purchase brings in.
        table.Deal("QH 9D 7C 4S 2D", "8C 8D 8H JC 3S", Weak, "AC");
        table.Click("Bet");
        table.Click("Fold");
        var mark = table.Find<Image>("Table/Dealer/Bought").Object;
        Assert.False(mark.ActiveSelf);

        // The toggle only records box 1's choice; the AnteBuy button carries it out and finishes
        // the round.
        table.Click("Box1BuyGame");
        table.Click("AnteBuy");

        Assert.Equal(RoundState.Finished, table.Table.roundState);
        Assert.True(mark.ActiveSelf);
        Assert.Same(table.Face("AC"), table.Screen.dealerCardImages[0].Sprite);
        // A new deal must remove the mark, or it would point at a card that nobody bought.
        table.Click("Deal");
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void DealIsThePrimaryButtonOnlyWhileNoRoundWaits()
    {
        using var table = new GameScreenFixture();
        var look = table.Host.Scenes.ActiveScene!.FindComponents<DealButtonLook>().Single();
        Assert.True(look.IsPrimary);

        table.Deal(AceKingDealer, PairOfEights, Weak);
        Assert.False(look.IsPrimary);
        // The colours are compared with those of other buttons and not with fixed values: Fold
        // stands for the secondary look and Bet for the primary one.
        Assert.Equal(table.Find<Button>("Table/MoveButtons/Fold").NormalColor, table.Screen.dealButton.NormalColor);

        table.Click("Bet");
        table.Click("Bet");
        Assert.True(look.IsPrimary);
        Assert.Equal(table.Find<Button>("Table/MoveButtons/Bet").NormalColor, table.Screen.dealButton.NormalColor);
    }

    /// <summary>
    /// N and Escape both refuse and Y accepts; Deal and Repeat must lead to the same question.
    /// </summary>
    [Theory]
    [InlineData("Deal", Key.N, false)]
    [InlineData("Repeat", Key.Escape, false)]
    [InlineData("Deal", Key.Y, true)]
    [InlineData("Repeat", Key.Y, true)]
    public void ADealDuringAnUnsettledRoundAsksFirst(string button, Key answer, bool dealsAgain)
    {
        using var table = new GameScreenFixture();
        table.Deal(AceKingDealer, PairOfEights, Weak);
        // Switched off after the opening deal and before the click, so that the question stays
        // open for the test to answer.
        table.ConfirmsNewDeals = false;
        // The copy keeps the cards as they were, whatever happens to the box's own list
        // afterwards.
        var hand = table.Table.playerBox1.ToList();

        table.Click(button);
        Assert.True(table.AbandonQuestion.IsOpen);
        Assert.Equal(1, table.Table.dealerStatistics.deal);
        Assert.False(table.Find<Button>("Table/MoveButtons/Bet").IsInteractable, "the table waits for the answer");
        // B is the key for a bet; while the question is open it must not reach the round behind
        // it.
        table.Press(Key.B);
        Assert.Empty(table.Table.box1Moves);

        table.Press(answer);
        Assert.False(table.AbandonQuestion.IsOpen);
        // The deal counter stands at 1 from the opening deal and reaches 2 only when the answer is
        // yes.
        Assert.Equal(dealsAgain ? 2 : 1, table.Table.dealerStatistics.deal);
        if (!dealsAgain)
        {
            Assert.Equal(hand, table.Table.playerBox1);
            // After a refusal the old round has to be playable again, not just still displayed.
            table.Click("Bet");
            Assert.Equal(new[] { Move.Bet }, table.Table.box1Moves);
        }
    }

    [Fact]
    public void ASettledRoundOrNoneAtAllDealsWithoutAsking()
    {
        using var table = new GameScreenFixture();
        table.ConfirmsNewDeals = false;
        table.Click("Deal");
        Assert.False(table.AbandonQuestion.IsOpen);
        Assert.Equal(1, table.Table.dealerStatistics.deal);

        // The two folds settle the round, so the Space key may deal the second one without a
        // question.
        table.Click("Fold");
        table.Click("Fold");
        table.Press(Key.Space);
        Assert.False(table.AbandonQuestion.IsOpen);
        Assert.Equal(2, table.Table.dealerStatistics.deal);
    }

    [Fact]
    public void ARoundWaitingForABoughtGameAsksToo()
    {
        using var table = new GameScreenFixture();
        table.Deal("QH 9D 7C 4S 2D", "8C 8D 8H JC 3S", Trips, "AC");
        table.Click("Bet");
        table.Click("Bet");
        // Both bets have been made, but the purchase is still undecided, so the round counts as
        // unsettled and the click has to ask.
        table.ConfirmsNewDeals = false;

        table.Click("Deal");

        Assert.True(table.AbandonQuestion.IsOpen);
        table.Click("AbandonNo");
        Assert.Equal(RoundState.WaitingForBuyGame, table.Table.roundState);
    }
}
