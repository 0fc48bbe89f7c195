using System.Globalization;

namespace Kestrune.Game.Evaluation;

/// <summary>
/// The value of a box's hand: its main combination, the second one counted with it (<see cref="HandRank.NoGame"/>
/// when there is none) and the payout in bets. Results from the evaluator's combination table are that table's
/// own entries and are shared, so the fields are read-only.
/// </summary>
public sealed class DoubleCombination
{
    public readonly HandRank PrimaryHand;
    public readonly HandRank SecondaryHand;
    public readonly float Payout;

    public DoubleCombination() : this(HandRank.NoGame, HandRank.NoGame, 0f)
    {
    }

    public DoubleCombination(HandRank primaryHand, HandRank secondaryHand, float payout)
    {
        PrimaryHand = primaryHand;
        SecondaryHand = secondaryHand;
        Payout = payout;
    }

    public void Deconstruct(out HandRank hand1, out HandRank hand2)
    {
        hand1 = PrimaryHand;
        hand2 = SecondaryHand;
    }

    public override string ToString() =>
        $"{PrimaryHand} and {SecondaryHand} (Payout: {Payout.ToString(CultureInfo.InvariantCulture)})";
}
