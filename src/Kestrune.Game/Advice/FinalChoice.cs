namespace Kestrune.Game.Advice;

/// <summary>
/// What one final choice of a box (a bet, or an insurance) brings against each kind of dealer hand, as the
/// box's settled result: payout − move cost + insurance result, worked out in the table's own
/// single-precision steps so the sums agree with the settlement to the last bit.
/// </summary>
internal readonly struct FinalChoice
{
    /// <summary>Dealer strengths below this number lose to the box; at it (when <see cref="Equal"/>) they tie.</summary>
    public readonly int Below;
    public readonly bool Equal;

    public readonly float Win;
    public readonly float Tie;
    public readonly float Lose;

    /// <summary>The dealer has no game and its hand ranks no game, or ranks something that still does not qualify.</summary>
    public readonly float TakeNoGame;
    public readonly float TakeNotQualifying;

    /// <summary>The box may buy the dealer a game when the dealer does not qualify.</summary>
    public readonly bool MayBuy;
    public readonly float BoughtWin;
    public readonly float BoughtTie;
    public readonly float BoughtLose;
    public readonly float BoughtNotQualifying;

    /// <param name="rules">The rule set.</param>
    /// <param name="combo">The box's final combination (with double combinations as the rule set says).</param>
    /// <param name="place">Where the box's comparison key falls among the strengths.</param>
    /// <param name="insured">The final move is an insurance rather than a bet.</param>
    /// <param name="movesCost">The prices of the box's moves before the final one.</param>
    /// <param name="payoutOfPrimary">The payout multiple of the box's main combination, for the insurance.</param>
    public FinalChoice(Rules rules, DoubleCombination combo, (int Below, bool Equal) place, bool insured, float movesCost, float payoutOfPrimary)
    {
        Below = place.Below;
        Equal = place.Equal;
        float betAmount = rules.bet;
        float stake = insured ? MovePrices.InsuranceStake(rules) : 0f;
        float cap = MovePrices.PayoutCap(rules);
        float winnings = betAmount * combo.Payout + (rules.noAnte ? 0f : rules.ante);
        float tie = combo.PrimaryHand == HandRank.AceKing
            ? rules.aceKingAgainstAceKing switch
            {
                Rules.AceKingAgainstAceKing.Win => winnings,
                Rules.AceKingAgainstAceKing.Stay => 0f,
                _ => -betAmount,
            }
            : 0f;
        float notQualifying = (stake > 0f ? 0f : rules.ante) + (rules.noAnte ? 0f : rules.ante);
        float won = payoutOfPrimary * stake;

        bool checkout = insured && rules.maximumInsuranceBetSize == InsuranceBetSize.Checkout_Half;
        if (checkout)
        {
            // The half checkout folds the box at once: it keeps only the insurance's chance.
            Win = Tie = Lose = TakeNotQualifying = Settle(-rules.ante, movesCost, -won);
            TakeNoGame = Settle(-rules.ante, movesCost, won);
            MayBuy = false;
            BoughtWin = BoughtTie = BoughtLose = BoughtNotQualifying = 0f;
            return;
        }

        Win = Settle(Capped(winnings, cap), movesCost, -won);
        Tie = Settle(Capped(tie, cap), movesCost, -won);
        Lose = Settle(-(rules.ante + rules.bet), movesCost, -won);
        TakeNoGame = Settle(Capped(notQualifying, cap), movesCost, won);
        TakeNotQualifying = Settle(Capped(notQualifying, cap), movesCost, -won);

        MayBuy = rules.allowBuy && (combo.PrimaryHand >= HandRank.ThreeOfAKind
                                    || (combo.PrimaryHand == HandRank.TwoPair && combo.SecondaryHand != HandRank.NoGame));
        float boughtCost = movesCost + rules.buyPrice;
        // A box that bought the dealer a game wins its insurance whatever the dealer then holds.
        BoughtWin = Settle(Capped(winnings, cap), boughtCost, won);
        BoughtTie = Settle(Capped(tie, cap), boughtCost, won);
        BoughtLose = Settle(-(rules.ante + rules.bet), boughtCost, won);
        BoughtNotQualifying = Settle(Capped(notQualifying, cap), boughtCost, won);
    }

    /// <summary>The result against a qualifying dealer hand of the given strength.</summary>
    public float Against(int strength) => strength < Below ? Win : strength == Below && Equal ? Tie : Lose;

    /// <summary>The result after buying, against the dealer's new hand.</summary>
    public float BoughtAgainst(int strength, bool qualifies) =>
        !qualifies ? BoughtNotQualifying : strength < Below ? BoughtWin : strength == Below && Equal ? BoughtTie : BoughtLose;

    private static float Capped(float payout, float cap) => payout > 0f && payout > cap ? cap : payout;

    /// <summary>The settled result; the insurance term is added only where a stake exists, as the table does.</summary>
    private static float Settle(float payout, float cost, float insurance) => payout - cost + insurance;
}
