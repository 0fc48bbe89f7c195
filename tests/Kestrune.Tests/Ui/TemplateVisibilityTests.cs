/*
 * Checks row templates, vertical stacking, and what hiding or disabling a parent does to the
 * elements below it. Build sets up an empty layout holder and a template made from BuildRow; tests
 * then instantiate rows into the holder and inspect their references or screen rectangles. The
 * last two tests use scenes of their own, because they need a button under a panel. Expected
 * rectangles follow from the sizes, padding and spacing given in Build and BuildRow, so those must
 * change together.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class TemplateVisibilityTests
{
    /// <summary>A row component that refers to its own parts, as a move-list row does.</summary>
    private sealed class Row : Component
    {
        public Label? moveText;
        public Image? highlight;
        public List<Image> pictures = new();
        public string note = "template";
        /// <summary>
        /// Counts runs of Start, which tells a live copy (1) from the hidden template (0).
        /// </summary>
        public int started;

        protected override void Start() => started++;
    }

    private static void Build(Scene scene)
    {
        var canvas = UiBuilder.AddCanvas(scene, "Canvas");
        // The last argument is what the stacking test measures: 20 on the left and right, 30 at
        // the top and bottom.
        var holder = UiBuilder.AddVerticalLayout(canvas.Object, "Holder", spacing: 10f, padding: new UiPadding(20, 20, 30, 30));
        holder.Object.GetComponent<UiRect>()!.Place(UiAnchor.Center, Vector2.Zero, new Vector2(600, 500));

        UiTemplate.Create(canvas.Object, BuildRow);
    }

    /// <summary>
    /// Runs once for the template's own hidden row and again for each copy, so it must build
    /// everything from the parent it is given and keep nothing shared between calls.
    /// </summary>
    private static SceneObject BuildRow(SceneObject parent)
    {
        var row = UiBuilder.AddPanel(parent, "RowTemplate");
        // The layout overrides the width of 500 with its own inner width of 560; the height of 60
        // is kept and sets the stacking step.
        row.Rect.SizeDelta = new Vector2(500, 60);
        var move = UiBuilder.AddLabel(row.Object, "Move", "Bet");
        var highlight = UiBuilder.AddPanel(row.Object, "Highlight");
        highlight.Object.SetActive(false);
        // The references are set from the locals of this very call, which is why a copy's fields
        // point to its own label and image and not to the template's.
        row.Object.AddComponent<Row>(r =>
        {
            r.moveText = move;
            r.highlight = highlight;
            r.pictures.Add(highlight);
        });
        return row.Object;
    }

    [Fact]
    public void A_copy_of_a_template_is_a_shown_element_whose_references_point_into_the_copy()
    {
        using var ui = new UiHost(Build);
        var template = ui.Find<UiTemplate>("Canvas/RowTemplate");
        var holder = ui.Scene.FindObject("Canvas/Holder")!;

        var first = template.Instantiate<Row>(holder);
        first.moveText!.Text = "Fold";
        first.note = "first";
        // Clearing the copy's list is a probe: if the list were shared, the check for a single
        // picture in the original would fail.
        first.pictures.Clear();
        // Start has run on the copy after this frame. The template is inactive, so its own count
        // stays at 0 through the same frame.
        ui.Host.StepFrames(1);

        var original = template.Object.GetComponent<Row>()!;
        Assert.Equal("RowTemplate", first.Object.Name);
        Assert.True(first.Object.ActiveInHierarchy);
        Assert.Null(first.Object.GetComponent<UiTemplate>());
        Assert.Same(first.Object.FindChild("Move")!.GetComponent<Label>(), first.moveText);
        Assert.Same(first.Object.FindChild("Highlight")!.GetComponent<Image>(), first.highlight);
        // The highlight was switched off inside BuildRow, and showing the copy must not switch it
        // on.
        Assert.False(first.highlight!.Object.ActiveSelf);
        Assert.Equal(1, first.started);

        // The template is untouched by edits of its copy.
        Assert.Equal("Bet", original.moveText!.Text);
        Assert.Equal("template", original.note);
        Assert.Single(original.pictures);
        Assert.Equal(0, original.started);
        Assert.False(template.Object.ActiveSelf);
    }

    [Fact]
    public void Each_copy_is_built_afresh_by_the_template_function_and_a_bare_mark_cannot_build()
    {
        using var ui = new UiHost(Build);
        var template = ui.Find<UiTemplate>("Canvas/RowTemplate");
        var holder = ui.Scene.FindObject("Canvas/Holder")!;

        // An edit of the hidden prototype does not leak into later copies: the function builds them.
        template.Object.GetComponent<Row>()!.moveText!.Text = "Edited";
        var first = template.Instantiate<Row>(holder);
        var second = template.Instantiate<Row>(holder);
        // Adds to one copy only, so counts of 2 and 1 show that the two lists are separate.
        first.pictures.Add(first.highlight!);
        Assert.Equal(("Bet", "Bet"), (first.moveText!.Text, second.moveText!.Text));
        Assert.Equal((2, 1), (first.pictures.Count, second.pictures.Count));
        Assert.NotSame(first.highlight, second.highlight);

        // A UiTemplate added directly, without going through Create, has no build function.
        // Instantiate must refuse with a message that names the object.
        var bare = holder.CreateChild("Bare").AddComponent<UiTemplate>();
        var refused = Assert.Throws<InvalidOperationException>(() => bare.Instantiate(holder));
        Assert.Contains("'Bare' has no function that builds its elements", refused.Message);
    }

    [Fact]
    public void Rows_copied_into_a_vertical_layout_stack_from_the_top_with_spacing_and_padding()
    {
        using var ui = new UiHost(Build);
        var template = ui.Find<UiTemplate>("Canvas/RowTemplate");
        var holder = ui.Scene.FindObject("Canvas/Holder")!;
        var rows = Enumerable.Range(0, 3).Select(_ => template.Instantiate(holder).GetComponent<UiRect>()!).ToList();
        ui.Ui.Layout();

        // The holder spans 660..1260 x 290..790 on screen.
        Assert.Equal(new PixelRect(680, 320, 560, 60), rows[0].ScreenRect);
        Assert.Equal(new PixelRect(680, 390, 560, 60), rows[1].ScreenRect);
        Assert.Equal(new PixelRect(680, 460, 560, 60), rows[2].ScreenRect);

        // After the next layout the third row moves up into the freed place at 390, leaving no
        // gap.
        rows[1].Object.Destroy();
        ui.Ui.Layout();
        Assert.Equal(new PixelRect(680, 390, 560, 60), rows[2].ScreenRect);

        var layout = holder.GetComponent<VerticalLayout>()!;
        layout.FitHeightToRows = true;
        ui.Ui.Layout();
        // Top padding, two remaining rows with one gap, and bottom padding add up to 190 in place
        // of the fixed 500.
        Assert.Equal(30 + 60 + 10 + 60 + 30, holder.GetComponent<UiRect>()!.Height);
    }

    [Fact]
    public void Hiding_an_element_hides_its_whole_subtree_from_drawing_the_pointer_and_the_dump()
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            var panel = UiBuilder.AddPanel(canvas.Object, "Panel");
            panel.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(600, 400));
            UiBuilder.AddButton(panel.Object, "Deal", "Deal").Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(240, 64));
        });
        var deal = ui.Find<Button>("Canvas/Panel/Deal");
        var clicks = 0;
        deal.Clicked += () => clicks++;

        // Only the parent is switched off; the button's own active flag is left alone, so whatever
        // hides it comes from above.
        ui.Scene.FindObject("Canvas/Panel")!.SetActive(false);
        ui.Host.StepFrames(1);
        ui.Click(deal);

        Assert.Equal(0, clicks);
        Assert.DoesNotContain("Deal", ui.Renderer.DrawnTexts());
        Assert.DoesNotContain(ui.Ui.BuildDump(), e => e.Path.StartsWith("Canvas/Panel", StringComparison.Ordinal));

        // Showing the parent again brings the button back without touching the button, and the
        // earlier click is not delivered late.
        ui.Scene.FindObject("Canvas/Panel")!.SetActive(true);
        ui.Host.StepFrames(1);
        ui.Click(deal);
        Assert.Equal(1, clicks);
        Assert.Contains("Deal", ui.Renderer.DrawnTexts());
    }

    [Fact]
    public void An_interactable_group_switches_off_every_control_below_it_until_it_is_switched_back()
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            var panel = UiBuilder.AddPanel(canvas.Object, "Buttons");
            panel.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(600, 400));
            panel.Object.AddComponent<InteractableGroup>();
            // A plain element between group and button, so the test covers a group that is not the
            // button's direct parent.
            var row = UiBuilder.AddElement(panel.Object, "Row");
            row.Stretch();
            UiBuilder.AddButton(row.Object, "Bet", "Bet").Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(240, 64));
        });
        var bet = ui.Find<Button>("Canvas/Buttons/Row/Bet");
        var group = ui.Find<InteractableGroup>("Canvas/Buttons");
        var clicks = 0;
        bet.Clicked += () => clicks++;

        group.Interactable = false;
        ui.Click(bet);
        // IsInteractable combines the button with the groups above it, while Interactable, checked
        // next, is the button's own flag and stays true. That is why switching the group back is
        // enough to restore the button.
        Assert.Equal((0, SelectionState.Disabled, false), (clicks, bet.State, bet.IsInteractable));
        Assert.True(bet.Interactable);
        Assert.False(bet.CanTakeFocus);
        // Unlike a hidden element, a disabled one is still listed in the dump, marked as not
        // interactable.
        Assert.Contains(ui.Ui.BuildDump(), e => e.Path == "Canvas/Buttons/Row/Bet" && !e.Interactable);

        group.Interactable = true;
        ui.Click(bet);
        Assert.Equal(1, clicks);
    }
}
