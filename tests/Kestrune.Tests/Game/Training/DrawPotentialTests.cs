namespace Kestrune.Tests.Game.Training;

public class DrawPotentialTests
{
    [Theory]
    [InlineData("5♠ 6♥ 7♦ 8♣ K♠", StraightType.Both_Sides)]
    [InlineData("2♠ 3♥ 4♦ 5♣ 9♠", StraightType.Right_Side)]   // the Ace does not extend the run downward
    [InlineData("J♠ Q♥ K♦ A♣ 3♠", StraightType.Left_Side)]
    [InlineData("5♠ 6♥ 8♦ 9♣ K♠", StraightType.Middle)]
    [InlineData("3♠ 4♥ 6♦ 7♣ 8♠ 9♥", StraightType.Middle)]   // the lowest window decides
    [InlineData("A♠ 2♥ 3♦ 4♣ 9♠", StraightType.Both_Sides)]
    [InlineData("A♠ 2♥ 3♦ 4♣ 5♠", StraightType.Right_Side)]  // a made wheel still grows to the Six
    [InlineData("6♠ 7♥ 7♦ 8♣ 9♠", StraightType.Both_Sides)]  // a pair does not disturb the test
    [InlineData("2♠ 5♥ 9♦ J♣ K♠", StraightType.None)]
    [InlineData("5♠ 6♥ 7♦ 8♣ 9♠", StraightType.Left_Side)]   // made straights report the side that can grow
    [InlineData("2♠ 3♥ 4♦ 5♣ 6♠", StraightType.Right_Side)]
    [InlineData("10♠ J♥ Q♦ K♣ A♠", StraightType.Left_Side)]
    [InlineData("7♠ 8♥ 9♦ 10♣ 7♥", StraightType.Both_Sides)]
    [InlineData("2♠ 3♥ 4♦ 5♣ 6♠ 7♥", StraightType.Right_Side)]  // windows that cannot grow either way are passed over
    [InlineData("2♠ 7♥ 8♦ 10♣ J♠", StraightType.Middle)]        // a wide lowest window decides nothing
    [InlineData("3♠ 4♥ 5♦ 6♣ 9♠ 10♥", StraightType.Both_Sides)] // the lowest window decides in a six-card hand
    [InlineData("A♠ 2♥ 3♦ 4♣ 6♠ 7♥", StraightType.Middle)]      // a window decides before Ace-2-3-4 is looked at
    public void StraightDrawNamesTheSideOfTheMissingRank(string hand, StraightType expected)
    {
        Assert.Equal(expected, TrainingProgram.IsOneCardAwayFromStraight(CardText.Parse(hand)));
    }

    [Theory]
    [InlineData("2♥ 7♥ 9♥ K♥ 3♠", true)]
    [InlineData("2♥ 7♥ 9♥ K♥ 3♥", false)]     // a made flush is no draw
    [InlineData("2♥ 7♥ 9♥ K♥ 3♠ 4♠", true)]
    [InlineData("2♥ 7♥ 9♥ 3♠ 4♠", false)]
    [InlineData("2♥ 7♥ 9♥ K♥ 3♥ 4♠", false)]  // five of a suit in six cards is a made flush
    public void FlushDrawIsExactlyFourOfOneSuit(string hand, bool expected)
    {
        Assert.Equal(expected, TrainingProgram.IsOneCardAwayFromFlush(CardText.Parse(hand)));
    }

    [Theory]
    [InlineData("A♠ K♠ Q♠ J♠ 2♥", true, true)]
    [InlineData("A♠ K♠ Q♠ J♥ 5♠", false, false)]
    [InlineData("A♠ K♠ Q♠ J♠ 10♠", true, false)]  // a made royal flush counts for the royal test only
    [InlineData("5♣ 6♣ 7♣ 8♣ 2♦", false, true)]
    [InlineData("5♣ 6♣ 7♣ 8♣ 9♣", false, false)]
    [InlineData("A♣ 2♣ 3♣ 4♣ 9♥", false, true)]
    [InlineData("5♣ 6♣ 8♣ 9♣ 9♥", false, false)]  // an inside gap does not count
    [InlineData("A♣ 2♣ 3♣ 4♣ 9♣", false, true)]   // five of a suit counts only with Ace-2-3-4
    [InlineData("A♣ 2♣ 3♣ 4♣ 5♣", false, true)]   // so a made five-high straight flush counts too
    [InlineData("A♠ K♠ Q♠ J♠ 3♠ 2♥", true, false)] // five Spades with Ace to Jack: a royal draw, no straight flush draw
    [InlineData("5♣ 6♣ 7♣ 8♣ K♦ 2♥", false, true)]
    public void RoyalAndStraightFlushDraws(string hand, bool royal, bool straightFlush)
    {
        var cards = CardText.Parse(hand);
        Assert.Equal(royal, TrainingProgram.IsOneCardAwayFromRoyalFlush(cards));
        Assert.Equal(straightFlush, TrainingProgram.IsOneCardAwayFromStraightFlush(cards));
    }
}
