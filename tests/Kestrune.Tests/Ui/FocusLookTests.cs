/*
 * Checks how focus and disabled state show on screen by reading the draw calls the renderer
 * recorded. Each test builds a small canvas in a UiHost, drives it by input or by a property, and
 * then searches ui.Renderer.Calls. The class shares a collection with the other host tests, so
 * xUnit does not run them in parallel.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class FocusLookTests
{
    [Fact]
    public void The_focus_ring_shows_for_keyboard_focus_but_not_after_a_click()
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            UiBuilder.AddButton(canvas.Object, "Top", "Top").Rect.Place(UiAnchor.Center, new Vector2(0, 100), new Vector2(240, 64));
            UiBuilder.AddButton(canvas.Object, "Bottom", "Bottom").Rect.Place(UiAnchor.Center, new Vector2(0, -100), new Vector2(240, 64));
        });
        var accent = ui.Ui.Theme.AccentColor;
        // Matches on both kind and colour, so an outline in another colour, such as a panel
        // border, is not taken for the ring.
        bool RingDrawn() => ui.Renderer.Calls.Any(c => c.Kind == DrawCallKind.RoundedRectOutline && c.Color == accent);

        ui.Click(ui.Find<Button>("Canvas/Top"));
        // The pointer leaves the button first, so hovering plays no part in what is drawn. Focus
        // stays on Top, yet no ring may appear.
        ui.MoveTo(new Vector2(5, 5));
        Assert.Same(ui.Find<Button>("Canvas/Top"), ui.Ui.Focused);
        Assert.False(RingDrawn());

        ui.Press(Key.Down);
        Assert.Same(ui.Find<Button>("Canvas/Bottom"), ui.Ui.Focused);
        Assert.True(RingDrawn());
    }

    [Fact]
    public void A_caption_dims_with_its_disabled_control()
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            UiBuilder.AddButton(canvas.Object, "Deal", "Deal").Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(240, 64));
        });
        // Single throws unless exactly one call carries the caption, so this also relies on Calls
        // not piling up from frame to frame.
        Color CaptionColor() => ui.Renderer.Calls.Single(c => c.Text == "Deal").Color;
        var full = CaptionColor();

        ui.Find<Button>("Canvas/Deal").Interactable = false;
        // The new alpha can be seen in the calls only after a frame has drawn the disabled button.
        ui.Host.StepFrames(1);

        Assert.Equal(full.A * ui.Ui.Theme.DisabledAlpha, CaptionColor().A, 4);
    }
}
