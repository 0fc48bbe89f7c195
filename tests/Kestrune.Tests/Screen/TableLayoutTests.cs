using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>
/// The table's panels laid side by side, never over each other, in every state of a round and in windows of
/// several shapes: what a player keeps reading (the balance, the statistics, the accuracy panel, the status
/// lines, the lines printed on the cloth) stays in sight whatever opens over the table.
/// </summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TableLayoutTests
{
    // Box 1 holds a pair of jacks: the hint recommends two moves, buying a sixth card and betting.
    private const string Dealer = "TD TH KC AD 2D";
    private const string Box1 = "JC JD 7S 9C 8S";
    private const string Box2 = "JS 2S KH QD TC";
    private const string Extras = "3C 4C 5C 6C";

    // A dealer without a game against two boxes that may buy it one.
    private const string NoGameDealer = "QH 9D 7C 5S 2D";

    /// <summary>The elements a player reads or uses, by their path below the screen's root; each is checked while it is shown.</summary>
    private static readonly string[] Elements =
    [
        "HintBox", "WrongDecisionPopup/Panel",
        "Table/TotalStatistics", "Table/Box1Statistics", "Table/Box2Statistics", "Table/AccuracyPanel", "Table/Training", "Table/KeyHelp",
        "Table/DealerStatus", "Table/Box1Status", "Table/Box2Status", "Table/Box1Result", "Table/Box2Result",
        "Table/RuleSetName", "Table/QualifyingRule", "Table/Paytable", "Table/DiscardPile", "Table/Title", "Table/DealerLabel",
        "Table/Dealer/Card1", "Table/Dealer/Card2", "Table/Dealer/Card3", "Table/Dealer/Card4", "Table/Dealer/Card5",
        "Table/Box1/Card1", "Table/Box1/Card2", "Table/Box1/Card3", "Table/Box1/Card4", "Table/Box1/Card5", "Table/Box1/Card6",
        "Table/Box2/Card1", "Table/Box2/Card2", "Table/Box2/Card3", "Table/Box2/Card4", "Table/Box2/Card5", "Table/Box2/Card6",
        "Table/TurnTag",
        "Table/Box1BuyGame", "Table/Box2BuyGame", "Table/AnteBuyGame/Button", "Table/BuyGameExplanation",
        "Table/MoveButtons/Bet", "Table/MoveButtons/Fold", "Table/MoveButtons/Draw", "Table/MoveButtons/BuyCard",
        "Table/MoveButtons/Insurance", "Table/MoveButtons/Sort", "Table/MoveButtons/Hint", "Table/Deal", "Table/Repeat",
        "Table/Back", "Table/Settings", "Table/ResetStatistics", "Table/Summary", "Table/Drills",
    ];

    /// <summary>
    /// The pairs that lie over each other by design: the hint box and the popup open over the paytable, and a
    /// box's result banner lies across the foot of its own cards.
    /// </summary>
    private static bool MayOverlap(string a, string b)
    {
        static bool Pair(string a, string b, string x, string y) => (a == x && b == y) || (a == y && b == x);
        if (Pair(a, b, "HintBox", "Table/Paytable") || Pair(a, b, "WrongDecisionPopup/Panel", "Table/Paytable"))
        {
            return true;
        }

        foreach (var box in new[] { "Box1", "Box2" })
        {
            if ((a == $"Table/{box}Result" && b.StartsWith($"Table/{box}/Card", StringComparison.Ordinal))
                || (b == $"Table/{box}Result" && a.StartsWith($"Table/{box}/Card", StringComparison.Ordinal)))
            {
                return true;
            }
        }

        return false;
    }

    public static TheoryData<string, int, int> States()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var state in new[] { "dealt", "dealt, hint", "dealt, hint of three moves", "exchange, hint", "sixth card, hint", "buy-game step, hint", "settled", "settled, hint", "popup",
            "box 1 bought, hint", "box 1 bought, six cards, hint", "box 1 bought, popup", "sixth card, popup", "popup at best" })
        {
            // The default window, a taller one and a bigger wide one.
            data.Add(state, 1280, 720);
            data.Add(state, 1920, 1200);
            data.Add(state, 2560, 1440);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void NothingTheTableShowsLiesOverWhatAPlayerReads(string state, int width, int height)
    {
        using var table = new GameScreenFixture();
        table.Renderer.Resize(width, height);
        table.Host.StepFrames(2);
        Reach(table, state);

        // The panels that follow the hint box have had their frame to react to it.
        table.Host.StepFrames(2);
        table.Ui.Layout();
        var shown = Elements
            .Select(path => (Path: path, Object: table.Host.Scenes.ActiveScene!.FindObject("GameCanvas/" + path)
                ?? throw new InvalidOperationException("No element " + path)))
            .Where(e => e.Object.ActiveInHierarchy)
            .Select(e => (e.Path, Rect: e.Object.GetComponent<UiRect>()!.ScreenRect))
            .ToList();
        Assert.Contains(shown, e => e.Path == "Table/AccuracyPanel");
        Assert.Contains(shown, e => e.Path == "Table/RuleSetName");

        var overlaps = new List<string>();
        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
            {
                var overlap = shown[i].Rect.Intersect(shown[j].Rect);
                if (!overlap.IsEmpty && !MayOverlap(shown[i].Path, shown[j].Path))
                {
                    overlaps.Add($"{shown[i].Path} {shown[i].Rect} and {shown[j].Path} {shown[j].Rect}");
                }
            }
        }

        Assert.True(overlaps.Count == 0, $"{state} at {width} x {height}: " + string.Join("; ", overlaps));
    }

    /// <summary>
    /// Beside box 1's bought sixth card the hint has the narrow room right of it: it shows box 2's best options
    /// and the wheel over it scrolls through the others down to the last, whose rows it draws only in view.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1200)]
    public void WhereTheColumnIsShortTheHintScrollsThroughEveryOptionBestFirst(int width, int height)
    {
        using var table = new GameScreenFixture();
        table.Renderer.Resize(width, height);
        table.Host.StepFrames(2);
        Reach(table, "box 1 bought, hint");
        var hint = table.Screen.hintBoxView;
        var all = hint.ValueRows.Select(r => r.optionText.Text).ToList();
        var visible = hint.VisibleValueRows.Select(r => r.optionText.Text).ToList();
        Assert.True(hint.Scrolls);
        Assert.Equal(all.Take(visible.Count), visible);
        Assert.True(visible.Count < all.Count);
        var more = table.Find<Label>("HintBox/Values/More");
        Assert.True(more.Object.ActiveInHierarchy);
        Assert.StartsWith($"\u2193 {all.Count - visible.Count} more below", more.Text, StringComparison.Ordinal);

        // Drawn are the rows in view only; the last option is not, until the wheel brings it up.
        table.Host.StepFrames(1);
        Assert.Contains(visible[^1], TextsInSight(table));
        Assert.DoesNotContain(all[^1], TextsInSight(table));
        table.Ui.Layout();
        table.Input.MoveMouse(table.Find<UiRect>("HintBox").ScreenRect.Center);
        for (var notch = 0; notch < all.Count && hint.VisibleValueRows.Last().optionText.Text != all[^1]; notch++)
        {
            table.Input.Scroll(-1f);
            table.Host.StepFrames(1);
        }

        Assert.Equal(all[^1], hint.VisibleValueRows.Last().optionText.Text);
        Assert.Equal(visible.Count, hint.VisibleValueRows.Count());
        table.Host.StepFrames(1);
        Assert.Contains(all[^1], TextsInSight(table));
        Assert.DoesNotContain(all[0], TextsInSight(table));
        Assert.StartsWith("\u2191 ", more.Text, StringComparison.Ordinal);

        // The rows in view lie inside the box, which still covers none of the cards.
        table.Ui.Layout();
        var box = table.Find<UiRect>("HintBox").ScreenRect;
        Assert.All(hint.VisibleValueRows, r => Assert.True(r.Object.GetComponent<UiRect>()!.ScreenRect.Bottom <= box.Bottom + 0.5f));
        Assert.True(box.Intersect(table.Find<UiRect>("Table/Box1/Card6").ScreenRect).IsEmpty);

        // Back up the wheel goes to the best option.
        for (var notch = 0; notch < all.Count && hint.ScrolledRows > 0; notch++)
        {
            table.Input.Scroll(1f);
            table.Host.StepFrames(1);
        }

        Assert.Equal(visible, hint.VisibleValueRows.Select(r => r.optionText.Text));
    }

    /// <summary>The texts the last frame drew in the hint's first column of values where they can be seen: inside the column's view.</summary>
    private static List<string> TextsInSight(GameScreenFixture table)
    {
        var column = table.Find<UiRect>("HintBox/Values/Column1").ScreenRect;
        return table.Renderer.Calls
            .Where(c => c.Kind == DrawCallKind.Text && c.Clip == column && !c.Rect.Intersect(c.Clip).IsEmpty)
            .Select(c => c.Text!)
            .ToList();
    }

    /// <summary>Plays the round up to the state named, as a player would.</summary>
    private static void Reach(GameScreenFixture table, string state)
    {
        switch (state)
        {
            case "dealt":
                table.Deal(Dealer, Box1, Box2, Extras);
                break;
            case "dealt, hint":
                table.Deal(Dealer, Box1, Box2, Extras);
                OpenHint(table, 2);
                break;
            case "dealt, hint of three moves":
                table.Deal(Dealer, Box1, Box2, Extras);
                var hint = table.Table.Round.GetHint(1);
                hint.allMoves.Add(new MoveWithDrawIndicesAndState(Move.Fold, null, -1f, MoveState.None));
                table.Screen.ShowHint(hint);
                WaitForValues(table, 3);
                break;
            case "exchange, hint":
                table.Deal(Dealer, Box1, Box2, Extras);
                table.Draw(2, 3);
                Assert.Equal(2, table.Screen.currentBox);
                OpenHint(table, null);
                break;
            case "sixth card, hint":
                table.Deal(Dealer, Box1, Box2, Extras);
                table.Click("Bet");
                table.Click("Buy");
                Assert.Equal(2, table.Screen.currentBox);
                OpenHint(table, null);
                break;
            case "buy-game step, hint":
                table.Deal(NoGameDealer, "8C 8D 8H 3S 4C", "KC KD KH 3D 4D");
                table.Click("Bet");
                table.Click("Bet");
                Assert.Equal(RoundState.WaitingForBuyGame, table.Table.roundState);
                OpenHint(table, null);
                break;
            case "settled":
                table.Deal(Dealer, Box1, Box2, Extras);
                table.Click("Bet");
                table.Click("Fold");
                Assert.Equal(RoundState.Finished, table.Table.roundState);
                break;
            case "settled, hint":
                // A hint asked for during the round stays open over the settled table until its time is up.
                table.Deal(Dealer, Box1, Box2, Extras);
                OpenHint(table, 2);
                table.Click("Bet");
                table.Click("Fold");
                Assert.Equal(RoundState.Finished, table.Table.roundState);
                Assert.True(table.Screen.hintBox.ActiveSelf);
                break;
            case "popup":
                table.Deal(Dealer, Box1, Box2, Extras);
                table.CheckMovesOn();
                table.Click("Fold");
                Assert.True(table.Screen.IsPopupOpen);
                break;
            case "box 1 bought, hint":
                // Box 1's sixth card lies face down while box 2, with every draw open to it, asks for the hint.
                table.Deal(Dealer, Box1, Box2, Extras);
                table.Click("Buy");
                Assert.Equal(2, table.Screen.currentBox);
                OpenHint(table, null);
                Assert.True(table.Screen.hintBoxView.VisibleValueRows.Count() >= 12, "the hint shows a useful share of box 2's options at once");
                break;
            case "box 1 bought, six cards, hint":
                table.Deal(Dealer, Box1, Box2, Extras);
                table.Click("Buy");
                table.Click("Bet");
                Assert.Equal(1, table.Screen.currentBox);
                OpenHint(table, null);
                break;
            case "box 1 bought, popup":
                table.Deal(Dealer, Box1, Box2, Extras);
                table.Click("Buy");
                table.CheckMovesOn();
                table.Click("Fold");
                Assert.True(table.Screen.IsPopupOpen);
                break;
            case "sixth card, popup":
                table.Deal(Dealer, Box1, Box2, Extras);
                table.Click("Bet");
                table.Click("Buy");
                Assert.Equal(2, table.Screen.currentBox);
                table.CheckMovesOn();
                table.Click(table.Table.Round.GetHint(2).allMoves[0].move == Move.Fold ? "Bet" : "Fold");
                Assert.True(table.Screen.IsPopupOpen);
                break;
            case "popup at best":
                // The popup of the "Best" level says in its line what the move costs against the best option.
                table.Press(Key.L, Key.LeftShift);
                table.Deal(Dealer, Box1, Box2, Extras);
                table.Click("Fold");
                HintValuesTests.StepUntil(table, () => table.Screen.IsPopupOpen);
                Assert.Contains(" stakes against ", table.Screen.wrongDecisionPopupResultText.Text, StringComparison.Ordinal);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, "No such state of the table.");
        }
    }

    private static void OpenHint(GameScreenFixture table, int? recommendedRows)
    {
        table.Press(Key.H);
        WaitForValues(table, recommendedRows);
    }

    /// <summary>The hint box at its full height: its recommended moves and, under them, every option's value.</summary>
    private static void WaitForValues(GameScreenFixture table, int? recommendedRows)
    {
        Assert.True(table.Screen.hintBox.ActiveSelf);
        if (recommendedRows is { } rows)
        {
            Assert.Equal(rows, table.Screen.hintBoxMovesHolder.Object.Children.Count(c => !c.IsDestroyed));
        }

        HintValuesTests.StepUntil(table, () => table.Screen.hintBoxView.ValueRows.Any());
    }
}
