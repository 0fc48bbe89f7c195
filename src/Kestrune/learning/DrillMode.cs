using Kestrune.Game.Learning;

namespace Kestrune.Learning;

/// <summary>
/// Drills at the table: while one runs, the table's Deal deals positions to practise instead of a shuffled
/// deck: the player's own costliest past mistakes, or a chosen kind of position. Each decision is judged
/// against the advisor as the decision log prices it, and the verdict shows in the drill's panel at once
/// ("Best" or what the move cost). K opens the choice of drills; a drill runs until it is stopped.
/// </summary>
public sealed class DrillMode : Component
{
    public PokerTable table = null!;

    /// <summary>Deals the first position at once, asking first when a round is not settled, as the Deal button does.</summary>
    public AbandonRoundQuestion dealer = null!;

    public SceneObject chooser = null!;
    public SceneObject banner = null!;
    public Label bannerKind = null!;
    public Label bannerTally = null!;
    public Label bannerVerdict = null!;
    public Button mistakesButton = null!;
    public readonly Dictionary<DrillKind, Button> kindButtons = new();
    public Button closeButton = null!;
    public Button stopButton = null!;

    /// <summary>The table's controls, locked while the choice is open.</summary>
    public InteractableGroup? tableControls;

    /// <summary>The table's decision recorder: its session's drill decisions are judged as the log records them.</summary>
    public DecisionRecorder? recorder;

    /// <summary>The player's recorded decisions under the table's rule set, for the drill of past mistakes (the decision log's by default).</summary>
    public Func<IReadOnlyList<DecisionRecord>>? pastDecisions;

    private DecisionLog? log;

    /// <summary>The source of the drills' deals; a test gives a seeded one.</summary>
    public Random random = new();

    /// <summary>The mistakes button's caption while the log is being read.</summary>
    public const string ReadingCaption = "My mistakes: reading your log\u2026";

    private readonly List<DecisionRecord> mistakes = new();

    // The player's mistakes as the last reading of the log found them, costliest first; null before one ended.
    private IReadOnlyList<DecisionRecord>? readMistakes;
    private int nextMistake;
    private int judged;
    private int best;
    private bool openedThisFrame;

    // The main menu's Drills entry asked for the choice as the table opens.
    private bool openOnFirstFrame;

    /// <summary>The kind being practised; null while no drill runs or while past mistakes are.</summary>
    public DrillKind? Kind { get; private set; }

    /// <summary>Whether the player's past mistakes are being practised.</summary>
    public bool PractisingMistakes { get; private set; }

    public bool Active => Kind != null || PractisingMistakes;

    public bool ChooserOpen => chooser.ActiveSelf;

    /// <summary>The past mistake the current deal puts before the player again; null otherwise.</summary>
    public DecisionRecord? CurrentMistake { get; private set; }

    /// <summary>The drill's name as its panel shows it.</summary>
    public static string KindName(DrillKind kind) => kind switch
    {
        DrillKind.PairAgainstHighCard => "A pair against the dealer's Ace or King",
        DrillKind.FourToFlushOrStraight => "Four to a flush or a straight",
        DrillKind.AceKing => "Ace-King",
        DrillKind.ThreeOfAKindInsurance => "Three of a kind: insurance",
        DrillKind.BuyGame => "Buying the dealer a game",
        _ => kind.ToString(),
    };

    protected override void Start()
    {
        if (Host.Services.TryGet<DrillsOnArrival>(out var request))
        {
            Host.Services.Remove(request);
            openOnFirstFrame = true;
        }

        log = Host.Services.Find<DecisionLog>();
        if (log != null && recorder != null)
        {
            log.Recorded += Recorded;
            pastDecisions ??= () => log.Read(log.CurrentProfile, recorder.ruleSet);
        }
    }

    protected override void OnDestroy()
    {
        if (table != null && Active)
        {
            table.Round.arrangeDeal = null;
        }

        if (log != null)
        {
            log.Recorded -= Recorded;
        }
    }

    private void Recorded(string profile, DecisionRecord decision)
    {
        if (decision.Drill && recorder != null && decision.SessionId == recorder.SessionId && Active)
        {
            Judge(decision);
        }
    }

    private IReadOnlyList<DecisionRecord> PastDecisions() => pastDecisions?.Invoke() ?? [];

    /// <summary>The reading of the log the choice started last (on the thread pool); null before the first.</summary>
    public Task<IReadOnlyList<DecisionRecord>>? Reading { get; private set; }

    /// <summary>
    /// Opens the choice of drills; a kind the rule set has no decision for cannot be chosen. The player's past
    /// mistakes are read from the log on the thread pool, a long log taking a while, and offered when they are
    /// in; the kinds can be chosen meanwhile.
    /// </summary>
    public void OpenChooser()
    {
        foreach (var (kind, button) in kindButtons)
        {
            button.Interactable = DrillDeals.IsOffered(kind, table.rules);
        }

        mistakesButton.Caption!.Text = ReadingCaption;
        mistakesButton.Interactable = false;
        StartRoutine(ReadMistakes());
        stopButton.Object.SetActive(Active);
        chooser.SetActive(true);
        openedThisFrame = true;
        if (tableControls != null)
        {
            tableControls.Interactable = false;
        }

        UiSystem.Of(Host).SetFocus(closeButton);
    }

    public void CloseChooser()
    {
        chooser.SetActive(false);
        if (tableControls != null)
        {
            tableControls.Interactable = true;
        }
    }

    /// <summary>Practises positions of <paramref name="kind"/>, from the next deal on, which it deals at once.</summary>
    public void StartKind(DrillKind kind)
    {
        if (!DrillDeals.IsOffered(kind, table.rules))
        {
            return;
        }

        Kind = kind;
        PractisingMistakes = false;
        Begin(KindName(kind));
    }

    /// <summary>Reads the past mistakes off the main thread and offers them when they are in.</summary>
    private System.Collections.IEnumerator ReadMistakes()
    {
        var source = pastDecisions;
        var reading = Task.Run(() => DrillDeals.MistakesToPractise(source?.Invoke() ?? []));
        Reading = reading;
        yield return Wait.ForTask(reading);
        if (!ReferenceEquals(Reading, reading))
        {
            // The choice was opened again meanwhile: the newer reading says what is offered.
            yield break;
        }

        if (!reading.IsCompletedSuccessfully)
        {
            Log.Warning($"The decision log could not be read for the drill of past mistakes: {reading.Exception?.GetBaseException().Message}");
            mistakesButton.Caption!.Text = "My mistakes: the log cannot be read";
            yield break;
        }

        readMistakes = reading.Result;
        var count = readMistakes.Count;
        mistakesButton.Caption!.Text = count == 0 ? "My mistakes: none recorded yet" : $"My costliest mistakes ({count})";
        mistakesButton.Interactable = count > 0;
        UiSystem.Of(Host).RequestDump();
    }

    /// <summary>Practises the player's past mistakes, costliest first, from the next deal on, which it deals at once.</summary>
    public void StartMistakes()
    {
        mistakes.Clear();
        mistakes.AddRange(readMistakes ?? DrillDeals.MistakesToPractise(PastDecisions()));
        if (mistakes.Count == 0)
        {
            return;
        }

        nextMistake = 0;
        Kind = null;
        PractisingMistakes = true;
        Begin("My costliest mistakes");
    }

    /// <summary>Back to shuffled deals.</summary>
    public void Stop()
    {
        Kind = null;
        PractisingMistakes = false;
        CurrentMistake = null;
        table.Round.arrangeDeal = null;
        banner.SetActive(false);
        CloseChooser();
    }

    /// <summary>Shows the verdict on a decision of the drill: "Best", or what it cost and the best move.</summary>
    public void Judge(DecisionRecord decision)
    {
        ArgumentNullException.ThrowIfNull(decision);
        judged++;
        if (decision.Loss <= 0)
        {
            best++;
        }

        bannerVerdict.Text = $"Box {decision.Box} · {DecisionTexts.KindName(decision.Kind)}: {DecisionVerdict.Of(decision)}";
        bannerVerdict.Color = decision.Loss <= 0 ? Color.FromHex("#6EE08A") : Color.FromHex("#FF7A6B");
        bannerTally.Text = $"{judged} decisions · {DecisionTexts.Share(best, judged)} best";
    }

    private void Begin(string name)
    {
        judged = 0;
        best = 0;
        bannerKind.Text = name;
        bannerTally.Text = "Decide as you would at the table.";
        bannerVerdict.Text = string.Empty;
        banner.SetActive(true);
        table.Round.arrangeDeal = Arrange;
        CloseChooser();
        dealer.OnDealRequested();
    }

    /// <summary>Puts the next position in the deck, which the round then deals from the top.</summary>
    private void Arrange(Deck deck)
    {
        if (Kind is { } kind)
        {
            DrillDeals.Stack(deck, DrillDeals.Deal(kind, table.rules, random));
            return;
        }

        // A recorded position that makes no deal (a damaged record) is skipped; the others come round again.
        for (var tried = 0; tried < mistakes.Count; tried++)
        {
            var mistake = mistakes[nextMistake];
            nextMistake = (nextMistake + 1) % mistakes.Count;
            try
            {
                DrillDeals.Stack(deck, DrillDeals.FromDecision(mistake, random));
                CurrentMistake = mistake;
                bannerTally.Text = $"Mistake of {mistake.At:yyyy-MM-dd}: it cost {DecisionTexts.Cost(mistake.Loss)}";
                return;
            }
            catch (FormatException e)
            {
                Log.Warning($"A recorded decision cannot be dealt again and is skipped: {e.Message}");
            }
        }

        // None of them can be dealt: the deck stays shuffled and the drill ends.
        CurrentMistake = null;
        Kind = null;
        PractisingMistakes = false;
        table.Round.arrangeDeal = null;
        banner.SetActive(false);
    }

    protected override void Update()
    {
        if (openOnFirstFrame)
        {
            openOnFirstFrame = false;
            OpenChooser();
            return;
        }

        if (!ChooserOpen && InputSystem.Of(Host).State.WasKeyPressed(Key.K) && TableKeys.TableTakesKeys(Host, tableControls))
        {
            OpenChooser();
        }
    }

    // The choice's own keys are read after the table's, so that the Escape closing it does not leave the table.
    protected override void LateUpdate()
    {
        if (!ChooserOpen || openedThisFrame)
        {
            openedThisFrame = false;
            return;
        }

        var input = InputSystem.Of(Host).State;
        if (input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.K))
        {
            CloseChooser();
        }
    }
}
