/*
 * Build creates the widgets first, then the DrillMode component that holds them, and binds the
 * buttons last because their handlers are methods of that component. The banner belongs to the
 * table's screen, while the chooser and DrillMode belong to the root, so the mode keeps running
 * when either panel is hidden. Both panels start hidden, and the Drills button opens the chooser.
 */
using System.Numerics;
using Kestrune.Game.Learning;
using Kestrune.Learning;

namespace Kestrune.Scenes;

/// <summary>
/// Builds the drills at the table: the Drills button in the top bar after the title (before the summary's),
/// the drill's panel over the paytable while one runs (what is practised, the verdict on the last decision, the tally),
/// and the choice of drills that opens over the table.
/// </summary>
public static class DrillPanelBuilder
{
    private const float Font = 22f;

    private static readonly Color Cream = Color.FromHex("#F4EBD0");
    private static readonly Color Gold = Color.FromHex("#E3B341");

    /// <summary>
    /// The decision recorder must already be on the root when this is called, since it is looked up
    /// only once. The returned mode is fully wired.
    /// </summary>
    public static DrillMode Build(SceneObject root, SceneObject tableScreen, PokerTable table, AbandonRoundQuestion dealer, InteractableGroup tableControls)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(tableScreen);

        var open = SummaryPanelBuilder.MakeButton(tableScreen, "Drills", Vector2.Zero, "Drills", "K");
        // The pivot is the left edge, so the button starts at x -594 and grows to the right,
        // ending at -424.
        open.Rect.Place(UiAnchor.Center, new Vector2(-594f, 505f), new Vector2(170f, 50f), UiAnchor.Left);

        // While a drill runs its panel lies over the paytable, as the hint box does: the boxes, their lines,
        // the turn tag and the buy-game controls beside the boxes stay in sight.
        var banner = UiBuilder.AddElement(tableScreen, "Drill").Place(UiAnchor.Center, new Vector2(430f, 474f), new Vector2(520f, 260f), UiAnchor.TopLeft);
        banner.Object.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex("#0B2218");
            i.CornerRadius = 14f;
            i.BorderColor = Gold.WithAlpha(0.8f);
            i.BorderThickness = 2f;
        });
        SummaryPanelBuilder.Text(banner.Object, "Caption", new Vector2(16f, -10f), new Vector2(488f, 28f), "DRILL", Font, Gold);
        var kind = SummaryPanelBuilder.Text(banner.Object, "Kind", new Vector2(16f, -42f), new Vector2(488f, 30f), string.Empty, Font, Cream);
        // The verdict may take several lines: its 110 units end at -190, just above the tally at
        // -196, which itself ends at -252 in a banner 260 high.
        var verdict = SummaryPanelBuilder.Text(banner.Object, "Verdict", new Vector2(16f, -80f), new Vector2(488f, 110f), string.Empty, Font, Cream);
        var tally = SummaryPanelBuilder.Text(banner.Object, "Tally", new Vector2(16f, -196f), new Vector2(488f, 56f), string.Empty, Font, Cream.WithAlpha(0.8f));
        banner.Object.SetActive(false);

        // The choice of drills.
        var chooser = UiBuilder.AddElement(root, "DrillChoice").Stretch();
        // Half-transparent black over the whole root dims the table behind the choice.
        chooser.Object.AddComponent<Image>(i => i.Color = Color.FromHex("#00000080"));
        var panel = UiBuilder.AddElement(chooser.Object, "Panel").Place(UiAnchor.Center, Vector2.Zero, new Vector2(760f, 700f));
        panel.Object.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex("#0B2218FA");
            i.CornerRadius = 20f;
            i.BorderColor = Gold;
            i.BorderThickness = 2.5f;
        });
        SummaryPanelBuilder.Text(panel.Object, "Title", new Vector2(40f, -24f), new Vector2(680f, 44f), "DRILLS", 32f, Gold);
        SummaryPanelBuilder.Text(panel.Object, "Text", new Vector2(40f, -72f), new Vector2(680f, 60f),
            "Deal positions to practise. Each decision is judged against the best play at once and kept in your log.", Font, Cream);

        var mode = root.AddComponent<DrillMode>(m =>
        {
            m.table = table;
            m.dealer = dealer;
            m.chooser = chooser.Object;
            m.banner = banner.Object;
            m.bannerKind = kind;
            m.bannerVerdict = verdict;
            m.bannerTally = tally;
            m.tableControls = tableControls;
            m.recorder = root.GetComponent<DecisionRecorder>();
        });
        // Recorder and mode refer to each other, so the second link can be set only now. Without a
        // recorder on the root both links stay empty and the panel is built all the same.
        if (mode.recorder != null)
        {
            mode.recorder.drills = mode;
        }

        // Adds one full-width button to the list. Rows are 66 apart and the buttons 56 high, so
        // row 0 starts 150 below the panel's top, row 1 at 216, with gaps of 10.
        Button Choice(string name, int row, string caption)
        {
            var button = UiBuilder.AddButton(panel.Object, name, caption);
            button.Rect.Place(UiAnchor.Top, new Vector2(0f, -150f - (row * 66f)), new Vector2(680f, 56f), UiAnchor.Top);
            button.CornerRadius = 10f;
            button.Caption!.FontSize = 24f;
            SummaryPanelBuilder.SecondaryLook.Apply(button);
            return button;
        }

        mode.mistakesButton = Choice("Mistakes", 0, "My costliest mistakes");
        mode.mistakesButton.Clicked += mode.StartMistakes;
        foreach (var drill in Enum.GetValues<DrillKind>())
        {
            // Row 0 belongs to the mistakes button, so the kind with value 0 goes to row 1, value
            // 1 to row 2 and so on. This relies on DrillKind counting up from 0 without gaps; a
            // skipped value would leave an empty row.
            var button = Choice(drill.ToString(), 1 + (int)drill, DrillMode.KindName(drill));
            // The loop variable is new in each pass, so every button starts its own kind.
            button.Clicked += () => mode.StartKind(drill);
            mode.kindButtons[drill] = button;
        }

        mode.stopButton = SummaryPanelBuilder.MakeButton(panel.Object, "Stop", new Vector2(-330f, 30f), "Stop drills", "");
        mode.stopButton.Clicked += mode.Stop;
        mode.closeButton = SummaryPanelBuilder.MakeButton(panel.Object, "Close", new Vector2(-40f, 30f), "Close", "Esc");
        SummaryPanelBuilder.PrimaryLook.Apply(mode.closeButton);
        mode.closeButton.Clicked += mode.CloseChooser;
        chooser.Object.SetActive(false);

        // The button was made at the top, but its handler can be bound only here, once the mode
        // exists.
        open.Clicked += mode.OpenChooser;
        return mode;
    }
}
