namespace Kestrune.Game.Learning;

/// <summary>
/// A prepared deal: the dealer's five cards, each box's five and the rest of the deck in the order the
/// exchanges and purchases draw them. Together they are the 52 cards, each once.
/// </summary>
public sealed record DrillDeal(IReadOnlyList<Card> Dealer, IReadOnlyList<Card> Box1, IReadOnlyList<Card> Box2, IReadOnlyList<Card> Rest)
{
    /// <summary>The whole deck in dealing order: dealer, box 1, box 2, the rest.</summary>
    public IEnumerable<Card> Order => Dealer.Concat(Box1).Concat(Box2).Concat(Rest);
}
