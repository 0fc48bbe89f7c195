using System.Globalization;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>
/// Builds the game scene, the table: the round engine on the rule set, the card skins, and the game
/// screen laid out at 1920 × 1080 reference units with y pointing up and the origin at the centre.
/// The dealer's row lies at the top, box 1 above box 2 in the middle with the move buttons to their
/// right, the deal buttons, statistics and training switches along the bottom, the discard pile at the
/// top left. Every control is bound to its handler here.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = "gameScene";

    /// <summary>Slots of the discard pile: a round takes at most 27 cards.</summary>
    public const int DiscardSlotCount = 27;

    private const float CardWidth = 150f;
    private const float CardHeight = 210f;
    private const float CardSpacing = 165f;
    private const float DealerRowY = 355f;
    private const float Box1RowY = 105f;
    private const float Box2RowY = -125f;
    private const float MoveRowHeight = 40f;
    private const float MoveRowSpacing = 6f;
    private const float ActionBarY = -310f;
    private const float StatusWidth = 350f;
    private const float StakeColumnX = -500f;
    private const float PaytableX = 488f;
    private const float PaytableWidth = 462f;

    /// <summary>The width of a line printed on the cloth across the table's middle: that of the dealer's row.</summary>
    private const float ClothLineWidth = 820f;

    /// <summary>The rule set's line, between box 2's frame (down to y −238) and the buy-game explanation (from y −268).</summary>
    private const float RuleSetLineY = -255f;

    /// <summary>
    /// The smallest text on the table, in reference units: 14 pixels and more at the default 1280 × 720 window,
    /// which shows the 1920 × 1080 reference at two thirds.
    /// </summary>
    public const float MinimumFont = 22f;

    private static readonly Color Cream = Color.FromHex("#F4EBD0");
    private static readonly Color Gold = Color.FromHex("#E3B341");
    private static readonly Color DarkGold = Color.FromHex("#B8862B");

    /// <summary>
    /// Gold light enough to read on the bare felt (4.5 : 1 and more, also on the lighter cloth at the table's
    /// centre); the darker gold is for panels.
    /// </summary>
    private static readonly Color FeltGold = Color.FromHex("#FBE6A2");
    private static readonly Color Ink = Color.FromHex("#1A1408");
    private static readonly Color PanelGreen = Color.FromHex("#0B2218E0");
    private static readonly Color PanelBorder = Color.FromHex("#E3B34166");
    private static readonly Color ButtonGreen = Color.FromHex("#1E4634");
    private static readonly Color ButtonGreenHover = Color.FromHex("#2A5E46");
    private static readonly Color ButtonGreenPressed = Color.FromHex("#163426");
    private static readonly Color ButtonDisabled = Color.FromHex("#1A2A22B0");
    private static readonly Color ChipRed = Color.FromHex("#A3322A");
    private static readonly Color WinGreen = Color.FromHex("#6EE08A");
    private static readonly Color LoseRed = Color.FromHex("#FF7A6B");
    private static readonly Color Teal = Color.FromHex("#4FB6A8");

    /// <summary>The gold look of the button a player presses most at that moment.</summary>
    private static readonly ButtonLook PrimaryLook = new(DarkGold, Gold, Color.FromHex("#8E6820"), Color.FromHex("#6B5A2EC0"), Color.FromHex("#FFE7A0B0"), Ink, Ink);

    /// <summary>The look of every other button.</summary>
    private static readonly ButtonLook SecondaryLook = new(ButtonGreen, ButtonGreenHover, ButtonGreenPressed, ButtonDisabled, Gold.WithAlpha(0.55f), Cream, FeltGold);

    /// <summary>The rule set the table ships with.</summary>
    public static string DefaultRulesPath => Path.Combine(AppPaths.AssetsFolder, "rules", "default.json");

    /// <summary>
    /// The scene as the app registers it: on the rule set the player chose at start (<see cref="TableRulesChoice"/>
    /// among the host's services), otherwise on the shipped one.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // A rule set given with --rules plays for the whole run; otherwise the one chosen in the settings.
        var chosen = scene.Host.Services.TryGet<TableRulesChoice>(out var choice)
            ? choice.Path
            : ChosenPresetPath(scene.Host.Services.TryGet<PreferencesStore>(out var preferences) ? preferences : null);
        return Build(scene, chosen);
    }

    /// <summary>The file of the rule set the settings chose, or null for the shipped default.</summary>
    private static string? ChosenPresetPath(PreferencesStore? preferences)
    {
        if (preferences == null || !preferences.HasKey(RulePresets.SelectedRuleSetKey))
        {
            return null;
        }

        return RulePresets.Chosen(preferences, RulePresets.List(preferences)).Path;
    }

    /// <summary>
    /// A stepped builder for background loads: the app's services (the card skins among them), the rule
    /// set, the table and the screen, each a step with its progress. <paramref name="rulesPath"/> picks another rule set than the shipped one.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene, string? rulesPath)
    {
        PersistentServices.Ensure(scene);
        var path = rulesPath ?? DefaultRulesPath;
        var rules = RulesFile.Load(path);
        yield return 0.25f;

        // The chosen skin's pictures are decoded now, a quarter of them a step, while the loading screen
        // shows: drawn for the first time in the first deals, each would hold up its frame.
        var pictures = SkinPictures(scene);
        var renderer = scene.Host.Services.TryGet<IRenderer>(out var registered) ? registered : null;
        for (var part = 0; part < 4; part++)
        {
            foreach (var picture in pictures.Skip(part * pictures.Count / 4).Take(((part + 1) * pictures.Count / 4) - (part * pictures.Count / 4)))
            {
                renderer?.Preload(picture);
            }

            yield return 0.25f + (0.0625f * (part + 1));
        }

        var tableObject = scene.CreateObject("PokerTable");
        var table = tableObject.AddComponent<PokerTable>(t =>
        {
            t.rules = rules;
            t.deck = new Deck();
        });
        tableObject.AddComponent<TableSkinSubscription>(s => s.table = table);

        // The best-play advisor of the hint and of the "Best" move check, working off the main thread.
        tableObject.AddComponent<TableAdvisor>(a => a.table = table);
        yield return 0.75f;

        BuildScreen(scene, table, rules, RulePresets.NameOf(path));

        // The table's sounds at the round's events and on every button of the screen.
        var screenRoot = scene.FindObject("GameCanvas")!;
        tableObject.AddComponent<TableSoundPlayer>(p =>
        {
            p.table = table;
            p.buttons.AddRange(screenRoot.GetComponentsInChildren<Button>(includeInactive: true));
        });
        yield return 1f;
    }

    /// <summary>The card back and faces of the selected skin, and the empty slot's picture.</summary>
    private static List<Sprite> SkinPictures(Scene scene)
    {
        var pictures = new List<Sprite>();

        // Opened directly, the scene holds the card skins it made itself, not yet awake.
        var skins = scene.Host.Services.Find<DeckManager>() ?? scene.FindComponents<DeckManager>().FirstOrDefault();
        var skin = skins == null ? null : skins.availableDecks.ElementAtOrDefault(skins.selectedDeckIndex);
        if (skin != null)
        {
            if (skin.cardBack != null)
            {
                pictures.Add(skin.cardBack);
            }

            pictures.AddRange(skin.cards.Where(c => c.sprite != null).Select(c => c.sprite!));
        }

        var empty = Path.Combine(AppPaths.AssetsFolder, "ui", "empty_card.png");
        if (File.Exists(empty))
        {
            pictures.Add(Sprite.Load(empty));
        }

        return pictures;
    }

    /// <summary>Builds the whole scene at once (for tests and direct starts).</summary>
    public static void BuildNow(Scene scene, string? rulesPath = null)
    {
        foreach (var _ in Build(scene, rulesPath))
        {
        }
    }

    private static void BuildScreen(Scene scene, PokerTable pokerTable, Rules rules, string rulesName)
    {
        var canvas = UiBuilder.AddCanvas(scene, "GameCanvas");
        var root = canvas.Object;
        root.AddComponent<WholeTableFit>(f =>
        {
            f.canvas = canvas;
            f.scaler = root.GetComponent<UiScaler>()!;
        });

        // The screen wires the parts of the table, each of which shows one thing.
        var screen = root.AddComponent<GameCanvas>();
        screen.rules = rules;
        var emptyCard = Sprite.Load(Path.Combine(AppPaths.AssetsFolder, "ui", "empty_card.png"));
        screen.dealerView = root.AddComponent<DealerView>();
        screen.box1View = root.AddComponent<BoxView>(v =>
        {
            v.boxNumber = 1;
            v.emptySprite = emptyCard;
        });
        screen.box2View = root.AddComponent<BoxView>(v =>
        {
            v.boxNumber = 2;
            v.emptySprite = emptyCard;
        });
        screen.movePanel = root.AddComponent<MovePanel>();
        screen.hintBoxView = root.AddComponent<HintBoxView>();
        screen.popupView = root.AddComponent<WrongDecisionPopupView>();
        screen.discardPile = root.AddComponent<DiscardPileView>();
        screen.statisticsView = root.AddComponent<StatisticsView>();

        var table = root.CreateChild("Table");
        table.AddComponent<UiRect>().Stretch();
        var tableGroup = table.AddComponent<InteractableGroup>();
        BuildFelt(table, rules, rulesName);

        BuildTopBar(table, screen, out var settingsButton, out var backButton);
        BuildDealerRow(table, screen);
        BuildDiscardPile(table, screen);
        BuildPaytable(table, screen);
        var box1Marker = BuildBox(table, screen, 1, Box1RowY, screen.box1CardImages, screen.box1DrawToggles, screen.OnBox1ToggleChanged);
        var box2Marker = BuildBox(table, screen, 2, Box2RowY, screen.box2CardImages, screen.box2DrawToggles, screen.OnBox2ToggleChanged);
        screen.box1CurrentMarker = box1Marker;
        screen.box2CurrentMarker = box2Marker;
        BuildTurnTag(table, screen);

        var moves = BuildActionBar(table, screen);
        BuildBuyGame(table, screen, out var anteBuyButton);
        var deal = BuildDealButtons(table, screen, out var repeat);
        BuildStatistics(table, screen);
        BuildKeyHelp(table);
        var training = BuildTraining(table, screen);

        var motion = table.AddComponent<TableMotion>(m =>
        {
            m.screen = screen;
            m.motionToggle = training.Motion;
        });
        training.Motion.ValueChanged += motion.OnMotionToggleChanged;
        foreach (var spots in table.GetComponentsInChildren<StakeSpots>(includeInactive: true))
        {
            spots.motion = motion;
            spots.balancePanel = (spots.boxNumber == 1 ? screen.box1StatisticsBox : screen.box2StatisticsBox).GetComponent<UiRect>();
        }

        BuildHintBox(root, screen);
        BuildPopup(root, screen, tableGroup, out var yes, out var no);
        var abandonQuestion = BuildAbandonQuestion(root, screen, tableGroup, deal, repeat);
        BuildMoveRowTemplate(root, screen);
        BuildLearning(root, table, screen, tableGroup, training.Accuracy, rulesName);
        BuildHintColumn(root, screen);

        // The session's summary: U opens it at the table, and leaving the table shows it first.
        var summary = SummaryPanelBuilder.Build(root, table, pokerTable, tableGroup, screen.OnBackButtonClicked);
        backButton.Clicked -= screen.OnBackButtonClicked;
        backButton.Clicked += summary.OnLeaveRequested;
        DrillPanelBuilder.Build(root, table, pokerTable, abandonQuestion, tableGroup);

        screen.playerButtons.AddRange(new[] { moves.Bet, moves.Fold, moves.Sort });
        screen.hintButtons.Add(moves.Hint);

        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true).ToList())
        {
            button.Object.AddComponent<DisabledLook>(d =>
            {
                d.button = button;
                d.texts = button.Object.GetComponentsInChildren<Label>(includeInactive: true).ToList();
            });
        }

        // F12 takes a screenshot of the table and F11 hides the table's interface around the felt and the
        // cards (marked ShownWithoutHud); the manager sits beside the interface so that hiding it does not
        // switch off the key that shows it again.
        scene.CreateObject("Screenshots").AddComponent<ScreenshotManager>(s => s.hud = root);

        // Tab walks the controls, and the shared overlay's dialogs while one is open, as in the menu.
        root.AddComponent<SelectableChecker>();

        var keyboard = root.AddComponent<GameKeyboard>();
        keyboard.canvas = screen;
        keyboard.dealButton = deal;
        keyboard.repeatButton = repeat;
        keyboard.betButton = moves.Bet;
        keyboard.foldButton = moves.Fold;
        keyboard.drawButton = moves.Draw;
        keyboard.buyButton = moves.Buy;
        keyboard.insuranceButton = moves.Insurance;
        keyboard.sortButton = moves.Sort;
        keyboard.hintButton = moves.Hint;
        keyboard.anteBuyGameButton = anteBuyButton;
        keyboard.popupYesButton = yes;
        keyboard.popupNoButton = no;
        keyboard.settingsButton = settingsButton;
        keyboard.backButton = backButton;
        keyboard.recommendationOffToggle = training.Off;
        keyboard.recommendationOnToggle = training.On;
        keyboard.recommendationBestToggle = training.Best;
        keyboard.checkMovesToggle = training.CheckMoves;
        keyboard.abandonQuestion = abandonQuestion;
    }

    // ----- Felt and frame -----

    private static void BuildFelt(SceneObject table, Rules rules, string rulesName)
    {
        var felt = UiBuilder.AddElement(table, "Felt").Stretch();
        felt.Object.AddComponent<Image>(i =>
        {
            i.Sprite = Sprite.Load(Path.Combine(AppPaths.AssetsFolder, "ui", "felt.png"));
            i.BlocksPointer = false;
        });
        felt.Object.AddComponent<ShownWithoutHud>();

        // The printed line of the layout on the cloth, as on a real table.
        var line = UiBuilder.AddElement(table, "TableLine").Stretch(8f, 8f, 8f, 8f);
        line.Object.AddComponent<Image>(i =>
        {
            // An image draws nothing, border included, while its fill is fully clear: an all but invisible
            // fill keeps the line.
            i.Color = Color.Clear.WithAlpha(0.001f);
            i.CornerRadius = 48f;
            i.BorderColor = Gold.WithAlpha(0.28f);
            i.BorderThickness = 2f;
            i.BlocksPointer = false;
        });

        // The controls' band along the bottom edge.
        var band = UiBuilder.AddElement(table, "ControlBand").Place(UiAnchor.Center, new Vector2(0f, -532f), new Vector2(1888f, 142f), UiAnchor.Bottom);
        band.Object.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex("#06140DB0");
            i.CornerRadius = 40f;
            i.BlocksPointer = false;
        });

        // Printed between the dealer's row and box 1, no wider than the dealer's row, so that it runs neither
        // under the paytable nor under the hint box or the popup that open over it.
        var rule = Text(table, "QualifyingRule", new Vector2(0f, 232f), new Vector2(ClothLineWidth, 26f), QualifyingText(rules), MinimumFont, FeltGold);
        rule.Align(HorizontalAlignment.Center);

        // The name of the rule set in play, printed under box 2 as the stakes are over box 1, so a player always
        // knows which game this is; the left column keeps the dealer's and the boxes' status lines to themselves.
        var name = Text(table, "RuleSetName", new Vector2(0f, RuleSetLineY), new Vector2(ClothLineWidth, 26f), RuleSetText(rulesName), MinimumFont, FeltGold);
        name.Align(HorizontalAlignment.Center);
        name.Wrap = false;
    }

    /// <summary>The rule set's name as the cloth prints it.</summary>
    internal static string RuleSetText(string rulesName) => $"RULES: {rulesName.ToUpperInvariant()}";

    /// <summary>The stakes and the dealer's minimum game, printed on the cloth as tables do.</summary>
    internal static string QualifyingText(Rules rules)
    {
        var stakes = string.Create(CultureInfo.InvariantCulture, $"ANTE {rules.ante} · BET {rules.bet}");
        return $"{stakes} · DEALER QUALIFIES WITH {TableTexts.DealerGame(rules).ToUpperInvariant()}";
    }

    private static void BuildTopBar(SceneObject table, GameCanvas screen, out Button settings, out Button back)
    {
        // As wide as its words, clear of the Drills and Summary buttons beside it.
        Text(table, "Title", new Vector2(-930f, 505f), new Vector2(330f, 36f), "KESTRUNE  ·  RUSSIAN POKER", 24f, FeltGold, UiAnchor.Center, UiAnchor.Left).Wrap = false;

        back = MakeButton(table, "Back", new Vector2(930f, 505f), new Vector2(150f, 50f), "Menu", "Esc", new Vector2(1f, 0.5f));
        back.Clicked += screen.OnBackButtonClicked;
        settings = MakeButton(table, "Settings", new Vector2(768f, 505f), new Vector2(170f, 50f), "Settings", "O", new Vector2(1f, 0.5f));
        settings.Clicked += screen.OnSettingsButtonClicked;
    }

    // ----- Cards -----

    private static void BuildDealerRow(SceneObject table, GameCanvas screen)
    {
        var label = Text(table, "DealerLabel", new Vector2(0f, 482f), new Vector2(400f, 30f), "DEALER", 24f, FeltGold);
        label.Align(HorizontalAlignment.Center);

        var row = UiBuilder.AddElement(table, "Dealer").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, DealerRowY), new Vector2(5 * CardSpacing, CardHeight));
        for (var i = 0; i < 5; i++)
        {
            var card = UiBuilder.AddElement(row.Object, "Card" + (i + 1)).Place(new Vector2(0.5f, 0.5f), new Vector2(CardX(i), 0f), new Vector2(CardWidth, CardHeight));
            var image = card.Object.AddComponent<Image>(im => im.PreserveAspect = true);
            screen.dealerCardImages.Add(image);
            card.Object.AddComponent<ShownWithoutHud>();
            AddPlainFace(image);
        }

        // The card a bought game brought in is the first of the row; a ribbon across its foot says so.
        var bought = UiBuilder.AddElement(row.Object, "Bought").Place(new Vector2(0.5f, 0.5f), new Vector2(CardX(0), (-CardHeight / 2f) + 30f), new Vector2(CardWidth - 10f, 36f));
        bought.Object.AddComponent<Image>(im =>
        {
            im.Color = Ink.WithAlpha(0.9f);
            im.CornerRadius = 8f;
            im.BorderColor = Gold;
            im.BorderThickness = 1.5f;
            im.BlocksPointer = false;
        });
        Text(bought.Object, "Text", Vector2.Zero, new Vector2(CardWidth - 10f, 36f), "BOUGHT", MinimumFont, Gold).Align(HorizontalAlignment.Center);
        bought.Object.SetActive(false);
        table.AddComponent<BoughtCardMark>(m => m.mark = bought.Object);

        // The dealer's line sits in the left column between the pile and box 1's line: the dealer's hand
        // as the table ranks it, and under it the hand by name and whether it qualifies.
        var status = UiBuilder.AddElement(table, "DealerStatus").Place(new Vector2(0.5f, 0.5f), new Vector2(-930f, 216f), new Vector2(StatusWidth, 72f), new Vector2(0f, 0.5f));
        status.Object.AddComponent<Image>(i => Panel(i));
        Text(status.Object, "Caption", new Vector2(16f, -6f), new Vector2(110f, 28f), "DEALER", MinimumFont, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));
        screen.dealerStatusText = Text(status.Object, "Text", new Vector2(120f, -6f), new Vector2(StatusWidth - 136f, 28f), string.Empty, 24f, Cream, new Vector2(0f, 1f), new Vector2(0f, 1f));
        screen.dealerStatusText.Wrap = false;
        var verdict = Text(status.Object, "Verdict", new Vector2(16f, -38f), new Vector2(StatusWidth - 32f, 28f), string.Empty, 22f, Cream, new Vector2(0f, 1f), new Vector2(0f, 1f));
        verdict.Wrap = false;
        table.AddComponent<DealerVerdict>(d => d.text = verdict);
        screen.dealerStatus = status.Object;
    }

    private static void BuildDiscardPile(SceneObject table, GameCanvas screen)
    {
        var pile = UiBuilder.AddElement(table, "DiscardPile").Place(new Vector2(0.5f, 0.5f), new Vector2(-930f, 362f), new Vector2(505f, 204f), new Vector2(0f, 0.5f));
        pile.Object.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex("#06140D66");
            i.CornerRadius = 14f;
            i.BorderColor = Gold.WithAlpha(0.2f);
            i.BorderThickness = 1.5f;
            i.BlocksPointer = false;
        });
        Text(pile.Object, "Caption", new Vector2(16f, -6f), new Vector2(300f, 26f), "DISCARDS", MinimumFont, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));

        // The slots are fanned so every discarded card shows its corner, the latest on top. Their holder is
        // scaled down so a skin's discard scale (given for the card's natural size) fits the pile.
        var slots = UiBuilder.AddElement(pile.Object, "Slots").Place(new Vector2(0f, 1f), new Vector2(14f, -36f), new Vector2(640f, 240f), new Vector2(0f, 1f));
        slots.Scale = new Vector3(0.66f, 0.66f, 1f);
        for (var i = 0; i < DiscardSlotCount; i++)
        {
            var slot = UiBuilder.AddElement(slots.Object, "Slot" + (i + 1)).Place(new Vector2(0f, 1f), new Vector2(i * 21f, 0f), new Vector2(250f, 350f), new Vector2(0f, 1f));
            var image = slot.Object.AddComponent<Image>(im => im.BlocksPointer = false);
            var discarded = slot.Object.AddComponent<DiscardedCard>(d => d.card = image);
            slot.Object.AddComponent<ShownWithoutHud>();
            screen.discardedCards.Add(discarded);
        }
    }

    /// <summary>
    /// The paytable at the top right, beside the dealer: the multiple of each combination in two columns,
    /// then the cap, the ante and the dealer's game. The rows the boxes hold are lit by the view.
    /// </summary>
    private static void BuildPaytable(SceneObject table, GameCanvas screen)
    {
        // One combination a line, so that a row has room for its name, the boxes that hold it ("BOX 1+2")
        // and its multiple side by side. The panel stands above the tags and buy-game panels beside the boxes;
        // while box 1 holds a sixth card, whose top its notes would reach, it folds them away.
        var panel = UiBuilder.AddElement(table, "Paytable").Place(UiAnchor.Center, new Vector2(PaytableX, 478f), new Vector2(PaytableWidth, 340f), new Vector2(0f, 1f));
        panel.Object.AddComponent<Image>(i => Panel(i));
        Text(panel.Object, "Caption", new Vector2(14f, -4f), new Vector2(300f, 26f), "PAYTABLE · TIMES THE BET", MinimumFont, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));

        var view = panel.Object.AddComponent<PaytableView>(v =>
        {
            v.screen = screen;
            v.highlightColor = Gold.WithAlpha(0.2f);
        });
        HandRank[] order =
        {
            HandRank.RoyalFlush, HandRank.StraightFlush, HandRank.FourOfAKind, HandRank.FullHouse, HandRank.Flush,
            HandRank.Straight, HandRank.ThreeOfAKind, HandRank.TwoPair, HandRank.OnePair, HandRank.AceKing,
        };
        const float rowHeight = 22f;
        for (var i = 0; i < order.Length; i++)
        {
            var rowRect = UiBuilder.AddElement(panel.Object, "Row" + order[i]).Place(new Vector2(0f, 1f), new Vector2(8f, -32f - (i * rowHeight)), new Vector2(PaytableWidth - 16f, rowHeight), new Vector2(0f, 1f));
            var highlight = UiBuilder.AddElement(rowRect.Object, "Highlight").Stretch();
            var highlightImage = highlight.Object.AddComponent<Image>(im =>
            {
                im.CornerRadius = 6f;
                im.BlocksPointer = false;
            });
            highlight.Object.SetActive(false);
            var name = Text(rowRect.Object, "Name", new Vector2(6f, 0f), new Vector2(240f, rowHeight), HandNames.Of(order[i]), MinimumFont, Cream, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            name.Wrap = false;
            var boxes = Text(rowRect.Object, "Boxes", new Vector2(-80f, 0f), new Vector2(100f, rowHeight), string.Empty, MinimumFont, Gold, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
            boxes.Wrap = false;
            boxes.Align(HorizontalAlignment.Right);
            var multiple = Text(rowRect.Object, "Multiple", new Vector2(-6f, 0f), new Vector2(66f, rowHeight), string.Empty, MinimumFont, Gold, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
            multiple.Wrap = false;
            multiple.Align(HorizontalAlignment.Right);
            var row = rowRect.Object.AddComponent<PaytableRow>(r =>
            {
                r.rank = order[i];
                r.nameText = name;
                r.multipleText = multiple;
                r.highlight = highlightImage;
                r.boxesText = boxes;
            });
            view.rows.Add(row);
        }

        view.notesText = Text(panel.Object, "Notes", new Vector2(14f, -36f - (order.Length * rowHeight)), new Vector2(PaytableWidth - 28f, 80f), string.Empty, MinimumFont, Cream, new Vector2(0f, 1f), new Vector2(0f, 1f));
        view.notesText.VerticalAlignment = VerticalAlignment.Top;
        view.notesText.KeepNumbersWithWords = true;
    }

    /// <summary>
    /// One box: its plaque with the ante, bet and insurance spots, the frame that marks it current, six card
    /// toggles (the sixth is the bought card's slot), its result banner and its status line.
    /// </summary>
    private static UiRect BuildBox(SceneObject table, GameCanvas screen, int number, float rowY, List<Image> images, List<Toggle> toggles, Action<bool> onToggle)
    {
        var marker = UiBuilder.AddElement(table, $"Box{number}Current").Place(new Vector2(0.5f, 0.5f), new Vector2(-420f, rowY), new Vector2(GameCanvas.CurrentMarkerWidth(false), CardHeight + 16f), new Vector2(0f, 0.5f));
        marker.Object.AddComponent<Image>(i =>
        {
            i.Color = Gold.WithAlpha(0.1f);
            i.CornerRadius = 18f;
            i.BorderColor = Gold;
            i.BorderThickness = 3f;
            i.BlocksPointer = false;
        });
        marker.Object.SetActive(false);

        var plaque = UiBuilder.AddElement(table, $"Box{number}Label").Place(new Vector2(0.5f, 0.5f), new Vector2(StakeColumnX, rowY + 82f), new Vector2(140f, 40f));
        plaque.Object.AddComponent<Image>(i => Panel(i));
        var plaqueText = Text(plaque.Object, "Text", Vector2.Zero, new Vector2(140f, 40f), $"BOX {number}", 22f, Gold);
        plaqueText.Align(HorizontalAlignment.Center);
        BuildStakeSpots(table, number, rowY);

        var row = UiBuilder.AddElement(table, $"Box{number}").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, rowY), new Vector2(6 * CardSpacing, CardHeight));
        for (var i = 0; i < 6; i++)
        {
            var cardObject = UiBuilder.AddElement(row.Object, "Card" + (i + 1)).Place(new Vector2(0.5f, 0.5f), new Vector2(CardX(i), 0f), new Vector2(CardWidth, CardHeight));
            var toggle = cardObject.Object.AddComponent<Toggle>(t =>
            {
                t.Look = ToggleLook.Frame;
                t.OnColor = Gold;
            });
            var picture = UiBuilder.AddElement(cardObject.Object, "Picture").Stretch();
            picture.Object.AddComponent<ShownWithoutHud>();
            var image = picture.Object.AddComponent<Image>(im =>
            {
                im.PreserveAspect = true;
                im.BlocksPointer = false;
            });
            images.Add(image);
            AddPlainFace(image);

            // While a card is marked for the exchange a ribbon across its foot says so.
            var ribbon = UiBuilder.AddElement(cardObject.Object, "Marked").Place(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(CardWidth - 10f, 36f), new Vector2(0.5f, 0f));
            ribbon.Object.AddComponent<Image>(im =>
            {
                im.Color = Ink.WithAlpha(0.9f);
                im.CornerRadius = 8f;
                im.BorderColor = Gold;
                im.BorderThickness = 1.5f;
                im.BlocksPointer = false;
            });
            Text(ribbon.Object, "Text", Vector2.Zero, new Vector2(CardWidth - 10f, 36f), "EXCHANGE", MinimumFont, Gold).Align(HorizontalAlignment.Center);
            toggle.OnIndicator = ribbon.Object;
            toggle.ValueChanged += onToggle;
            toggles.Add(toggle);

            // While the hint is open a gold tab across the card's head marks a card its best option keeps.
            // It stands clear of the card's corner index, so the card stays readable under it.
            var keep = UiBuilder.AddElement(cardObject.Object, "Keep").Place(new Vector2(0.5f, 1f), new Vector2(4f, -10f), new Vector2(86f, 34f), new Vector2(0.5f, 1f));
            keep.Object.AddComponent<Image>(im =>
            {
                im.Color = Gold;
                im.CornerRadius = 8f;
                im.BorderColor = Ink;
                im.BorderThickness = 1.5f;
                im.BlocksPointer = false;
            });
            Text(keep.Object, "Text", Vector2.Zero, new Vector2(86f, 34f), "KEEP", MinimumFont, Ink).Align(HorizontalAlignment.Center);
            keep.Object.SetActive(false);
            (number == 1 ? screen.box1View : screen.box2View).keepMarks.Add(keep.Object);
        }

        BuildResultBanner(table, number, rowY);

        var status = UiBuilder.AddElement(table, $"Box{number}Status").Place(new Vector2(0.5f, 0.5f), new Vector2(-930f, rowY), new Vector2(StatusWidth, 144f), new Vector2(0f, 0.5f));
        status.Object.AddComponent<Image>(i => Panel(i));
        Text(status.Object, "Caption", new Vector2(16f, -6f), new Vector2(StatusWidth - 32f, 26f), $"BOX {number}", MinimumFont, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));
        var text = Text(status.Object, "Text", new Vector2(16f, -34f), new Vector2(StatusWidth - 28f, 104f), string.Empty, 22f, Cream, new Vector2(0f, 1f), new Vector2(0f, 1f));
        text.VerticalAlignment = VerticalAlignment.Top;
        text.KeepNumbersWithWords = true;
        if (number == 1)
        {
            screen.box1Status = status.Object;
            screen.box1StatusText = text;
        }
        else
        {
            screen.box2Status = status.Object;
            screen.box2StatusText = text;
        }

        return marker;
    }

    /// <summary>The box's ante and bet spots side by side under its plaque, the insurance spot below them.</summary>
    private static void BuildStakeSpots(SceneObject table, int number, float rowY)
    {
        var spots = UiBuilder.AddElement(table, $"Box{number}Stakes").Place(UiAnchor.Center, new Vector2(StakeColumnX, rowY - 22f), new Vector2(160f, 170f));
        (SceneObject Chip, Label Amount) Spot(string name, string caption, Vector2 position, float size)
        {
            var spot = UiBuilder.AddElement(spots.Object, name).Place(UiAnchor.Center, position, new Vector2(size, size));
            spot.Object.AddComponent<Image>(i =>
            {
                i.Color = Color.Clear.WithAlpha(0.001f);
                i.CornerRadius = size / 2f;
                i.BorderColor = Gold.WithAlpha(0.5f);
                i.BorderThickness = 2f;
                i.BlocksPointer = false;
            });
            Text(spot.Object, "Caption", new Vector2(0f, 12f), new Vector2(size, 24f), caption, MinimumFont, FeltGold).Align(HorizontalAlignment.Center);

            var chip = UiBuilder.AddElement(spot.Object, "Chip").Stretch(4f, 4f, 4f, 4f);
            chip.Object.AddComponent<Image>(i =>
            {
                i.Color = ChipRed;
                i.CornerRadius = (size / 2f) - 4f;
                i.BorderColor = Cream;
                i.BorderThickness = 3f;
                i.BlocksPointer = false;
            });
            Text(chip.Object, "Caption", new Vector2(0f, 10f), new Vector2(size, 24f), caption, MinimumFont, Cream).Align(HorizontalAlignment.Center);
            var amount = Text(chip.Object, "Amount", new Vector2(0f, -13f), new Vector2(size, 26f), string.Empty, 24f, Cream);
            amount.Align(HorizontalAlignment.Center);
            amount.Wrap = false;

            // A chip is a stake lying on the cloth, not interface: a clean screenshot (F11) keeps it.
            chip.Object.AddComponent<ShownWithoutHud>();
            chip.Object.SetActive(false);
            return (chip.Object, amount);
        }

        var ante = Spot("Ante", "ANTE", new Vector2(-40f, 36f), 76f);
        var bet = Spot("Bet", "BET", new Vector2(40f, 36f), 76f);
        var insurance = Spot("Insurance", "INS", new Vector2(0f, -46f), 76f);
        spots.Object.AddComponent<StakeSpots>(s =>
        {
            s.boxNumber = number;
            s.anteChip = ante.Chip;
            s.anteAmount = ante.Amount;
            s.betChip = bet.Chip;
            s.betAmount = bet.Amount;
            s.insuranceChip = insurance.Chip;
            s.insuranceAmount = insurance.Amount;
        });
    }

    /// <summary>The box's verdict across the foot of its cards once it is settled.</summary>
    private static void BuildResultBanner(SceneObject table, int number, float rowY)
    {
        var banner = UiBuilder.AddElement(table, $"Box{number}Result").Place(UiAnchor.Center, new Vector2(0f, rowY - 52f), new Vector2(720f, 76f));
        var background = banner.Object.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex("#06140DE8");
            i.CornerRadius = 16f;
            i.BorderThickness = 3f;
            i.BlocksPointer = false;
        });
        var text = Text(banner.Object, "Text", Vector2.Zero, new Vector2(700f, 60f), string.Empty, 38f, Cream);
        text.Align(HorizontalAlignment.Center);
        text.Wrap = false;
        banner.Object.SetActive(false);
        table.AddComponent<BoxResultBanner>(b =>
        {
            b.boxNumber = number;
            b.banner = banner.Object;
            b.background = background;
            b.text = text;
            b.winColor = WinGreen;
            b.loseColor = LoseRed;
            b.evenColor = Cream;
        });
    }

    /// <summary>x of card position <paramref name="i"/> in a row of five centred on the table.</summary>
    private static float CardX(int i) => (i - 2) * CardSpacing;

    /// <summary>
    /// The tag beside the box that has the turn, clear of a bought sixth card; the screen places it with the
    /// turn (the move buttons themselves stay in the fixed bar), and on the box's plaque at its left while the
    /// hint or the popup has the right of the table.
    /// </summary>
    private static void BuildTurnTag(SceneObject table, GameCanvas screen)
    {
        var tag = UiBuilder.AddElement(table, "TurnTag").Place(new Vector2(0.5f, 0.5f), new Vector2(screen.boxesButtonsBefore6thCardX, screen.box1ButtonsY), new Vector2(170f, 52f), new Vector2(0f, 0.5f));
        tag.Object.AddComponent<Image>(i =>
        {
            i.Color = Gold;
            i.CornerRadius = 26f;
            i.BlocksPointer = false;
        });
        var text = Text(tag.Object, "Text", Vector2.Zero, new Vector2(170f, 52f), MovePanel.TurnTagText, 22f, Ink);
        text.Align(HorizontalAlignment.Center);
        tag.Object.SetActive(false);
        screen.boxNormalButtons = tag;
        screen.movePanel.turnTagText = text;
    }

    // ----- Buttons -----

    private readonly record struct MoveButtonSet(Button Bet, Button Fold, Button Draw, Button Buy, Button Insurance, Button Sort, Button Hint);

    /// <summary>
    /// The fixed action bar right of Deal and Repeat: the moves with their prices, Sort and Hint. It stays in
    /// one place whichever box acts; the frame and the tag show whose turn it is.
    /// </summary>
    private static MoveButtonSet BuildActionBar(SceneObject table, GameCanvas screen)
    {
        var panel = UiBuilder.AddElement(table, "MoveButtons").Place(new Vector2(0.5f, 0.5f), new Vector2(-470f, ActionBarY), new Vector2(1400f, 72f), new Vector2(0f, 0.5f));
        panel.Object.SetActive(false);

        var x = 0f;
        Button At(string name, string caption, string key, float width)
        {
            var button = MakeButton(panel.Object, name, new Vector2(x, 0f), new Vector2(width, 72f), caption, key, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            x += width + 12f;
            return button;
        }

        var bet = At("Bet", "Bet", "B", 180f);
        StyleAsPrimary(bet);
        var fold = At("Fold", "Fold", "F", 160f);
        var draw = At("Draw", "Draw", "D", 160f);
        var buy = At("BuyCard", "Buy Card", "C", 200f);
        var insurance = At("Insurance", "Insurance", "I", 220f);
        var sort = At("Sort", "Sort", "S", 120f);
        var hint = At("Hint", "Hint", "H", 120f);

        // The bar's own switch runs on the table, as the bar itself is hidden between rounds.
        var bar = table.AddComponent<ActionBar>(a =>
        {
            a.screen = screen;
            a.bar = panel.Object;
            a.hintButton = hint;
        });
        bet.Clicked += screen.OnBetButtonClicked;
        fold.Clicked += screen.OnFoldButtonClicked;
        draw.Clicked += screen.OnDrawButtonClicked;
        buy.Clicked += screen.OnBuyButtonClicked;
        insurance.Clicked += screen.OnInsuranceButtonClicked;
        sort.Clicked += screen.OnSortButtonClicked;
        hint.Clicked += bar.OnHintButtonClicked;

        table.AddComponent<PriceTags>(p =>
        {
            p.betCaption = bet.Caption!;
            p.foldCaption = fold.Caption!;
            p.drawCaption = draw.Caption!;
            p.buyCardCaption = buy.Caption!;
            p.insuranceCaption = insurance.Caption!;
        });

        screen.drawButton = draw;
        screen.buyButton = buy;
        screen.insuranceButton = insurance;
        return new MoveButtonSet(bet, fold, draw, buy, insurance, sort, hint);
    }

    private static void BuildBuyGame(SceneObject table, GameCanvas screen, out Button anteBuy)
    {
        var prices = table.GetComponent<PriceTags>()!;
        UiRect BuyGamePanel(int number, float rowY, Action<bool> onChanged, out Toggle toggle)
        {
            var panel = UiBuilder.AddElement(table, $"Box{number}BuyGame").Place(new Vector2(0.5f, 0.5f), new Vector2(screen.boxesBuyGameBefore6thCardX, rowY), new Vector2(335f, 60f), new Vector2(0f, 0.5f));
            panel.Object.AddComponent<Image>(i => Panel(i));
            var toggleRect = UiBuilder.AddElement(panel.Object, "Toggle").Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(315f, 40f), new Vector2(0f, 0.5f));
            toggle = toggleRect.Object.AddComponent<Toggle>(t => t.OnColor = Gold);
            var caption = Text(toggleRect.Object, "Caption", new Vector2(44f, 0f), new Vector2(275f, 40f), $"Buy a game ({number})", MinimumFont, Cream, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            caption.Wrap = false;
            prices.buyGameCaptions.Add(caption);
            toggle.ValueChanged += onChanged;
            panel.Object.SetActive(false);
            return panel;
        }

        screen.box1BuyGameRectTransform = BuyGamePanel(1, Box1RowY, screen.OnBox1BuyGameToggleChanged, out screen.movePanel.box1BuyGameToggle);
        screen.box2BuyGameRectTransform = BuyGamePanel(2, Box2RowY, screen.OnBox2BuyGameToggleChanged, out screen.movePanel.box2BuyGameToggle);

        var antePanel = UiBuilder.AddElement(table, "AnteBuyGame").Place(new Vector2(0.5f, 0.5f), new Vector2(screen.boxesBuyGameBefore6thCardX, -10f), new Vector2(300f, 80f), new Vector2(0f, 0.5f));
        screen.anteBuyGameRectTransform = antePanel;
        anteBuy = MakeButton(antePanel.Object, "Button", Vector2.Zero, new Vector2(300f, 80f), "Ante", "A", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        StyleAsPrimary(anteBuy);
        anteBuy.Caption!.Rect.Stretch(12f, 30f, 40f, 0f);
        var price = Text(anteBuy.Object, "Price", new Vector2(0f, 8f), new Vector2(260f, 26f), string.Empty, MinimumFont, Ink, UiAnchor.Bottom, UiAnchor.Bottom);
        price.Align(HorizontalAlignment.Center);
        price.Wrap = false;
        anteBuy.Clicked += screen.OnAnteBuyGameButtonClicked;
        screen.anteBuyGameButton = anteBuy.Object;
        screen.anteBuyGameButtonText = anteBuy.Caption!;
        anteBuy.Object.SetActive(false);

        // In the buy-game step the action bar's place holds the step's explanation.
        var explanation = UiBuilder.AddElement(table, "BuyGameExplanation").Place(new Vector2(0.5f, 0.5f), new Vector2(-470f, ActionBarY), new Vector2(1095f, 84f), new Vector2(0f, 0.5f));
        explanation.Object.AddComponent<Image>(i => Panel(i));
        var explanationText = Text(explanation.Object, "Text", Vector2.Zero, new Vector2(1065f, 80f), string.Empty, MinimumFont, Cream);
        explanationText.Align(HorizontalAlignment.Left);
        explanationText.KeepNumbersWithWords = true;
        explanation.Object.SetActive(false);
        table.AddComponent<BuyGameGuide>(g =>
        {
            g.box1BuyGameToggle = screen.box1BuyGameToggle;
            g.box2BuyGameToggle = screen.box2BuyGameToggle;
            g.anteBuyPriceText = price;
            g.explanation = explanation.Object;
            g.explanationText = explanationText;
        });
    }

    private static Button BuildDealButtons(SceneObject table, GameCanvas screen, out Button repeat)
    {
        var deal = MakeButton(table, "Deal", new Vector2(-930f, ActionBarY), new Vector2(230f, 76f), "Deal", "Space", new Vector2(0f, 0.5f));
        deal.Caption!.FontSize = 30f;
        screen.dealButton = deal;
        repeat = MakeButton(table, "Repeat", new Vector2(-688f, ActionBarY), new Vector2(190f, 76f), "Repeat", "R", new Vector2(0f, 0.5f));
        repeat.Caption!.FontSize = 28f;
        var dealButton = deal;
        table.AddComponent<DealButtonLook>(l =>
        {
            l.dealButton = dealButton;
            l.primary = PrimaryLook;
            l.secondary = SecondaryLook;
        });
        return deal;
    }

    // ----- Statistics, help, training -----

    private static void BuildStatistics(SceneObject table, GameCanvas screen)
    {
        var total = UiBuilder.AddElement(table, "TotalStatistics").Place(new Vector2(0.5f, 0.5f), new Vector2(-930f, -465f), new Vector2(450f, 112f), new Vector2(0f, 0.5f));
        total.Object.AddComponent<Image>(i => Panel(i));
        Text(total.Object, "DealsCaption", new Vector2(20f, -10f), new Vector2(120f, 26f), "DEALS", MinimumFont, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));
        screen.dealText = Text(total.Object, "Deals", new Vector2(20f, -42f), new Vector2(120f, 50f), "0", 40f, Cream, new Vector2(0f, 1f), new Vector2(0f, 1f));
        Text(total.Object, "TotalCaption", new Vector2(140f, -10f), new Vector2(150f, 26f), "TOTAL", MinimumFont, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));
        screen.totalBalanceText = Text(total.Object, "Total", new Vector2(140f, -42f), new Vector2(150f, 50f), "0.0", 40f, Cream, new Vector2(0f, 1f), new Vector2(0f, 1f));
        Text(total.Object, "RoundCaption", new Vector2(300f, -10f), new Vector2(140f, 26f), "ROUND", MinimumFont, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));
        var round = Text(total.Object, "Round", new Vector2(300f, -42f), new Vector2(140f, 50f), "\u2013", 40f, Cream, new Vector2(0f, 1f), new Vector2(0f, 1f));
        round.Wrap = false;
        total.Object.AddComponent<RoundTotalReadout>(r =>
        {
            r.text = round;
            r.winColor = WinGreen;
            r.loseColor = LoseRed;
            r.evenColor = Cream;
        });
        screen.totalStatisticsBox = total.Object;

        Label BoxBalance(int number, float x, out SceneObject box)
        {
            var rect = UiBuilder.AddElement(table, $"Box{number}Statistics").Place(new Vector2(0.5f, 0.5f), new Vector2(x, -465f), new Vector2(170f, 112f), new Vector2(0f, 0.5f));
            rect.Object.AddComponent<Image>(i => Panel(i));
            Text(rect.Object, "Caption", new Vector2(20f, -10f), new Vector2(140f, 26f), $"BOX {number}", MinimumFont, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));
            box = rect.Object;
            return Text(rect.Object, "Balance", new Vector2(20f, -42f), new Vector2(140f, 50f), "0", 40f, Cream, new Vector2(0f, 1f), new Vector2(0f, 1f));
        }

        screen.box1BalanceText = BoxBalance(1, -468f, out screen.statisticsView.box1StatisticsBox);
        screen.box2BalanceText = BoxBalance(2, -286f, out screen.statisticsView.box2StatisticsBox);
    }

    /// <summary>The keys that no button names, at the foot of the left column, between box 2's status line and Deal.</summary>
    private static void BuildKeyHelp(SceneObject table)
    {
        var help = Text(table, "KeyHelp", new Vector2(-930f, -235f), new Vector2(345f, 60f),
            "1–5 mark cards · A ante or buy\nF11 hide interface · F12 screenshot",
            MinimumFont, Cream, UiAnchor.Center, UiAnchor.Left);
        help.Align(HorizontalAlignment.Left);
    }

    private readonly record struct TrainingSet(Toggle Off, Toggle On, Toggle Best, Toggle CheckMoves, Toggle Motion, Toggle Accuracy);

    private static TrainingSet BuildTraining(SceneObject table, GameCanvas screen)
    {
        var panel = UiBuilder.AddElement(table, "Training").Place(new Vector2(0.5f, 0.5f), new Vector2(930f, -465f), new Vector2(560f, 112f), new Vector2(1f, 0.5f));
        panel.Object.AddComponent<Image>(i => Panel(i));
        Text(panel.Object, "Caption", new Vector2(20f, -8f), new Vector2(300f, 26f), "TRAINING", MinimumFont, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));
        Text(panel.Object, "LevelCaption", new Vector2(20f, -40f), new Vector2(215f, 30f), "Move check (L)", 22f, Cream, new Vector2(0f, 1f), new Vector2(0f, 1f));

        var group = panel.Object.AddComponent<ToggleGroup>();
        Toggle LevelToggle(string name, float x, string caption)
        {
            var rect = UiBuilder.AddElement(panel.Object, name).Place(new Vector2(0f, 1f), new Vector2(x, -36f), new Vector2(100f, 38f), new Vector2(0f, 1f));
            var toggle = rect.Object.AddComponent<Toggle>(t => t.OnColor = Gold);
            Text(rect.Object, "Caption", new Vector2(44f, 0f), new Vector2(56f, 38f), caption, 22f, Cream, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            return toggle;
        }

        var off = LevelToggle("RecommendationOff", 240f, "Off");
        var on = LevelToggle("RecommendationOn", 340f, "On");
        var best = LevelToggle("RecommendationBest", 440f, "Best");
        off.SetIsOnWithoutNotify(true);
        off.Group = group;
        on.Group = group;
        best.Group = group;
        off.ValueChanged += screen.OnRecommendationLevelOffToggleClicked;
        on.ValueChanged += screen.OnRecommendationLevelOnToggleClicked;
        best.ValueChanged += screen.OnRecommendationLevelBestToggleClicked;

        var checkRect = UiBuilder.AddElement(panel.Object, "CheckMoves").Place(new Vector2(0f, 1f), new Vector2(20f, -74f), new Vector2(330f, 34f), new Vector2(0f, 1f));
        var check = checkRect.Object.AddComponent<Toggle>(t => t.OnColor = Gold);
        Text(checkRect.Object, "Caption", new Vector2(44f, 0f), new Vector2(286f, 34f), "Log move checks (M)", 22f, Cream, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        check.ValueChanged += screen.OnCheckMovesToggleChanged;

        var motionRect = UiBuilder.AddElement(panel.Object, "Motion").Place(new Vector2(0f, 1f), new Vector2(380f, -74f), new Vector2(170f, 34f), new Vector2(0f, 1f));
        var motion = motionRect.Object.AddComponent<Toggle>(t => t.OnColor = Gold);
        motion.SetIsOnWithoutNotify(true);
        Text(motionRect.Object, "Caption", new Vector2(44f, 0f), new Vector2(126f, 34f), "Motion", 22f, Cream, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));

        // The switch of the accuracy panel, beside the panel's caption; the panel keeps the choice.
        var accuracyRect = UiBuilder.AddElement(panel.Object, "Accuracy").Place(new Vector2(0f, 1f), new Vector2(380f, -4f), new Vector2(170f, 32f), new Vector2(0f, 1f));
        var accuracy = accuracyRect.Object.AddComponent<Toggle>(t => t.OnColor = Gold);
        accuracy.SetIsOnWithoutNotify(true);
        Text(accuracyRect.Object, "Caption", new Vector2(44f, 0f), new Vector2(126f, 32f), "Accuracy", 22f, Cream, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        return new TrainingSet(off, on, best, check, motion, accuracy);
    }

    /// <summary>
    /// The decision log at the table: the recorder, the statistics kept between visits, the accuracy panel
    /// in the bottom band beside the balances (clear of the statistics, the boxes' status lines and of the
    /// hint box and the popup), and "Reset statistics" in the top bar with its question.
    /// </summary>
    private static void BuildLearning(SceneObject root, SceneObject table, GameCanvas screen, InteractableGroup tableGroup, Toggle accuracySwitch, string rulesName)
    {
        var pokerTable = root.Scene.FindComponents<PokerTable>().First();
        var keeper = root.AddComponent<StatisticsKeeper>(k =>
        {
            k.table = pokerTable;
            k.ruleSet = rulesName;
        });
        var recorder = root.AddComponent<DecisionRecorder>(r =>
        {
            r.screen = screen;
            r.table = pokerTable;
            r.ruleSet = rulesName;
        });

        // In the bottom band beside the balances, between box 2's balance and the training switches: below
        // everything the hint box and the popup cover at the right, however many moves they list.
        var panel = UiBuilder.AddElement(table, "AccuracyPanel").Place(UiAnchor.Center, new Vector2(127f, -409f), new Vector2(345f, 102f), UiAnchor.Top);
        panel.Object.AddComponent<Image>(i => Panel(i));
        Text(panel.Object, "Caption", new Vector2(12f, -5f), new Vector2(130f, 28f), "ACCURACY", MinimumFont, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));
        Label Line(string name, Vector2 position, float width, Color color, HorizontalAlignment alignment)
        {
            var label = Text(panel.Object, name, position, new Vector2(width, 28f), string.Empty, 22f, color, new Vector2(0f, 1f), new Vector2(0f, 1f));
            label.Wrap = false;
            label.Align(alignment);
            return label;
        }

        var decisions = Line("Decisions", new Vector2(142f, -5f), 191f, Cream, HorizontalAlignment.Right);
        var best = Line("Best", new Vector2(12f, -37f), 120f, Cream, HorizontalAlignment.Left);
        var givenUp = Line("GivenUp", new Vector2(132f, -37f), 201f, Cream, HorizontalAlignment.Right);
        var verdict = Line("Verdict", new Vector2(12f, -69f), 321f, FeltGold, HorizontalAlignment.Left);
        root.AddComponent<AccuracyPanel>(a =>
        {
            a.recorder = recorder;
            a.panel = panel.Object;
            a.decisionsText = decisions;
            a.bestText = best;
            a.givenUpText = givenUp;
            a.verdictText = verdict;
            a.shownToggle = accuracySwitch;
            a.hintBox = screen.hintBox;
        });

        var reset = UiBuilder.AddButton(table, "ResetStatistics", "Reset statistics");
        reset.Rect.Place(UiAnchor.Center, new Vector2(586f, 505f), new Vector2(260f, 50f), new Vector2(1f, 0.5f));
        reset.CornerRadius = 10f;
        reset.Caption!.FontSize = 24f;
        SecondaryLook.Apply(reset);
        reset.Object.AddComponent<Tooltip>(t =>
        {
            t.name = "Reset statistics";
            t.description = "Sets the deals and balances of this rule set back to 0, after asking.";
        });

        var (dialog, yes, no) = BuildQuestionDialog(root, "ResetStatisticsQuestion", "Reset statistics?",
            $"The deals and balances kept for the rule set {rulesName} go back to 0. The decision log is kept.", "Yes, reset", "No, keep them");
        var question = root.AddComponent<ResetStatisticsQuestion>(q =>
        {
            q.keeper = keeper;
            q.dialog = dialog;
            q.yesButton = yes;
            q.noButton = no;
            q.tableControls = tableGroup;
        });
        yes.Clicked += question.OnYesClicked;
        no.Clicked += question.OnNoClicked;
        reset.Clicked += question.Ask;
    }

    // ----- Hint box, popup, rows -----

    /// <summary>
    /// The hint box opens at the right, over the paytable, clear of the balance, the statistics and the
    /// boxes' status lines at the left and the bottom; <see cref="HintColumnLayout"/> places it there.
    /// </summary>
    private static void BuildHintBox(SceneObject root, GameCanvas screen)
    {
        var box = UiBuilder.AddElement(root, "HintBox").Place(new Vector2(0.5f, 0.5f), new Vector2(940f, 476f), new Vector2(520f, 200f), new Vector2(1f, 1f));
        box.Object.AddComponent<Image>(i =>
        {
            Panel(i);
            i.Color = Color.FromHex("#0B2218FF");
            i.BorderColor = Gold.WithAlpha(0.8f);
            i.BorderThickness = 2f;
        });
        var title = Text(box.Object, "Title", new Vector2(22f, -14f), new Vector2(420f, 28f), "HINT · RECOMMENDED MOVES", 22f, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));
        title.Wrap = false;
        screen.hintBoxView.titleText = title;
        screen.hintBoxResultText = Text(box.Object, "Result", new Vector2(22f, -48f), new Vector2(476f, 30f), string.Empty, 24f, Cream, new Vector2(0f, 1f), new Vector2(0f, 1f));
        var holder = UiBuilder.AddElement(box.Object, "Moves").Place(new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(476f, 0f), new Vector2(0.5f, 1f));
        holder.Object.AddComponent<VerticalLayout>(l => l.Spacing = MoveRowSpacing);
        screen.hintBoxMovesHolder = holder;
        screen.hintBoxChromeHeight = 110f;

        // Under the recommended moves, the value of each option, best first, in two columns.
        var view = screen.hintBoxView;
        var values = UiBuilder.AddElement(box.Object, "Values").Place(new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(476f, 34f), new Vector2(0.5f, 1f));
        view.valuesSection = values;
        view.valuesCaption = Text(values.Object, "Caption", Vector2.Zero, new Vector2(476f, 28f), string.Empty, 22f, Gold, new Vector2(0f, 1f), new Vector2(0f, 1f));
        view.valuesCaption.VerticalAlignment = VerticalAlignment.Top;
        for (var column = 0; column < 2; column++)
        {
            var rows = UiBuilder.AddElement(values.Object, "Column" + (column + 1)).Place(new Vector2(0f, 1f), new Vector2(column * (HintValueColumnWidth + 8f), -34f), new Vector2(HintValueColumnWidth, 0f), new Vector2(0f, 1f));
            rows.Object.AddComponent<VerticalLayout>(l => l.Spacing = 2f);
            view.valuesColumns.Add(rows);
        }

        // When the box has no room for every option, this line says how many lie below the view.
        view.moreText = Text(values.Object, "More", Vector2.Zero, new Vector2(476f, 28f), string.Empty, 22f, Cream, new Vector2(0f, 1f), new Vector2(0f, 1f));
        view.moreText.Wrap = false;
        view.moreText.Object.SetActive(false);
        view.fullWidth = 520f;

        values.Object.SetActive(false);
        box.Object.SetActive(false);
        screen.hintBox = box.Object;
    }

    /// <summary>
    /// What the hint box and the popup stay clear of in the right-hand column they open in: everything a player
    /// reads or uses at the table but the paytable, which they lie over.
    /// </summary>
    private static readonly string[] KeptClearOfTheHint =
    [
        "Table/Box1/Card6", "Table/Box2/Card6", "Table/Box1/Card5", "Table/Box2/Card5", "Table/Dealer/Card5", "Table/TurnTag",
        "Table/Box1BuyGame", "Table/Box2BuyGame", "Table/AnteBuyGame/Button", "Table/BuyGameExplanation",
        "Table/Box1Result", "Table/Box2Result", "Table/Box1Status", "Table/Box2Status", "Table/DealerStatus",
        "Table/TotalStatistics", "Table/Box1Statistics", "Table/Box2Statistics", "Table/AccuracyPanel", "Table/Training",
        "Table/MoveButtons/Sort", "Table/MoveButtons/Hint", "Table/MoveButtons/Insurance", "Table/Settings", "Table/Back", "Table/ResetStatistics",
        "Table/QualifyingRule", "Table/RuleSetName", "Table/DealerLabel",
    ];

    /// <summary>The component that places the hint box and the popup in the right-hand column, clear of what lies there.</summary>
    private static void BuildHintColumn(SceneObject root, GameCanvas screen)
    {
        root.AddComponent<HintColumnLayout>(c =>
        {
            c.canvasRect = root.GetComponent<UiRect>()!;
            c.hintView = screen.hintBoxView;
            c.popupView = screen.popupView;
            c.movePanel = screen.movePanel;
            c.underlay = root.FindChild("Table/Paytable")!.GetComponent<UiRect>();
            c.keepClear.AddRange(KeptClearOfTheHint.Select(p => (root.FindChild(p) ?? throw new InvalidOperationException("No element " + p)).GetComponent<UiRect>()!));
        });
    }

    /// <summary>The width of a column of the hint's values: two side by side fill the box.</summary>
    private const float HintValueColumnWidth = 234f;

    /// <summary>One row of the hint's values: the option at the left, its value at the right, a gold highlight on the best.</summary>
    private static SceneObject BuildOptionValueRow(SceneObject parent)
    {
        var row = UiBuilder.AddElement(parent, "OptionRow").Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(HintValueColumnWidth, 28f), new Vector2(0f, 1f));
        var highlight = UiBuilder.AddElement(row.Object, "Highlight").Stretch();
        var image = highlight.Object.AddComponent<Image>(i =>
        {
            i.Color = Gold.WithAlpha(0.42f);
            i.CornerRadius = 6f;
            i.BlocksPointer = false;
        });
        highlight.Object.SetActive(false);
        var option = UiBuilder.AddElement(row.Object, "Option").Stretch(6f, 0f, 80f, 0f).Object.AddComponent<Label>(l =>
        {
            l.FontSize = 22f;
            l.Color = Cream;
            l.Wrap = false;
            l.Align(HorizontalAlignment.Left);
        });
        var value = UiBuilder.AddElement(row.Object, "Value").Place(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(80f, 28f), new Vector2(1f, 0.5f)).Object.AddComponent<Label>(l =>
        {
            l.FontSize = 22f;
            l.Color = Cream;
            l.Wrap = false;
            l.Align(HorizontalAlignment.Right);
        });
        row.Object.AddComponent<OptionValueCell>(c =>
        {
            c.optionText = option;
            c.valueText = value;
            c.highlight = image;
        });
        return row.Object;
    }

    /// <summary>
    /// The wrong-decision popup. It stands at the right of the table, over the paytable, so the dealer's
    /// cards, both boxes, their status lines and the balance stay in sight while the player thinks the move
    /// over (<see cref="HintColumnLayout"/> places it there). It blocks the pointer everywhere, as the table
    /// waits for the answer, but veils nothing.
    /// </summary>
    private static void BuildPopup(SceneObject root, GameCanvas screen, InteractableGroup tableGroup, out Button yes, out Button no)
    {
        var popup = UiBuilder.AddElement(root, "WrongDecisionPopup").Stretch();
        popup.Object.AddComponent<Image>(i => i.Color = Color.Clear.WithAlpha(0.001f));

        var panel = UiBuilder.AddElement(popup.Object, "Panel").Place(UiAnchor.Center, new Vector2(945f, 60f), new Vector2(525f, 400f), UiAnchor.Right);
        panel.Object.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex("#0E2A1EFA");
            i.CornerRadius = 20f;
            i.BorderColor = Gold;
            i.BorderThickness = 2.5f;
        });
        screen.wrongDecisionPopupInternal = panel;

        var title = Text(panel.Object, "Title", new Vector2(0f, -26f), new Vector2(490f, 40f), "Not the recommended move", 32f, Gold, UiAnchor.Top, UiAnchor.Top);
        title.Align(HorizontalAlignment.Center);
        screen.popupView.titleText = title;
        screen.wrongDecisionPopupResultText = Text(panel.Object, "Result", new Vector2(0f, -76f), new Vector2(490f, 30f), string.Empty, 22f, Cream, UiAnchor.Top, UiAnchor.Top);
        screen.wrongDecisionPopupResultText.Align(HorizontalAlignment.Center);

        var holder = UiBuilder.AddElement(panel.Object, "Moves").Place(UiAnchor.Top, new Vector2(0f, -124f), new Vector2(490f, 0f), UiAnchor.Top);
        holder.Object.AddComponent<VerticalLayout>(l => l.Spacing = MoveRowSpacing);
        screen.wrongDecisionPopupMovesHolder = holder;

        var question = Text(panel.Object, "Question", new Vector2(0f, 108f), new Vector2(490f, 30f), "Play your move anyway?", 24f, Cream, UiAnchor.Bottom, UiAnchor.Bottom);
        question.Align(HorizontalAlignment.Center);
        screen.popupView.questionText = question;
        yes = MakeButton(panel.Object, "Yes", new Vector2(-122f, 30f), new Vector2(232f, 64f), "Yes, play it", "Y", UiAnchor.Bottom, UiAnchor.Bottom);
        no = MakeButton(panel.Object, "No", new Vector2(122f, 30f), new Vector2(232f, 64f), "No, change it", "N", UiAnchor.Bottom, UiAnchor.Bottom);
        StyleAsPrimary(no);
        screen.popupView.yesButton = yes.Rect;
        screen.popupView.noButton = no.Rect;
        screen.popupView.fullWidth = 525f;
        yes.Clicked += screen.OnWrongDecisionsYesButtonClicked;
        no.Clicked += screen.OnWrongDecisionsNoButtonClicked;
        screen.popupDefaultButton = no;

        popup.Object.SetActive(false);
        screen.wrongDecisionPopup = popup.Object;
        screen.tableControls = tableGroup;
    }

    /// <summary>
    /// A hidden Yes/No question over the table (a <see cref="TableQuestion"/>'s dialog): a title, a line of text and
    /// the two answers, No the primary one.
    /// </summary>
    private static (SceneObject Dialog, Button Yes, Button No) BuildQuestionDialog(SceneObject root, string name, string title, string text, string yesLabel, string noLabel)
    {
        var dialog = UiBuilder.AddElement(root, name).Stretch();
        dialog.Object.AddComponent<Image>(i => i.Color = Color.Clear.WithAlpha(0.001f));
        var panel = UiBuilder.AddElement(dialog.Object, "Panel").Place(UiAnchor.Center, new Vector2(0f, -10f), new Vector2(700f, 250f));
        panel.Object.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex("#0E2A1EFA");
            i.CornerRadius = 20f;
            i.BorderColor = Gold;
            i.BorderThickness = 2.5f;
        });
        Text(panel.Object, "Title", new Vector2(0f, -24f), new Vector2(660f, 40f), title, 32f, Gold, UiAnchor.Top, UiAnchor.Top)
            .Align(HorizontalAlignment.Center);
        Text(panel.Object, "Text", new Vector2(0f, -72f), new Vector2(660f, 60f), text, 22f, Cream, UiAnchor.Top, UiAnchor.Top)
            .Align(HorizontalAlignment.Center);
        var yes = MakeButton(panel.Object, "Yes", new Vector2(-160f, 26f), new Vector2(290f, 64f), yesLabel, "Y", UiAnchor.Bottom, UiAnchor.Bottom);
        var no = MakeButton(panel.Object, "No", new Vector2(160f, 26f), new Vector2(290f, 64f), noLabel, "N", UiAnchor.Bottom, UiAnchor.Bottom);
        StyleAsPrimary(no);
        dialog.Object.SetActive(false);
        return (dialog.Object, yes, no);
    }

    /// <summary>The question a Deal or Repeat asks while a round is not settled, with Deal and Repeat bound to it.</summary>
    private static AbandonRoundQuestion BuildAbandonQuestion(SceneObject root, GameCanvas screen, InteractableGroup tableGroup, Button deal, Button repeat)
    {
        var (dialog, yes, no) = BuildQuestionDialog(root, "AbandonRound", "Leave this round?",
            "The round is not settled. A new deal leaves it unplayed: its stakes are neither won nor lost.", "Deal anyway", "Keep playing");
        var question = root.AddComponent<AbandonRoundQuestion>(q =>
        {
            q.screen = screen;
            q.dialog = dialog;
            q.yesButton = yes;
            q.noButton = no;
            q.tableControls = tableGroup;
        });
        yes.Clicked += question.OnYesClicked;
        no.Clicked += question.OnNoClicked;
        deal.Clicked += question.OnDealRequested;
        repeat.Clicked += question.OnRepeatRequested;
        return question;
    }

    private static void BuildMoveRowTemplate(SceneObject root, GameCanvas screen)
    {
        var templates = root.CreateChild("Templates");
        templates.AddComponent<UiRect>();
        templates.SetActive(false);
        screen.moveWithStateCellTemplate = UiTemplate.Create(templates, BuildMoveRow);
        screen.hintBoxView.optionRowTemplate = UiTemplate.Create(templates, BuildOptionValueRow);
    }

    /// <summary>One row of a move list: the move, its value and its state, each over its own highlight.</summary>
    private static SceneObject BuildMoveRow(SceneObject parent)
    {
        var row = UiBuilder.AddElement(parent, "MoveRow").Place(UiAnchor.Top, Vector2.Zero, new Vector2(476f, MoveRowHeight), UiAnchor.Top);

        (Image Highlight, Label Text) Cell(string name, float from, float to, HorizontalAlignment alignment)
        {
            var area = UiBuilder.AddElement(row.Object, name);
            area.AnchorMin = new Vector2(from, 0f);
            area.AnchorMax = new Vector2(to, 1f);
            area.Pivot = new Vector2(0.5f, 0.5f);
            area.SizeDelta = new Vector2(-6f, 0f);
            area.AnchoredPosition = Vector2.Zero;
            var highlight = UiBuilder.AddElement(area.Object, "Highlight").Stretch();
            var image = highlight.Object.AddComponent<Image>(i =>
            {
                i.CornerRadius = 8f;
                i.BlocksPointer = false;
            });
            highlight.Object.SetActive(false);
            var textRect = UiBuilder.AddElement(area.Object, "Text").Stretch(10f, 0f, 10f, 0f);
            var label = textRect.Object.AddComponent<Label>(l =>
            {
                l.FontSize = 22f;
                l.Color = Cream;
                l.Wrap = false;
                l.Align(alignment);
            });
            return (image, label);
        }

        var move = Cell("Move", 0f, 0.42f, HorizontalAlignment.Left);
        var value = Cell("Value", 0.42f, 0.62f, HorizontalAlignment.Right);
        var state = Cell("State", 0.62f, 1f, HorizontalAlignment.Left);

        // The rows take the table's own colours: gold for the recommendation, teal for the player's move.
        row.Object.AddComponent<MoveWithStateCell>(c =>
        {
            c.highlightOpacity = 0.42f;
            c.selectedColor = Gold;
            c.infoColor = Teal;
            c.defaultColor = Cream;
            c.moveText = move.Text;
            c.moveSelectedImage = move.Highlight;
            c.valueText = value.Text;
            c.valueSelectedImage = value.Highlight;
            c.stateText = state.Text;
            c.moveStateSelectedImage = state.Highlight;
        });
        return row.Object;
    }

    // ----- Small builders -----

    /// <summary>The rank-and-suit text a card shows when no card skin gives it a picture; hidden while it has one.</summary>
    private static void AddPlainFace(Image image)
    {
        var text = UiBuilder.AddLabel(image.Object, "PlainFace", string.Empty, 64f, HorizontalAlignment.Center);
        text.Rect.Stretch();
        text.Align(HorizontalAlignment.Center);
        text.Object.SetActive(false);
        image.Object.AddComponent<PlainCardFace>(p =>
        {
            p.card = image;
            p.text = text;
        });
    }

    private static Label Text(SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, Vector2? anchor = null, Vector2? pivot = null)
    {
        var label = UiBuilder.AddLabel(parent, name, text, fontSize);
        label.Color = color;
        label.Rect.Place(anchor ?? UiAnchor.Center, position, size, pivot ?? anchor ?? UiAnchor.Center);
        return label;
    }

    /// <summary>A button with its caption and, at its right edge, the key that presses it.</summary>
    internal static Button MakeButton(SceneObject parent, string name, Vector2 position, Vector2 size, string caption, string key, Vector2? pivot, Vector2? anchor = null)
    {
        var button = UiBuilder.AddButton(parent, name, caption);
        button.Rect.Place(anchor ?? UiAnchor.Center, position, size, pivot ?? UiAnchor.Center);
        button.CornerRadius = 10f;
        button.Caption!.FontSize = 24f;

        // The key letter is as legible as any text on the table; the caption keeps clear of it.
        var keyWidth = 10f + (key.Length * 13f);
        button.Caption.Rect.Stretch(10f, 0f, keyWidth + 8f, 0f);
        var hint = UiBuilder.AddLabel(button.Object, "Key", key, MinimumFont, HorizontalAlignment.Right);
        hint.Wrap = false;
        hint.Rect.Place(UiAnchor.Right, new Vector2(-8f, 0f), new Vector2(keyWidth, 26f), UiAnchor.Right);
        SecondaryLook.Apply(button);

        // The shared overlay's tooltip names the control and its key.
        button.Object.AddComponent<Tooltip>(t =>
        {
            t.name = caption;
            t.description = "Key: " + key;
        });
        return button;
    }

    /// <summary>The gold look of the button a player presses most at that moment (bet, the popup's safe answer).</summary>
    private static void StyleAsPrimary(Button button) => PrimaryLook.Apply(button);

    private static void Panel(Image image)
    {
        image.Color = PanelGreen;
        image.CornerRadius = 14f;
        image.BorderColor = PanelBorder;
        image.BorderThickness = 1.5f;
    }
}
