using Kestrune.Engine;

namespace Kestrune.Tests.Table;

/// <summary>
/// A game scene with a started table on the headless host, a journal of every event the table raised,
/// and a way to stack the deck so that the next <see cref="PokerTable.Repeat"/> deals chosen cards.
/// </summary>
internal sealed class TableFixture : IDisposable
{
    public readonly GameHost Host = new(new HeadlessBackend());
    public readonly List<string> Events = new();
    public readonly List<string> Box1Lines = new();
    public readonly List<string> Box2Lines = new();
    public readonly PokerTable Table;

    public TableFixture(Rules? rules = null, Deck? deck = null)
    {
        PokerTable? made = null;
        Host.Scenes.Register("gameScene", scene =>
            made = scene.CreateObject("PokerTable").AddComponent<PokerTable>(table =>
            {
                table.rules = rules ?? new Rules();
                table.deck = deck ?? new Deck(new Random(5));
            }));
        Host.Scenes.LoadScene("gameScene");
        Table = made!;
        Subscribe();
        Host.StepFrames(1);
    }

    public Rules Rules => Table.rules;

    public void Dispose() => Host.Dispose();

    private void Subscribe()
    {
        Table.OnRoundStateChanged += state => Events.Add($"RoundState {state}");
        Table.OnDealerHandChanged += (some, hand) => Events.Add($"DealerHand {some} {Codes(hand)}");
        Table.OnPlayerBoxChanged += (box, hand, indices) =>
            Events.Add($"PlayerBox {box} {Codes(hand)}" + (indices is null ? "" : $" [{string.Join(",", indices)}]"));
        Table.OnPlayerBoughtCard += box => Events.Add($"BoughtCard {box}");
        Table.OnDiscardedCardsChanged += () => Events.Add($"Discarded {Codes(Table.discardedCards)}");
        Table.OnStatisticsChanged += () => Events.Add("Statistics");
        Table.OnDealerStatusChanged += message => Events.Add($"DealerStatus {message}");
        Table.OnBox1StatusChanged += line => { Events.Add($"Box1Status {line}"); Box1Lines.Add(line); };
        Table.OnBox2StatusChanged += line => { Events.Add($"Box2Status {line}"); Box2Lines.Add(line); };
    }

    /// <summary>
    /// Puts the given cards on top of the deck in this order (dealer, box 1, box 2, then the cards that
    /// exchanges and purchases draw) and deals them with <see cref="PokerTable.Repeat"/>.
    /// </summary>
    public void Deal(string dealer, string box1, string box2, string extras = "")
    {
        List<Card> cards = Table.deck.cards;
        var top = new List<Card>();
        foreach (string code in $"{dealer} {box1} {box2} {extras}".Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Card wanted = Card.FromCode(code);
            Card card = cards.Single(c => c.suit == wanted.suit && c.rank == wanted.rank);
            Assert.DoesNotContain(card, top);
            top.Add(card);
        }
        cards.RemoveAll(top.Contains);
        cards.InsertRange(0, top);
        // The stacked deck stands for the previous deal, which Repeat deals again from the top.
        Table.Round.HasDealt = true;
        Table.Repeat();
        Events.Clear();
        Box1Lines.Clear();
        Box2Lines.Clear();
    }

    /// <summary>A move as the game screen makes it: add it to the box, then carry it out.</summary>
    public void Play(int box, Move move, params int[] drawIndices)
    {
        Table.AddMoveToBox(box, move);
        switch (move)
        {
            case Move.Fold:
                Table.FoldBox(box);
                break;
            case Move.Draw:
                Table.PlayerDrawCardsBox(box, drawIndices.ToList());
                break;
            case Move.Buy_Card:
                Table.Draw6thCardForBox(box);
                break;
            case Move.Insurance:
                Table.ApplyInsurance(box);
                break;
        }
    }

    public static string Codes(IEnumerable<Card> cards) =>
        string.Join(" ", cards.Select(c => $"{Card.RankCode(c.rank)}{Card.SuitCode(c.suit)}"));
}
