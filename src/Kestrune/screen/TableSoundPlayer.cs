using Kestrune.Engine;

namespace Kestrune.Screen;

/// <summary>
/// The table's sound effects, played through the sound manager (and so the "Sounds" group of the mixer)
/// at the round's events: "card_deal" when a round is dealt and when a box exchanges or buys a card,
/// "card_flip" when the dealer's hand turns over, "chips" when a stake goes down (a bet, an insurance) and
/// when the round is settled, "click" for every button of the table.
/// </summary>
public sealed class TableSoundPlayer : Component
{
    public const string DealSound = "card_deal";
    public const string FlipSound = "card_flip";
    public const string ChipsSound = "chips";
    public const string ClickSound = "click";

    /// <summary>The chips of a settlement follow the flip of the dealer's cards by this much, in seconds.</summary>
    public const float SettlementChipsDelay = 0.35f;

    public PokerTable table = null!;

    /// <summary>The buttons that click when pressed.</summary>
    public List<Button> buttons = new();

    private RoundState lastState = RoundState.None;
    private float lastStakes;

    /// <summary>Raised with each name this player asks the sound manager for (what a player would hear).</summary>
    public event Action<string>? OnSoundRequested;

    protected override void Start()
    {
        table.OnRoundStateChanged += OnRoundStateChanged;
        table.OnPlayerBoxChanged += OnPlayerBoxChanged;
        table.OnPlayerBoughtCard += OnPlayerBoughtCard;
        foreach (var button in buttons)
        {
            button.Clicked += OnButtonClicked;
        }

        lastState = table.roundState;
        lastStakes = Stakes();
    }

    protected override void OnDestroy()
    {
        if (table != null)
        {
            table.OnRoundStateChanged -= OnRoundStateChanged;
            table.OnPlayerBoxChanged -= OnPlayerBoxChanged;
            table.OnPlayerBoughtCard -= OnPlayerBoughtCard;
        }

        foreach (var button in buttons)
        {
            button.Clicked -= OnButtonClicked;
        }
    }

    // A bet or an insurance adds to the stakes without an event of its own; the frame after it the chips sound.
    protected override void LateUpdate()
    {
        var stakes = Stakes();
        if (stakes > lastStakes)
        {
            Play(ChipsSound);
        }

        lastStakes = stakes;
    }

    private void OnRoundStateChanged(RoundState state)
    {
        var previous = lastState;
        lastState = state;
        switch (state)
        {
            case RoundState.InProgress:
                Play(DealSound);
                break;
            case RoundState.WaitingForBuyGame:
                Play(FlipSound);
                break;
            case RoundState.Finished:
                // From a round in progress the dealer's cards turn over now; after a buy-game decision they
                // are open already, and a bought game brings the dealer a new card.
                if (previous != RoundState.WaitingForBuyGame)
                {
                    Play(FlipSound);
                }
                else if (table.box1Moves.Contains(Move.Buy_Game) || table.box2Moves.Contains(Move.Buy_Game))
                {
                    Play(DealSound);
                }

                PlayLater(ChipsSound, SettlementChipsDelay);
                break;
        }
    }

    private void OnPlayerBoxChanged(int box, List<Card> cards, List<int>? drawIndices)
    {
        if (drawIndices is { Count: > 0 })
        {
            Play(DealSound);
        }
    }

    private void OnPlayerBoughtCard(int box) => Play(DealSound);

    private void OnButtonClicked() => Play(ClickSound);

    private float Stakes() => table.box1BetAmount + table.box2BetAmount + table.box1InsuranceBet + table.box2InsuranceBet;

    private void Play(string name)
    {
        OnSoundRequested?.Invoke(name);
        Host.Services.Find<SoundManager>()?.PlayByName(name);
    }

    private void PlayLater(string name, float seconds)
    {
        CallAfter(seconds, () => Play(name));
    }
}
