namespace Kestrune.Game.Cards;

/// <summary>
/// The table's rule set, a data asset read only at run time. Readers take the field values at the moment
/// of use; the initial values here are those of a rule set made without stored values.
/// Money is in stake units; payouts are multiples of a box's bet.
/// </summary>
public sealed class Rules
{
    // Draw settings
    public bool allowedToDrawCards1 = false;
    public bool allowedToDrawCards2 = true;
    public bool allowedToDrawCards3 = true;
    public bool allowedToDrawCards4 = true;
    public bool allowedToDrawCards5 = true;
    public bool allowedToBuySixthCard = true;

    /// <summary>Whether an exchange of this many cards is allowed.</summary>
    public bool AllowsDrawOf(int count) => count switch
    {
        1 => allowedToDrawCards1,
        2 => allowedToDrawCards2,
        3 => allowedToDrawCards3,
        4 => allowedToDrawCards4,
        5 => allowedToDrawCards5,
        _ => false,
    };

    /// <summary>Price of one exchange, whatever the number of cards, and of a sixth card.</summary>
    public float pricePerDraw = 1.0f;

    // Boxes settings (declared only: the table always plays two boxes in parallel)
    public int numberOfBoxes = 2;
    public DrawMode draw = DrawMode.Parallel;

    // Dealer settings
    public DealerPlayMode dealerPlayMode = DealerPlayMode.AceKing;

    /// <summary>In <see cref="DealerPlayMode.Pair"/> mode, the lowest rank of a pair that makes the dealer's game.</summary>
    public Rank dealerPlayModeCombo = Rank.Two;

    // Insurance settings
    public bool allowInsurance = true;
    public HandRank insuranceHandRank = HandRank.ThreeOfAKind;
    public InsuranceBetSize maximumInsuranceBetSize = InsuranceBetSize.Full;

    /// <summary>Declared only: the insurance does not lose when the dealer's game beats the box.</summary>
    public bool cantLoose = true;

    // Buy settings
    public bool allowBuy = true;
    public float buyPrice = 1.0f;
    public BuyDrawCard buyDrawCard = BuyDrawCard.Big_Card;
    public bool secondAttemptWhenDrawSameCard = true;

    // Payout settings, in bets
    public float betForAK = 1.0f;
    public float betForPair = 1.0f;
    public float betForTwoPairs = 2.0f;
    public float betForThreeOfAKind = 3.0f;
    public float betForStraight = 4.0f;
    public float betForFlush = 5.0f;
    public float betForFullHouse = 7.0f;
    public float betForFourOfAKind = 20.0f;
    public float betForStraightFlush = 50.0f;
    public float betForRoyalFlush = 100.0f;

    /// <summary>Cap on a box's winning payout, as a multiple of <see cref="ante"/>.</summary>
    public float maximumPayout = 100.0f;

    /// <summary>A winning box is not paid its ante back; only the bet is paid.</summary>
    public bool noAnte = true;

    // General settings
    public bool doubleCombinations = true;
    public AceKingAgainstAceKing aceKingAgainstAceKing = AceKingAgainstAceKing.Compare;
    public bool allBoxesOpenedAtOnce = false;

    /// <summary>Number of the dealer's cards shown face up at the deal, 1 to 5.</summary>
    public int openedDealer = 1;

    public float ante = 1.0f;
    public float bet = 2.0f;

    /// <summary>Declared order of the boxes' decisions.</summary>
    public enum DrawMode
    {
        Parallel = 0,
        Consecutive = 1,
        Mixed = 2,
    }

    /// <summary>The dealer's minimum game.</summary>
    public enum DealerPlayMode
    {
        AceKing = 0,
        Pair = 1,
    }

    /// <summary>Which dealer card is exchanged when a box buys the dealer a game.</summary>
    public enum BuyDrawCard
    {
        Small_Card = 0,
        Big_Card = 1,
    }

    /// <summary>How a box's Ace-King stands against the dealer's Ace-King.</summary>
    public enum AceKingAgainstAceKing
    {
        Compare = 0,
        Win = 1,
        Stay = 2,
        Lose = 3,
    }
}
