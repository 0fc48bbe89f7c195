namespace Kestrune.Tests.Training;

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
    public void StraightDrawNamesTheSideOfTheMissingRank(string hand, StraightType expected)
    {
        Assert.Equal(expected, TrainingProgram.IsOneCardAwayFromStraight(CardText.Parse(hand)));
    }

    [Theory]
    [InlineData("2♥ 7♥ 9♥ K♥ 3♠", true)]
    [InlineData("2♥ 7♥ 9♥ K♥ 3♥", false)]     // a made flush is no draw
    [InlineData("2♥ 7♥ 9♥ K♥ 3♠ 4♠", true)]
    [InlineData("2♥ 7♥ 9♥ 3♠ 4♠", false)]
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
    public void RoyalAndStraightFlushDraws(string hand, bool royal, bool straightFlush)
    {
        var cards = CardText.Parse(hand);
        Assert.Equal(royal, TrainingProgram.IsOneCardAwayFromRoyalFlush(cards));
        Assert.Equal(straightFlush, TrainingProgram.IsOneCardAwayFromStraightFlush(cards));
    }
}
