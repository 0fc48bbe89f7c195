/*
 * Checks what pictures and panels draw, down to the pixel, on a 1920 by 1080 screen. Each test
 * builds a canvas in a UiHost, forces a redraw, and compares the recorded calls with rectangles
 * worked out by hand. The calls are read by index, so the order in which elements are added
 * matters.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class ImageTests
{
    private static readonly Sprite Card = new("decks/classic/AS.png", 250, 350);

    [Fact]
    public void A_picture_takes_its_natural_size_and_keeps_its_proportions_when_asked()
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            // Only the anchor is set, so the size has to come from the sprite itself.
            UiBuilder.AddPicture(canvas.Object, "Natural", Card).Rect.Anchor(UiAnchor.Center);
            var wide = UiBuilder.AddPicture(canvas.Object, "Wide", Card);
            wide.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(500, 350));
            var stretched = UiBuilder.AddPicture(canvas.Object, "Stretched", Card, preserveAspect: false);
            stretched.Rect.Place(UiAnchor.BottomLeft, Vector2.Zero, new Vector2(500, 100));
            stretched.Color = Color.FromHex("#FFFFFF80");
        });
        // An unchanged scene is not redrawn by itself, so a redraw is requested to be sure that
        // the next step records a frame.
        ui.Host.RequestRedraw();
        ui.Host.StepFrames(1);

        var sprites = ui.Renderer.Calls.Where(c => c.Kind == DrawCallKind.Sprite).ToList();
        // Natural size around the centre: 960 - 125 = 835 and 540 - 175 = 365.
        Assert.Equal(new PixelRect(835, 365, 250, 350), sprites[0].Rect);
        // The box is 500 by 350 and the card 250 by 350, so the height limits it. The 250 units
        // left over are split evenly, which puts x at 125.
        Assert.Equal(new PixelRect(125, 0, 250, 350), sprites[1].Rect);
        // Without preserved proportions the picture fills its whole box, whose top is at 1080 -
        // 100 = 980.
        Assert.Equal(new PixelRect(0, 980, 500, 100), sprites[2].Rect);
        Assert.Equal(Color.FromHex("#FFFFFF80"), sprites[2].Color);
        Assert.All(sprites, s => Assert.Equal(Card.Path, s.PicturePath));
    }

    [Fact]
    public void A_panel_draws_a_rounded_fill_with_its_border_and_nothing_when_transparent()
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            UiBuilder.AddPanel(canvas.Object, "Panel").Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(400, 200));
            UiBuilder.AddPanel(canvas.Object, "Clear", Color.Clear).Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(100, 100));
        });
        ui.Host.RequestRedraw();
        ui.Host.StepFrames(1);

        var panel = new PixelRect(760, 440, 400, 200);
        // The whole list of calls is compared, so the clear panel must add neither fill nor
        // border. The fill comes first, or it would cover the inner part of the outline.
        Assert.Equal(
            new[] { (DrawCallKind.FillRoundedRect, panel, UiTheme.Default.PanelColor), (DrawCallKind.RoundedRectOutline, panel, UiTheme.Default.BorderColor) },
            ui.Renderer.Calls.Select(c => (c.Kind, c.Rect, c.Color)));
        Assert.Equal(UiTheme.Default.CornerRadius, ui.Renderer.Calls[0].Radius);
    }
}
