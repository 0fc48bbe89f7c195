/*
 * Lays out the session summary as one dialog over the table, closed at first, and hands its
 * labels, rows, charts and buttons to a SessionSummaryView that works with them afterwards. Build
 * puts a SessionTally on the root, creates the dialog and its panel, and then fills the panel
 * through private helpers, two of which add their rows to the view's lists. The root should
 * already carry its DecisionRecorder when Build is called, since both the tally and the view look
 * it up there during the build.
 */
using System.Numerics;
using Kestrune.Learning;

namespace Kestrune.Scenes;

/// <summary>
/// Builds the session summary that opens over the table: a panel at 1840 × 1000 reference units with the
/// session's figures along the top, the accuracy by kind of decision and the costliest mistakes at the left,
/// the two charts at the right, and the buttons back to the table and away from it at the bottom right.
/// </summary>
public static class SummaryPanelBuilder
{
    /// <summary>
    /// The fixed offsets below are worked out for this panel size. Charts and the right-hand
    /// buttons follow the right edge if it changes, while the figures and both tables keep their
    /// distance from the left and top.
    /// </summary>
    private const float PanelWidth = 1840f;
    private const float PanelHeight = 1000f;
    private const float Font = 22f;
    private const float SmallCardWidth = 46f;
    private const float SmallCardHeight = 64f;
    /// <summary>
    /// A step of 50 under a width of 46 leaves 4 units between box cards, so six of them starting
    /// at 186 end at 482, just before the row's texts at 494.
    /// </summary>
    private const float SmallCardStep = 50f;

    // The dealer's cards lie fanned, each showing its corner: mostly one is open, five after a buy-game step.
    private const float DealerCardStep = 30f;

    private static readonly Color Cream = Color.FromHex("#F4EBD0");
    private static readonly Color Gold = Color.FromHex("#E3B341");
    private static readonly Color LoseRed = Color.FromHex("#FF7A6B");
    private static readonly Color Ink = Color.FromHex("#1A1408");

    internal static readonly ButtonLook PrimaryLook = new(Color.FromHex("#B8862B"), Gold, Color.FromHex("#8E6820"), Color.FromHex("#6B5A2EC0"), Color.FromHex("#FFE7A0B0"), Ink, Ink);
    internal static readonly ButtonLook SecondaryLook = new(Color.FromHex("#1E4634"), Color.FromHex("#2A5E46"), Color.FromHex("#163426"), Color.FromHex("#1A2A22B0"), Gold.WithAlpha(0.55f), Cream, Color.FromHex("#F5D77A"));

    /// <summary>
    /// The summary under <paramref name="root"/>, closed, fed by a tally of the table's session, with its
    /// button in the table's top bar (<paramref name="tableScreen"/>).
    /// </summary>
    public static SessionSummaryView Build(SceneObject root, SceneObject tableScreen, PokerTable table, InteractableGroup tableControls, Action leaveTable)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(tableScreen);
        var tally = root.AddComponent<SessionTally>(t =>
        {
            t.table = table;
            t.recorder = root.GetComponent<DecisionRecorder>();
        });

        // Everything visible of the summary hangs under this element, so switching it alone opens
        // or closes the whole. The tally and the view sit on the root instead, so closing the
        // dialog does not deactivate them.
        var dialog = UiBuilder.AddElement(root, "SessionSummary").Stretch();
        dialog.Object.AddComponent<Image>(i => i.Color = Color.FromHex("#000000A0"));
        var panel = UiBuilder.AddElement(dialog.Object, "Panel").Place(UiAnchor.Center, Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        panel.Object.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex("#0B2218FA");
            i.CornerRadius = 20f;
            i.BorderColor = Gold;
            i.BorderThickness = 2.5f;
        });
        var p = panel.Object;
        Text(p, "Title", new Vector2(40f, -24f), new Vector2(900f, 44f), "SESSION SUMMARY", 36f, Gold);

        var view = root.AddComponent<SessionSummaryView>(v =>
        {
            v.dialog = dialog.Object;
            v.tally = tally;
            v.tableControls = tableControls;
            v.leaveTable = leaveTable;
        });

        // The session's figures, each a caption over its value.
        Label Figure(string name, int column, string caption)
        {
            // Columns are 252 apart for captions 240 wide, which leaves a gap of 12. The last one,
            // column 6, starts at 1552 and ends at 1792, still inside the panel's 1840; an eighth
            // figure would not fit.
            var x = 40f + (column * 252f);
            Text(p, name + "Caption", new Vector2(x, -86f), new Vector2(240f, 28f), caption, Font, Cream.WithAlpha(0.8f));
            return Text(p, name, new Vector2(x, -116f), new Vector2(240f, 50f), "0", 40f, Cream);
        }

        view.deals = Figure("Deals", 0, "Deals");
        view.result = Figure("Result", 1, "Result");
        view.box1Result = Figure("Box1Result", 2, "Box 1");
        view.box2Result = Figure("Box2Result", 3, "Box 2");
        view.decisions = Figure("Decisions", 4, "Decisions");
        view.accuracy = Figure("Accuracy", 5, "Played best");
        view.givenUp = Figure("GivenUp", 6, "Stakes given up");
        view.givenUp.Color = LoseRed;

        BuildAccuracy(p, view);
        BuildMistakes(p, view);

        // Both charts hang from the panel's top right corner, their tops 350 apart, so
        // SessionCharts.Height has to stay below that for them not to overlap.
        view.balanceChart = Chart(p, "BalanceChart", -190f);
        view.givenUpChart = Chart(p, "GivenUpChart", -540f);

        // Offsets count from the bottom right corner to the button's own right edge. With a width
        // of 270, Leave covers 40 to 310 from the right and Back covers 330 to 600, a gap of 20.
        view.backButton = MakeButton(p, "BackToTable", new Vector2(-330f, 30f), "Back to table", "Esc");
        view.leaveButton = MakeButton(p, "LeaveTable", new Vector2(-40f, 30f), "Leave table", "Enter");
        PrimaryLook.Apply(view.leaveButton);
        view.recorder = root.GetComponent<DecisionRecorder>();
        view.exportCsvButton = MakeButton(p, "ExportCsv", Vector2.Zero, "Export CSV", "");
        // MakeButton has just placed the button at the bottom right with its standard width, so
        // this second Place moves it to the left corner and narrows it to 220. The JSON button
        // gets the same treatment, 16 units further on.
        view.exportCsvButton.Rect.Place(UiAnchor.BottomLeft, new Vector2(40f, 30f), new Vector2(220f, 64f), UiAnchor.BottomLeft);
        view.exportJsonButton = MakeButton(p, "ExportJson", Vector2.Zero, "Export JSON", "");
        view.exportJsonButton.Rect.Place(UiAnchor.BottomLeft, new Vector2(276f, 30f), new Vector2(220f, 64f), UiAnchor.BottomLeft);
        view.exportCsvButton.Clicked += view.OnExportCsvClicked;
        view.exportJsonButton.Clicked += view.OnExportJsonClicked;
        // Text measures from the top, so the label's top lies at -923, 77 above the panel's
        // bottom. With a height of 30 its middle is at 62, level with the buttons' middle (30 plus
        // half of 64). It ends at x 1212, short of the Back button at 1240.
        view.exportStatus = Text(p, "ExportStatus", new Vector2(512f, -(PanelHeight - 77f)), new Vector2(700f, 30f), string.Empty, Font, Cream.WithAlpha(0.85f));
        view.exportStatus.Wrap = false;
        view.backButton.Clicked += view.OnBackClicked;
        view.leaveButton.Clicked += view.OnLeaveClicked;

        // The button lies in the top bar after the title, beside the drills' button, clear of the dealer's name.
        var open = MakeButton(tableScreen, "Summary", Vector2.Zero, "Summary", "U");
        // This button belongs to the table screen, not to the dialog, so it stays available while
        // the summary is closed. The last argument makes x the button's left edge: it covers -412
        // to -242 from the centre.
        open.Rect.Place(UiAnchor.Center, new Vector2(-412f, 505f), new Vector2(170f, 50f), UiAnchor.Left);
        open.Clicked += () => view.Open();

        // Closed only after the dialog is filled and its buttons are wired, so the caller receives
        // a complete view that just has to be opened.
        dialog.Object.SetActive(false);
        return view;
    }

    private static void BuildAccuracy(SceneObject p, SessionSummaryView view)
    {
        Text(p, "AccuracyTitle", new Vector2(40f, -196f), new Vector2(900f, 30f), "ACCURACY BY DECISION", 24f, Gold);
        Text(p, "AccuracyHeadKind", new Vector2(40f, -234f), new Vector2(320f, 28f), "Decision", Font, Cream.WithAlpha(0.7f));
        Text(p, "AccuracyHeadCount", new Vector2(370f, -234f), new Vector2(150f, 28f), "Made", Font, Cream.WithAlpha(0.7f)).Align(HorizontalAlignment.Right);
        Text(p, "AccuracyHeadShare", new Vector2(530f, -234f), new Vector2(180f, 28f), "Played best", Font, Cream.WithAlpha(0.7f)).Align(HorizontalAlignment.Right);
        Text(p, "AccuracyHeadCost", new Vector2(720f, -234f), new Vector2(200f, 28f), "Given up", Font, Cream.WithAlpha(0.7f)).Align(HorizontalAlignment.Right);
        foreach (var kind in Enum.GetValues<Kestrune.Game.Learning.DecisionKind>())
        {
            // The row's place comes from the enum's numeric value, so the kinds need to count up
            // from 0 without gaps. Value 4 gives -404 and ends at -434; a value of 5 would reach
            // -468 and run into the mistakes title at -448.
            var y = -268f - ((int)kind * 34f);
            var name = "Kind" + kind;
            view.kindRows.Add(new KindRow
            {
                name = Text(p, name, new Vector2(40f, y), new Vector2(320f, 30f), DecisionTexts.KindName(kind), Font, Cream),
                decisions = Text(p, name + "Count", new Vector2(370f, y), new Vector2(150f, 30f), "0", Font, Cream).Align(HorizontalAlignment.Right),
                share = Text(p, name + "Share", new Vector2(530f, y), new Vector2(180f, 30f), "–", Font, Cream).Align(HorizontalAlignment.Right),
                givenUp = Text(p, name + "Cost", new Vector2(720f, y), new Vector2(200f, 30f), "0", Font, LoseRed).Align(HorizontalAlignment.Right),
            });
        }
    }

    /// <summary>
    /// Creates a fixed number of empty rows once, each hidden, and adds them to the view's list
    /// from the top down, so filling the list later needs no new elements.
    /// </summary>
    private static void BuildMistakes(SceneObject p, SessionSummaryView view)
    {
        Text(p, "MistakesTitle", new Vector2(40f, -448f), new Vector2(900f, 30f), "COSTLIEST MISTAKES", 24f, Gold);
        // This sentence occupies the same space as the first mistake row, so only one of the two
        // should be showing at a time.
        view.noMistakes = Text(p, "NoMistakes", new Vector2(40f, -490f), new Vector2(900f, 30f), "None: every decision was played at its best.", Font, Cream);
        for (var i = 0; i < Kestrune.Game.Learning.SessionSummary.MistakesListed; i++)
        {
            // Rows are 74 high and 82 apart. The fifth ends at -888, above the export buttons
            // whose top is at -906; a sixth would overlap them, so MistakesListed can't grow past
            // five without a new layout.
            var rowRect = UiBuilder.AddElement(p, "Mistake" + (i + 1)).Place(UiAnchor.TopLeft, new Vector2(40f, -486f - (i * 82f)), new Vector2(920f, 74f), UiAnchor.TopLeft);
            rowRect.Object.AddComponent<Image>(im =>
            {
                im.Color = Color.FromHex("#FFFFFF0D");
                im.CornerRadius = 10f;
                im.BlocksPointer = false;
            });
            var row = new MistakeRow { row = rowRect.Object };
            for (var c = 0; c < 5; c++)
            {
                // Cards 46 wide at a step of 30 overlap by 16. The fifth starts at 126 and ends at
                // 172, clear of the box cards at 186.
                row.dealerCards.Add(SmallCard(rowRect.Object, "Dealer" + (c + 1), 6f + (c * DealerCardStep)));
            }

            for (var c = 0; c < 6; c++)
            {
                row.boxCards.Add(SmallCard(rowRect.Object, "Box" + (c + 1), 186f + (c * SmallCardStep)));
            }

            // Place and cost share the upper line, 494 to 814 and 814 to 914, and the moves take
            // the full 420 below, all inside the row's 920.
            row.where = Text(rowRect.Object, "Where", new Vector2(494f, -6f), new Vector2(320f, 30f), string.Empty, Font, Cream.WithAlpha(0.8f));
            row.cost = Text(rowRect.Object, "Cost", new Vector2(814f, -6f), new Vector2(100f, 30f), string.Empty, Font, LoseRed).Align(HorizontalAlignment.Right);
            row.moves = Text(rowRect.Object, "Moves", new Vector2(494f, -38f), new Vector2(420f, 30f), string.Empty, Font, Cream);
            row.moves.Wrap = false;
            rowRect.Object.SetActive(false);
            view.mistakeRows.Add(row);
        }
    }

    /// <summary>A small card of a mistake's row, drawn like the table's cards: the skin's picture or a plain face.</summary>
    private static Image SmallCard(SceneObject row, string name, float x)
    {
        // The top offset of 5 centres the card of 64 in the row's height of 74.
        var rect = UiBuilder.AddElement(row, name).Place(UiAnchor.TopLeft, new Vector2(x, -5f), new Vector2(SmallCardWidth, SmallCardHeight), UiAnchor.TopLeft);
        var image = rect.Object.AddComponent<Image>(i =>
        {
            i.PreserveAspect = true;
            i.CornerRadius = 4f;
        });
        // The label for the plain face covers the whole card and starts hidden; PlainCardFace
        // holds it together with the image, so either can stand for the card.
        var text = UiBuilder.AddLabel(rect.Object, "PlainFace", string.Empty, Font, HorizontalAlignment.Center);
        text.Rect.Stretch();
        text.Wrap = false;
        text.Object.SetActive(false);
        rect.Object.AddComponent<PlainCardFace>(f =>
        {
            f.card = image;
            f.text = text;
        });
        // A card place stays hidden until it is needed, as a hand may have fewer cards than the
        // row has places.
        rect.Object.SetActive(false);
        return image;
    }

    private static Image Chart(SceneObject p, string name, float y)
    {
        // The element takes its size from SessionCharts, so a picture drawn at that size fills it
        // without scaling in reference units.
        var rect = UiBuilder.AddElement(p, name).Place(UiAnchor.TopRight, new Vector2(-40f, y), new Vector2(SessionCharts.Width, SessionCharts.Height), UiAnchor.TopRight);
        return rect.Object.AddComponent<Image>(i =>
        {
            i.PreserveAspect = true;
            i.BlocksPointer = false;
        });
    }

    /// <summary>
    /// Anchor and pivot are both the parent's top left, so x grows to the right and y is negative
    /// going down. The mistake rows use it too, with positions relative to the row.
    /// </summary>
    internal static Label Text(SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color)
    {
        var label = UiBuilder.AddLabel(parent, name, text, fontSize);
        label.Color = color;
        label.Rect.Place(UiAnchor.TopLeft, position, size, UiAnchor.TopLeft);
        return label;
    }

    /// <summary>A panel button in the table's button style, placed from the panel's bottom-right corner.</summary>
    internal static Button MakeButton(SceneObject parent, string name, Vector2 position, string caption, string key) =>
        GameSceneBuilder.MakeButton(parent, name, position, new Vector2(270f, 64f), caption, key, UiAnchor.BottomRight, UiAnchor.BottomRight);
}
