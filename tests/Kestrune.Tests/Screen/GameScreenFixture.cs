using System.Numerics;
using System.Text.Json.Nodes;
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>
/// The real game scene, built by its builder on the headless host, with the moves a player makes: click a
/// control by its path, press a key, mark cards, step time; and a way to stack the deck so that Repeat
/// deals chosen cards. Rule changes are written into a copy of the shipped rule set, as a player's
/// <c>--rules</c> file would be.
/// </summary>
internal sealed class GameScreenFixture : IDisposable
{
    private readonly string? rulesFolder;

    public GameScreenFixture(Action<JsonObject>? changeRules = null, Action<GameHost>? beforeLoad = null)
    {
        string? rulesPath = null;
        if (changeRules != null)
        {
            var rules = JsonNode.Parse(File.ReadAllText(GameSceneBuilder.DefaultRulesPath))!.AsObject();
            changeRules(rules);
            rulesFolder = Directory.CreateTempSubdirectory("kestrune-rules-").FullName;
            rulesPath = Path.Combine(rulesFolder, "rules.json");
            File.WriteAllText(rulesPath, rules.ToJsonString());
        }

        Host = new GameHost(new HeadlessBackend());
        Renderer = new HeadlessRenderer(1920, 1080);
        Input = new HeadlessInput();
        Host.Services.Set<IRenderer>(Renderer);
        Host.Services.Set<IInputSource>(Input);
        beforeLoad?.Invoke(Host);
        Host.Scenes.Register(GameSceneBuilder.SceneName, scene => GameSceneBuilder.BuildNow(scene, rulesPath));
        Host.Scenes.LoadScene(GameSceneBuilder.SceneName);
        Host.StepFrames(2);
        Screen = Host.Scenes.ActiveScene!.FindComponents<GameCanvas>().Single();
        // The host's own table: tests on other hosts run at the same time, each with a table of its own.
        Table = Host.Services.Get<PokerTable>();
        AbandonQuestion = Host.Scenes.ActiveScene!.FindComponents<AbandonRoundQuestion>().Single();

        // The table's motion only shows what the round has done; tests that step frames read the table
        // standing still, and the motion's own tests switch it on.
        Motion = Host.Scenes.ActiveScene!.FindComponents<TableMotion>().Single();
        Motion.motionEnabled = false;
    }

    public GameHost Host { get; }

    public HeadlessRenderer Renderer { get; }

    public HeadlessInput Input { get; }

    public GameCanvas Screen { get; }

    public PokerTable Table { get; }

    public DeckManager Skins => Host.Services.Get<DeckManager>();

    public UiSystem Ui => UiSystem.Of(Host);

    /// <summary>An element of the table by its path below the screen's root ("Table/MoveButtons/Bet").</summary>
    public T Find<T>(string path)
        where T : class
    {
        var found = Host.Scenes.ActiveScene!.FindObject("GameCanvas/" + path)
            ?? throw new InvalidOperationException($"No object at 'GameCanvas/{path}'.");
        return found.GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");
    }

    public Button Button(string name) => Find<Button>(ButtonPaths[name]);

    /// <summary>
    /// Whether a Deal or Repeat during an unsettled round is confirmed at once when the table asks, as a
    /// player who means to deal again does; tests of the question itself switch it off.
    /// </summary>
    public bool ConfirmsNewDeals { get; set; } = true;

    /// <summary>The question a Deal or Repeat asks while a round is not settled.</summary>
    public AbandonRoundQuestion AbandonQuestion { get; }

    /// <summary>The table's motion; off in these tests unless a test switches it on.</summary>
    public TableMotion Motion { get; }

    /// <summary>Clicks a control where a player would aim: the pointer goes to whatever lies on top there.</summary>
    public void Click(string name)
    {
        ClickAt(Find<UiWidget>(ButtonPaths.GetValueOrDefault(name, name)));
        ConfirmNewDealIfAsked();
    }

    public void ClickAt(UiWidget widget)
    {
        Ui.Layout();
        Input.Click(widget.Rect.ScreenRect.Center);
        Host.StepFrames(2);
    }

    public void Press(Key key, params Key[] modifiers)
    {
        Input.TapKey(key, modifiers);
        Host.StepFrames(2);
        ConfirmNewDealIfAsked();
    }

    private void ConfirmNewDealIfAsked()
    {
        if (ConfirmsNewDeals && AbandonQuestion.IsOpen)
        {
            Input.TapKey(Key.Y);
            Host.StepFrames(2);
        }
    }

    /// <summary>Clicks the cards of the current box at the given positions, marking them for the exchange.</summary>
    public void Mark(params int[] positions)
    {
        foreach (var position in positions)
        {
            ClickAt(Find<Toggle>($"Table/Box{Screen.currentBox}/Card{position + 1}"));
        }
    }

    /// <summary>Marks the cards, then presses Draw.</summary>
    public void Draw(params int[] positions)
    {
        Mark(positions);
        Click("Draw");
    }

    /// <summary>
    /// Puts the given cards on top of the table's deck in this order (dealer, box 1, box 2, then the cards
    /// exchanges and purchases draw) and presses Repeat, which deals from the top without shuffling.
    /// </summary>
    public void Deal(string dealer, string box1, string box2, string extras = "")
    {
        var cards = Table.deck.cards;
        var top = new List<Card>();
        foreach (var code in $"{dealer} {box1} {box2} {extras}".Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var wanted = Card.FromCode(code);
            top.Add(cards.Single(c => c.suit == wanted.suit && c.rank == wanted.rank));
        }

        cards.RemoveAll(top.Contains);
        cards.InsertRange(0, top);
        // The stacked deck stands for the previous deal, which Repeat deals again from the top.
        Table.Round.HasDealt = true;
        Click("Repeat");
    }

    /// <summary>Switches the move check on, as the player does with the training panel's On toggle.</summary>
    public void CheckMovesOn() => ClickAt(Find<Toggle>("Table/Training/RecommendationOn"));

    public Sprite? Face(string code)
    {
        var card = Card.FromCode(code);
        return Skins.GetCardSprite(card);
    }

    public Sprite? Back => Skins.GetCardBack();

    public List<Sprite?> Pictures(List<Image> images) => images.Select(i => i.Sprite).ToList();

    public bool IsShown(SceneObject element) => element.ActiveInHierarchy;

    public void Dispose()
    {
        Host.Dispose();
        if (rulesFolder != null)
        {
            Directory.Delete(rulesFolder, recursive: true);
        }
    }

    private static readonly Dictionary<string, string> ButtonPaths = new()
    {
        ["Deal"] = "Table/Deal",
        ["Repeat"] = "Table/Repeat",
        ["Bet"] = "Table/MoveButtons/Bet",
        ["Fold"] = "Table/MoveButtons/Fold",
        ["Draw"] = "Table/MoveButtons/Draw",
        ["Buy"] = "Table/MoveButtons/BuyCard",
        ["Insurance"] = "Table/MoveButtons/Insurance",
        ["Sort"] = "Table/MoveButtons/Sort",
        ["Hint"] = "Table/MoveButtons/Hint",
        ["AnteBuy"] = "Table/AnteBuyGame/Button",
        ["Yes"] = "WrongDecisionPopup/Panel/Yes",
        ["No"] = "WrongDecisionPopup/Panel/No",
        ["AbandonYes"] = "AbandonRound/Panel/Yes",
        ["AbandonNo"] = "AbandonRound/Panel/No",
        ["Box1BuyGame"] = "Table/Box1BuyGame/Toggle",
        ["Box2BuyGame"] = "Table/Box2BuyGame/Toggle",
    };
}
