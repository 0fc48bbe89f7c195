/*
 * Checks how mouse input finds its way to UI elements: which one gets a click, who hears hover
 * events, and when a button's look and the screen change. Most tests build a scene inside a
 * UiHost, move or click the simulated mouse at screen pixels, and compare what handlers recorded
 * with the expected order. The coordinates assume a 1920 by 1080 screen whose centre is (960,
 * 540), so moving an element in a builder means recomputing the points that aim at it.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with other classes that
/// carry the same collection name.
/// </summary>
[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class PointerRoutingTests
{
    /// <summary>Records the hover events an object hears, in order.</summary>
    private sealed class HoverLog : Component, IPointerHoverHandler
    {
        public List<string> Events { get; } = new();

        public List<Vector2> Positions { get; } = new();

        public void OnPointerEnter(PointerEvent pointer) => Record("enter", pointer);

        public void OnPointerMove(PointerEvent pointer) => Record("move", pointer);

        public void OnPointerExit(PointerEvent pointer) => Record("exit", pointer);

        /// <summary>
        /// Adds to both lists in one go, so Positions[i] is where the pointer was for Events[i].
        /// </summary>
        private void Record(string kind, PointerEvent pointer)
        {
            Events.Add($"{Object.Name}:{kind}");
            Positions.Add(pointer.Position);
        }
    }

    /// <summary>
    /// On screen "Below" covers x 810 to 1010 and "Above" covers 910 to 1110, both y 490 to 590.
    /// They share x 910 to 1010, where "Above" wins because it is added later. The tests pick x
    /// from these ranges to hit one button, both or neither.
    /// </summary>
    private static void BuildOverlap(Scene scene)
    {
        var canvas = UiBuilder.AddCanvas(scene, "Canvas");
        var below = UiBuilder.AddButton(canvas.Object, "Below", "Below");
        below.Rect.Place(UiAnchor.Center, new Vector2(-50, 0), new Vector2(200, 100));
        var above = UiBuilder.AddButton(canvas.Object, "Above", "Above");
        above.Rect.Place(UiAnchor.Center, new Vector2(50, 0), new Vector2(200, 100));
    }

    [Fact]
    public void A_click_reaches_only_the_topmost_element_under_the_pointer_and_the_caption_passes_it_through()
    {
        using var ui = new UiHost(BuildOverlap);
        var clicks = new List<string>();
        ui.Find<Button>("Canvas/Below").Clicked += () => clicks.Add("Below");
        ui.Find<Button>("Canvas/Above").Clicked += () => clicks.Add("Above");

        ui.ClickAt(new Vector2(960, 540));   // the overlap, over "Above"'s caption
        ui.ClickAt(new Vector2(880, 540));   // only "Below"
        ui.ClickAt(new Vector2(100, 100));   // nothing

        Assert.Equal(new[] { "Above", "Below" }, clicks);
    }

    [Fact]
    public void A_panel_on_a_higher_canvas_shields_the_buttons_below_it()
    {
        // The popup spans x 660 to 1260 and y 340 to 740, which covers both buttons. It has no
        // click handler, so the first click shows that a plain panel blocks the pointer too.
        using var ui = new UiHost(scene =>
        {
            BuildOverlap(scene);
            var overlay = UiBuilder.AddCanvas(scene, "Overlay", sortOrder: 10);
            UiBuilder.AddPanel(overlay.Object, "Popup").Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(600, 400));
        });
        var clicked = 0;
        ui.Find<Button>("Canvas/Above").Clicked += () => clicked++;

        ui.ClickAt(new Vector2(1010, 540));
        Assert.Equal(0, clicked);

        // Clicking the same point again after hiding the popup proves that the popup, and not a
        // wrong coordinate, stopped the first click.
        ui.Scene.FindObject("Overlay/Popup")!.SetActive(false);
        ui.ClickAt(new Vector2(1010, 540));
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void A_click_counts_only_when_released_over_the_element_it_was_pressed_on()
    {
        using var ui = new UiHost(BuildOverlap);
        var clicked = 0;
        var button = ui.Find<Button>("Canvas/Above");
        button.Clicked += () => clicked++;

        // The press has to be seen in a frame of its own, so that the button is Pressed before the
        // move and release arrive together in the next frame.
        ui.Input.MoveMouse(1010, 540).MouseDown();
        ui.Host.StepFrames(1);
        Assert.Equal(SelectionState.Pressed, button.State);
        ui.Input.MoveMouse(1500, 900).MouseUp();
        ui.Host.StepFrames(1);
        Assert.Equal(0, clicked);

        // Leaving with the button held does not cancel the press. The pointer comes back to (1015,
        // 545), a slightly different point on the same button, and the release there still counts.
        ui.Input.MoveMouse(1010, 540).MouseDown();
        ui.Host.StepFrames(1);
        ui.Input.MoveMouse(1500, 900);
        ui.Host.StepFrames(1);
        ui.Input.MoveMouse(1015, 545).MouseUp();
        ui.Host.StepFrames(1);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Enter_and_exit_come_in_pairs_and_a_container_stays_hovered_over_its_children()
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            var panel = UiBuilder.AddPanel(canvas.Object, "Panel");
            // Spans x 560 to 1360, so (960, 540) is its middle, in the gap between its two
            // children.
            panel.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(800, 400));
            var first = UiBuilder.AddPanel(panel.Object, "First");
            first.Rect.Place(UiAnchor.Left, new Vector2(50, 0), new Vector2(200, 200));
            var second = UiBuilder.AddPanel(panel.Object, "Second");
            second.Rect.Place(UiAnchor.Right, new Vector2(-250, 0), new Vector2(200, 200));
        });
        var log = new List<string>();
        HoverLog Attach(string path)
        {
            var recorder = ui.Scene.FindObject(path)!.AddComponent<HoverLog>();
            return recorder;
        }

        // The recorders are attached after the scene is built, and their order here fixes the
        // indexes 0, 1 and 2 used in the assertions.
        var recorders = new[] { Attach("Canvas/Panel"), Attach("Canvas/Panel/First"), Attach("Canvas/Panel/Second") };

        ui.MoveTo(new Vector2(660, 540));   // First, inside Panel
        ui.MoveTo(new Vector2(670, 545));   // still First
        ui.MoveTo(new Vector2(1260, 540));  // Second, inside Panel
        ui.MoveTo(new Vector2(960, 540));   // Panel only
        ui.MoveTo(new Vector2(10, 10));     // nothing

        // Five moves give five panel events: crossing from First to Second, or from a child to
        // bare panel, is a move for the panel and not an exit. The step that enters an element
        // reports enter without an extra move.
        Assert.Equal(new[] { "Panel:enter", "Panel:move", "Panel:move", "Panel:move", "Panel:exit" }, recorders[0].Events);
        Assert.Equal(new[] { "First:enter", "First:move", "First:exit" }, recorders[1].Events);
        Assert.Equal(new[] { "Second:enter", "Second:exit" }, recorders[2].Events);

        // Pointer positions are screen pixels with the origin at the bottom left.
        Assert.Equal(new Vector2(660, 540), recorders[1].Positions[0]);
        // The y axis flips: a mouse at 545 from the top is reported as 1080 - 545 = 535. The 540
        // in the first position is the same either way, so this second one is what proves the
        // flip.
        Assert.Equal(new Vector2(670, 535), recorders[1].Positions[1]);
    }

    [Fact]
    public void Hover_and_press_change_a_button_look_and_each_change_asks_for_one_redraw()
    {
        using var ui = new UiHost(BuildOverlap);
        var button = ui.Find<Button>("Canvas/Below");
        // Lets the first frames draw before the count is taken. The five idle frames that follow
        // must leave it unchanged, which makes the later +1 and +2 meaningful.
        ui.Host.StepFrames(2);
        var drawn = ui.Renderer.FramesDrawn;

        ui.Host.StepFrames(5);
        Assert.Equal(drawn, ui.Renderer.FramesDrawn);

        // x 860 lies on "Below" but left of 910, where "Above" begins, so the fill found at this
        // point belongs to "Below".
        ui.MoveTo(new Vector2(860, 540));
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(drawn + 1, ui.Renderer.FramesDrawn);
        var fill = ui.Renderer.Calls.First(c => c.Kind == DrawCallKind.FillRoundedRect && c.Rect.Contains(new Vector2(860, 540)));
        Assert.Equal(button.HoverColor, fill.Color);

        ui.MoveTo(new Vector2(10, 10));
        Assert.Equal(SelectionState.Normal, button.State);
        Assert.Equal(drawn + 2, ui.Renderer.FramesDrawn);
    }

    [Fact]
    public void A_click_handler_that_throws_is_logged_and_the_interface_keeps_working()
    {
        using var ui = new UiHost(BuildOverlap);
        using var log = Log.Capture();
        var clicked = 0;
        ui.Find<Button>("Canvas/Below").Clicked += () => throw new InvalidOperationException("broken handler");
        ui.Find<Button>("Canvas/Above").Clicked += () => clicked++;

        ui.ClickAt(new Vector2(880, 540));
        // x 1100 is beyond the right edge of "Below" at 1010, so this click reaches "Above" alone.
        // It shows that the exception from the previous click did not stop later input.
        ui.ClickAt(new Vector2(1100, 540));

        Assert.Equal(1, clicked);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("click handler of Button on 'Canvas/Below'", StringComparison.Ordinal) && e.Message.Contains("broken handler", StringComparison.Ordinal));
        // The failed click must not leave its button stuck in a pressed or highlighted state once
        // the pointer has moved on.
        Assert.Equal(SelectionState.Normal, ui.Find<Button>("Canvas/Below").State);
    }
}
