using System.Globalization;

namespace Kestrune.Learning;

/// <summary>
/// The small live accuracy panel at the table: this session's decisions, the share played at their best,
/// the stakes given up by mistakes and the verdict on the last decision. A switch hides it; the choice is
/// kept in the preferences. While the hint box is open over the panel's place the panel steps aside.
/// </summary>
public sealed class AccuracyPanel : Component
{
    /// <summary>Preference (integer 1 or 0): whether the panel is shown; shown when never set.</summary>
    public const string ShownPreference = "accuracyPanelShown";

    public const string NoDecisionYet = "No decision yet";

    /// <summary>The verdict line while the log takes no more decisions (a guest's log is full).</summary>
    public const string LogFullLine = "Not recorded: log full";

    public DecisionRecorder recorder = null!;
    public SceneObject panel = null!;
    public Label decisionsText = null!;
    public Label bestText = null!;
    public Label givenUpText = null!;
    public Label verdictText = null!;
    public Toggle shownToggle = null!;

    /// <summary>The hint box, which the panel never covers.</summary>
    public SceneObject? hintBox;

    private readonly SessionAccuracy figures = new();
    private DecisionLog? log;
    private PreferencesStore? preferences;

    /// <summary>This session's figures as the panel shows them.</summary>
    public SessionAccuracy Figures => figures;

    /// <summary>Whether the player keeps the panel shown (the switch).</summary>
    public bool ShownByChoice => shownToggle.IsOn;

    protected override void Start()
    {
        preferences = Host.Services.Find<PreferencesStore>();
        var shown = preferences == null || preferences.GetInt(ShownPreference, 1) != 0;
        shownToggle.SetIsOnWithoutNotify(shown);
        shownToggle.ValueChanged += OnShownToggleChanged;
        log = Host.Services.Find<DecisionLog>();
        if (log != null)
        {
            log.Recorded += OnRecorded;
        }

        recorder.LogFullNoticed += Show;
        Show();
    }

    protected override void OnDestroy()
    {
        shownToggle.ValueChanged -= OnShownToggleChanged;
        recorder.LogFullNoticed -= Show;
        if (log != null)
        {
            log.Recorded -= OnRecorded;
        }
    }

    protected override void Update()
    {
        var wanted = WantedVisible();
        if (panel.ActiveSelf != wanted)
        {
            panel.SetActive(wanted);
            UiSystem.Of(Host).RequestDump();
        }
    }

    /// <summary>The switch: shows or hides the panel and keeps the choice.</summary>
    public void OnShownToggleChanged(bool isOn)
    {
        preferences?.SetInt(ShownPreference, isOn ? 1 : 0);
        Update();
    }

    /// <summary>The figures as the panel writes them.</summary>
    public static string DecisionsText(int decisions) =>
        decisions == 1 ? "1 decision" : decisions.ToString(CultureInfo.InvariantCulture) + " decisions";

    public static string BestText(SessionAccuracy figures) =>
        figures.Decisions == 0 ? "\u2013 best" : (figures.BestShare * 100).ToString("F0", CultureInfo.InvariantCulture) + "% best";

    public static string GivenUpText(double stakes) => stakes.ToString("F3", CultureInfo.InvariantCulture) + " given up";

    /// <summary>The last decision's verdict, as "Best" or "−0.214: Draw 3 was best".</summary>
    public static string VerdictText(DecisionRecord? last) => last == null ? NoDecisionYet : DecisionVerdict.Of(last);

    private void OnRecorded(string profile, DecisionRecord record)
    {
        if (record.SessionId != recorder.SessionId)
        {
            return;
        }

        figures.Add(record);
        Show();
    }

    private void Show()
    {
        decisionsText.Text = DecisionsText(figures.Decisions);
        bestText.Text = BestText(figures);
        givenUpText.Text = GivenUpText(figures.StakesGivenUp);
        verdictText.Text = recorder.LogFull ? LogFullLine : VerdictText(figures.Last);
        if (!recorder.LogFull && figures.Last is { } last && verdictText.PreferredSize().X > verdictText.Rect.SizeDelta.X)
        {
            // A long verdict ("−12.345: Take Ante was best") keeps its figure and the best move.
            verdictText.Text = DecisionVerdict.Short(last);
        }

        Update();
    }

    private bool WantedVisible()
    {
        if (!shownToggle.IsOn)
        {
            return false;
        }

        if (hintBox == null || !hintBox.ActiveInHierarchy)
        {
            return true;
        }

        var own = panel.GetComponent<UiRect>()!.ScreenRect;
        var hint = hintBox.GetComponent<UiRect>()!.ScreenRect;
        return own.Intersect(hint).IsEmpty;
    }
}
