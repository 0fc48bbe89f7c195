namespace Kestrune.Screen;

/// <summary>
/// The paytable of the table's rule set, always in view: the multiple of each combination, the cap, whether
/// a winning box gets its ante back and the dealer's minimum game. The row of the combination each box
/// holds is lit while the player can see that box's cards; a face-down box gives nothing away.
/// </summary>
public sealed class PaytableView : Component
{
    public GameCanvas screen = null!;
    public List<PaytableRow> rows = new();
    public Label notesText = null!;
    public Color highlightColor = Color.White;

    /// <summary>The panel's height with its rows only, its notes folded away.</summary>
    public float foldedHeight = 260f;

    private float fullHeight;
    private bool folded;

    private PokerTable table = null!;
    private HandEvaluator evaluator = null!;
    private (HandRank? Box1, HandRank? Box2) shown = (null, null);
    private bool filled;

    // The last hand evaluated for each box, so that an unchanged table evaluates nothing.
    private readonly long[] evaluatedHands = { -1L, -1L };
    private readonly HandRank[] evaluatedRanks = new HandRank[2];

    protected override void Start()
    {
        table = Host.Services.Find<PokerTable>()
            ?? throw new InvalidOperationException("The paytable needs the table's round engine (PokerTable) in its scene.");
        evaluator = table.handEvaluator ?? new HandEvaluator(table.rules);
        fullHeight = Object.GetComponent<UiRect>()!.SizeDelta.Y;
        Fill();
        Highlight(null, null);
    }

    protected override void LateUpdate()
    {
        // Box 1's bought sixth card stands under the panel's foot: the notes fold away so that the card shows whole.
        var fold = screen.box1DrawToggles.Count > 5 && screen.box1DrawToggles[5].Object.ActiveSelf;
        if (fold != folded)
        {
            folded = fold;
            notesText.Object.SetActive(!fold);
            var panel = Object.GetComponent<UiRect>()!;
            panel.SizeDelta = new System.Numerics.Vector2(panel.SizeDelta.X, fold ? foldedHeight : fullHeight);
        }

        var box1 = VisibleRank(1);
        var box2 = VisibleRank(2);
        if (box1 != shown.Box1 || box2 != shown.Box2 || !filled)
        {
            Highlight(box1, box2);
        }
    }

    /// <summary>The combination the box holds, or none while the player cannot see all of its cards.</summary>
    public HandRank? VisibleRank(int boxNumber)
    {
        var hand = boxNumber == 1 ? table.playerBox1 : table.playerBox2;
        var images = boxNumber == 1 ? screen.box1CardImages : screen.box2CardImages;
        var moves = boxNumber == 1 ? table.box1Moves : table.box2Moves;
        if (table.roundState == RoundState.None || hand.Count < 5 || moves.Contains(Move.Fold))
        {
            return null;
        }

        var back = Host.Services.Find<DeckManager>()?.GetCardBack();
        for (var i = 0; i < hand.Count && i < images.Count; i++)
        {
            var picture = images[i].Sprite;
            if (picture == null || picture == back || picture == screen.emptySprite)
            {
                return null;
            }
        }

        var key = CardKey.Of(hand);
        if (evaluatedHands[boxNumber - 1] != key)
        {
            evaluatedHands[boxNumber - 1] = key;
            evaluatedRanks[boxNumber - 1] = evaluator.EvaluateHand(hand, table.rules.doubleCombinations).PrimaryHand;
        }

        return evaluatedRanks[boxNumber - 1];
    }

    /// <summary>True while the notes are folded away, box 1's sixth card standing under the panel.</summary>
    public bool NotesFolded => folded;

    /// <summary>The rows lit for each box, for tests and tools: the row's rank and its box tags.</summary>
    public PaytableRow? RowOf(HandRank rank) => rows.FirstOrDefault(r => r.rank == rank);

    private void Fill()
    {
        var rules = table.rules;
        foreach (var row in rows)
        {
            row.multipleText.Text = MoneyText.Plain(evaluator.CalculatePayout(row.rank)) + " \u00D7";
        }

        var ante = rules.noAnte ? "ante not paid on a win" : "ante paid on a win";
        var lines = new List<string>(3)
        {
            $"Win capped at {MoneyText.Plain(MovePrices.PayoutCap(rules))} · {ante}",
            $"Dealer qualifies with {TableTexts.DealerGame(rules)}",
        };
        if (rules.doubleCombinations)
        {
            lines.Add("Two combinations in one hand pay together");
        }

        notesText.Text = string.Join("\n", lines);
        filled = true;
    }

    private void Highlight(HandRank? box1, HandRank? box2)
    {
        shown = (box1, box2);
        foreach (var row in rows)
        {
            var tags = new List<string>(2);
            if (box1 == row.rank)
            {
                tags.Add("1");
            }

            if (box2 == row.rank)
            {
                tags.Add("2");
            }

            var lit = tags.Count > 0;
            row.highlight.Object.SetActive(lit);
            row.highlight.Color = highlightColor;
            row.boxesText.Text = lit ? "BOX " + string.Join("+", tags) : string.Empty;
        }
    }
}
