using Kestrune.Game.Learning;

namespace Kestrune.Learning;

/// <summary>
/// The session summary over the table: deals, the result and the result of each box, accuracy by kind of
/// decision, the five costliest mistakes with their cards drawn in the table's card skin, and the charts of
/// the balance over the deals and of the stakes given up in each deal. U shows it at the table and leaving
/// the table shows it first; Esc goes back to the table, Enter leaves when it was opened by leaving.
/// The charts are drawn again only when the figures they show changed.
/// </summary>
public sealed class SessionSummaryView : Component
{
    public SceneObject dialog = null!;
    public SessionTally tally = null!;

    /// <summary>The table's controls, locked while the summary is open.</summary>
    public InteractableGroup? tableControls;

    /// <summary>Leaves the table (the menu button's own action).</summary>
    public Action? leaveTable;

    public Label deals = null!;
    public Label result = null!;
    public Label box1Result = null!;
    public Label box2Result = null!;
    public Label decisions = null!;
    public Label accuracy = null!;
    public Label givenUp = null!;
    public readonly List<KindRow> kindRows = new();
    public readonly List<MistakeRow> mistakeRows = new();
    public Label noMistakes = null!;
    public Image balanceChart = null!;
    public Image givenUpChart = null!;
    public Button backButton = null!;
    public Button leaveButton = null!;
    public Button exportCsvButton = null!;
    public Button exportJsonButton = null!;
    public Label exportStatus = null!;

    /// <summary>The table's decision recorder, whose rule set's log the export buttons write.</summary>
    public DecisionRecorder? recorder;

    private double[]? chartedBalance;
    private double[]? chartedGivenUp;
    private bool openedThisFrame;
    private Task? warmUp;

    public bool IsOpen => dialog.ActiveSelf;

    /// <summary>Whether it was opened by leaving the table, so that Enter and its default button leave.</summary>
    public bool Leaving { get; private set; }

    /// <summary>How many times the charts were drawn, for the redraw-on-change rule's tests.</summary>
    public int ChartRenders { get; private set; }

    /// <summary>The summary on show; null while closed.</summary>
    public SessionSummary? Shown { get; private set; }

    protected override void Start()
    {
        tally.Changed += TallyChanged;

        // The charts' library loads on a worker while the player plays; it touches nothing of the scene.
        warmUp = Task.Run(SessionCharts.WarmUp);
    }

    protected override void OnDestroy()
    {
        if (tally != null)
        {
            tally.Changed -= TallyChanged;
        }
    }

    /// <summary>The menu button's press: a session with deals shows its summary first, an empty one leaves at once.</summary>
    public void OnLeaveRequested()
    {
        if (tally.Deals.Count == 0 && tally.Decisions.Count == 0)
        {
            leaveTable?.Invoke();
            return;
        }

        Open(leaving: true);
    }

    /// <summary>Opens the summary of the session so far.</summary>
    public void Open(bool leaving = false)
    {
        Leaving = leaving;
        exportStatus.Text = string.Empty;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Show(tally.Summary());
        LogDebug($"Session summary of {tally.Decisions.Count} decisions opened in {watch.Elapsed.TotalMilliseconds:0.0} ms.");
        dialog.SetActive(true);
        openedThisFrame = true;
        if (tableControls != null)
        {
            tableControls.Interactable = false;
        }

        UiSystem.Of(Host).SetFocus(leaving ? leaveButton : backButton);
    }

    public void OnBackClicked() => Close();

    public void OnExportCsvClicked() => Export(ExportFormat.Csv);

    public void OnExportJsonClicked() => Export(ExportFormat.Json);

    /// <summary>Writes the decision log of the table's rule set into the data folder's exports and says where.</summary>
    public void Export(ExportFormat format)
    {
        var log = Host.Services.Find<DecisionLog>();
        if (log == null || recorder == null)
        {
            exportStatus.Text = "This run keeps no decision log to export.";
            return;
        }

        try
        {
            var path = DecisionExport.ExportToDataFolder(log, log.CurrentProfile, recorder.ruleSet, format);
            exportStatus.Text = $"Saved to {DecisionExport.ExportsFolderName}/{Path.GetFileName(path)} in the data folder.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The decision log could not be exported: {e.Message}");
            exportStatus.Text = "The export failed: " + e.Message;
        }
    }

    public void OnLeaveClicked()
    {
        Close();
        leaveTable?.Invoke();
    }

    public void Close()
    {
        dialog.SetActive(false);
        Shown = null;
        if (tableControls != null)
        {
            tableControls.Interactable = true;
        }
    }

    /// <summary>Fills the panel with <paramref name="summary"/>; the charts are drawn again only when their figures changed.</summary>
    public void Show(SessionSummary summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        Shown = summary;
        deals.Text = summary.Deals.ToString(System.Globalization.CultureInfo.InvariantCulture);
        result.Text = DecisionTexts.Signed(summary.Result);
        box1Result.Text = DecisionTexts.Signed(summary.ResultPerBox[0]);
        box2Result.Text = DecisionTexts.Signed(summary.ResultPerBox[1]);
        decisions.Text = summary.Decisions.ToString(System.Globalization.CultureInfo.InvariantCulture);
        accuracy.Text = DecisionTexts.Share(summary.BestDecisions, summary.Decisions);
        givenUp.Text = DecisionTexts.Cost(summary.StakesGivenUp);

        for (var i = 0; i < kindRows.Count && i < summary.ByKind.Count; i++)
        {
            var kind = summary.ByKind[i];
            var row = kindRows[i];
            row.name.Text = DecisionTexts.KindName(kind.Kind);
            row.decisions.Text = kind.Decisions.ToString(System.Globalization.CultureInfo.InvariantCulture);
            row.share.Text = DecisionTexts.Share(kind.Best, kind.Decisions);
            row.givenUp.Text = DecisionTexts.Cost(kind.StakesGivenUp);
        }

        for (var i = 0; i < mistakeRows.Count; i++)
        {
            var row = mistakeRows[i];
            var shown = i < summary.CostliestMistakes.Count;
            row.row.SetActive(shown);
            if (shown)
            {
                ShowMistake(row, summary.CostliestMistakes[i]);
            }
        }

        noMistakes.Object.SetActive(summary.CostliestMistakes.Count == 0);
        DrawCharts(summary);
    }

    private void ShowMistake(MistakeRow row, DecisionRecord mistake)
    {
        row.where.Text = $"Deal {mistake.Deal} · Box {mistake.Box} · {DecisionTexts.KindName(mistake.Kind)}";
        row.moves.Text = $"Played {DecisionTexts.MoveName(mistake.Made, mistake.MadeExchange.Count)} · {DecisionTexts.MoveName(mistake.Best, mistake.BestExchange.Count)} was best";
        row.cost.Text = DecisionTexts.Cost(mistake.Loss);
        ShowCards(row.dealerCards, mistake.DealerCards);
        ShowCards(row.boxCards, mistake.BoxCards);
    }

    /// <summary>The cards in the selected skin's pictures (the table's plain faces without a skin); a code that is no card stays blank.</summary>
    private void ShowCards(List<Image> images, IReadOnlyList<string> codes)
    {
        var skins = Host.Services.Find<DeckManager>();
        for (var i = 0; i < images.Count; i++)
        {
            Card? card = null;
            if (i < codes.Count)
            {
                try
                {
                    card = Card.FromCode(codes[i] ?? string.Empty);
                }
                catch (FormatException)
                {
                    card = null;
                }
            }

            images[i].Object.SetActive(card != null);
            if (card != null)
            {
                PlainCardFace.Show(images[i], skins?.GetCardSprite(card), card, back: false);
            }
        }
    }

    private void DrawCharts(SessionSummary summary)
    {
        var balance = summary.BalanceByDeal.ToArray();
        var lost = summary.GivenUpByDeal.ToArray();
        if (chartedBalance != null && chartedGivenUp != null && balance.AsSpan().SequenceEqual(chartedBalance) && lost.AsSpan().SequenceEqual(chartedGivenUp))
        {
            return;
        }

        // The library's caches are filled by the warm-up: a summary opened in its first moments waits for it
        // rather than drawing beside it.
        warmUp?.Wait();
        try
        {
            balanceChart.Sprite = Sprite.FromPng("summary-balance", SessionCharts.Balance(balance));
            givenUpChart.Sprite = Sprite.FromPng("summary-given-up", SessionCharts.GivenUp(lost));
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            // Without the drawing library's native part the summary still shows every figure, only no charts.
            Log.Warning($"The summary's charts cannot be drawn: {e.Message}");
            balanceChart.Sprite = null;
            givenUpChart.Sprite = null;
        }

        chartedBalance = balance;
        chartedGivenUp = lost;
        ChartRenders++;
    }

    private void TallyChanged()
    {
        if (IsOpen)
        {
            Show(tally.Summary());
        }
    }

    protected override void Update()
    {
        if (!IsOpen && InputSystem.Of(Host).State.WasKeyPressed(Key.U) && TableKeys.TableTakesKeys(Host, tableControls))
        {
            Open();
        }
    }

    // The summary's own keys are read after the table's, as the table's question does: the Escape that closes
    // it must not reach the menu button, unlocked again by the closing, in the same frame.
    protected override void LateUpdate()
    {
        if (!IsOpen || openedThisFrame)
        {
            openedThisFrame = false;
            return;
        }

        var input = InputSystem.Of(Host).State;
        if (input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.U))
        {
            OnBackClicked();
        }
        else if (Leaving && (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter)))
        {
            // The key "Leave table" names on its face.
            OnLeaveClicked();
        }
    }
}
