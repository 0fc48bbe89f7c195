/*
 * Drives the table with motion switched on and steps the host's time by hand, so that cards and
 * chips can be observed in flight and at rest. xUnit creates a new instance of the class for each
 * test, so the constructor and Dispose give every test its own fixture. Tests of the deal record
 * the resting positions through Homes before dealing, and compare them with a later reading to
 * tell whether the cards have arrived.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>The table's motion: the deal from the shoe, a key that completes it, chips leaving at settlement, and a still table that draws nothing.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TableMotionTests : IDisposable
{
    private const string Dealer = "AH KD 7C 5S 2D";
    private const string Pair = "8C 8D 3H 4S 9C";
    private const string Weak = "2C 3D 6H TS JD";

    private readonly GameScreenFixture table = new();

    public TableMotionTests()
    {
        table.Motion.motionEnabled = true;
    }

    public void Dispose() => table.Dispose();

    /// <summary>
    /// The dealer's images come first and box 2's first five last, so the final entry is the home
    /// of box2CardImages[4].
    /// </summary>
    private List<Vector2> Homes() => table.Screen.dealerCardImages.Concat(table.Screen.box2CardImages.Take(5)).Select(i => i.Rect.AnchoredPosition).ToList();

    [Fact]
    public void TheDealComesFromTheShoeCardByCardWithinAboutEightTenthsOfASecond()
    {
        var homes = Homes();
        table.Deal(Dealer, Pair, Weak);

        Assert.True(table.Motion.IsMoving);
        var lastOfTheDeal = table.Screen.box2CardImages[4].Rect.AnchoredPosition;
        Assert.NotEqual(homes[^1], lastOfTheDeal);

        table.Host.StepSeconds(0.85);
        Assert.False(table.Motion.IsMoving);
        Assert.Equal(homes, Homes());
    }

    [Fact]
    public void AKeyDuringTheDealCompletesItAtOnceAndActs()
    {
        var homes = Homes();
        table.Deal(Dealer, Pair, Weak);
        Assert.True(table.Motion.IsMoving);

        table.Input.TapKey(Key.B);
        // One frame is far shorter than the deal, so cards standing at home after it were put
        // there by the key and not by elapsed time.
        table.Host.StepFrames(1);

        // Every dealt card stands in its place; what moves now is box 2 turning over for its turn.
        Assert.Equal(homes, Homes());
        Assert.All(table.Screen.box2CardImages.Take(5), i => Assert.True(i.Rect.Scale.X < 1f));
        Assert.Equal(new[] { Move.Bet }, table.Table.box1Moves);
    }

    [Fact]
    public void ChipsLeaveTheClothAtSettlementAndTheStillTableDrawsNothing()
    {
        table.Deal(Dealer, Pair, Weak);
        table.Host.StepSeconds(1);
        // The first bet is box 1's and the second box 2's, which settles the round; box 1's eights
        // beat the dealer's ace king, so its chips are won.
        table.Click("Bet");
        table.Click("Bet");
        Assert.Equal(RoundState.Finished, table.Table.roundState);

        var chip = table.Find<Image>("Table/Box1Stakes/Bet/Chip").Object;
        Assert.True(chip.ActiveSelf, "the won chips are on their way to the balance");
        table.Host.StepSeconds(1);
        Assert.False(chip.ActiveSelf);
        Assert.False(table.Motion.IsMoving);

        // The counter is read only once nothing moves; thirty further steps must then leave it
        // unchanged.
        var drawn = table.Renderer.FramesDrawn;
        table.Host.StepFrames(30);
        Assert.Equal(drawn, table.Renderer.FramesDrawn);
    }

    [Fact]
    public void WithMotionOffEverythingStandsStillAtOnce()
    {
        table.Motion.motionEnabled = false;
        var homes = Homes();

        // No time is stepped after this deal, so the cards must already be at home when the call
        // returns.
        table.Deal(Dealer, Pair, Weak);

        Assert.False(table.Motion.IsMoving);
        Assert.Equal(homes, Homes());
    }
}
