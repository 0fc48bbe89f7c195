namespace Kestrune.Screen;

/// <summary>
/// A box's verdict at a glance once it is settled: "WIN +10", "LOSE −3", "FOLD −1", "TIE 0",
/// "DEALER DOES NOT QUALIFY +1", in green for money won and red for money lost. The words and the amount
/// are the table's own (its outcome and the result its status line ends with).
/// </summary>
public sealed class BoxResultBanner : Component
{
    public int boxNumber = 1;
    public SceneObject banner = null!;
    public Image background = null!;
    public Label text = null!;
    public Color winColor = Color.White;
    public Color loseColor = Color.White;
    public Color evenColor = Color.White;

    private (BoxOutcome Outcome, float Amount, bool Shown)? last;

    /// <summary>The banner's words as shown, empty while it is hidden.</summary>
    public string Text => banner.ActiveSelf ? text.Text : string.Empty;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var table = Host.Services.Find<PokerTable>();
        var outcome = table == null ? BoxOutcome.None : boxNumber == 1 ? table.box1Outcome : table.box2Outcome;
        var amount = table == null ? 0f : boxNumber == 1 ? table.box1RoundResult : table.box2RoundResult;

        // A fold is final at once; every other verdict waits for the settlement.
        var shown = outcome != BoxOutcome.None && (outcome == BoxOutcome.Fold || table!.roundState == RoundState.Finished);
        var now = (outcome, amount, shown);
        if (last == now)
        {
            return;
        }

        last = now;
        banner.SetActive(shown);
        if (!shown)
        {
            return;
        }

        text.Text = Words(outcome) + " " + MoneyText.Signed(amount);
        var color = amount > 0f ? winColor : amount < 0f ? loseColor : evenColor;
        text.Color = color;
        background.BorderColor = color;
    }

    public static string Words(BoxOutcome outcome) => outcome switch
    {
        BoxOutcome.Win => "WIN",
        BoxOutcome.Lose => "LOSE",
        BoxOutcome.Tie => "TIE",
        BoxOutcome.Fold => "FOLD",
        BoxOutcome.DealerDoesNotQualify => "DEALER DOES NOT QUALIFY",
        _ => string.Empty,
    };
}
