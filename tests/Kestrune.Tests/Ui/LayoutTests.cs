/*
 * Checks how anchors, pivots, sizes and canvas scale become screen rectangles. Layout input has y
 * up from the bottom left, while ScreenRect counts down from the top left, so most expected values
 * contain a flip such as 1080 - y. The scale comes from comparing the screen with a 1920 by 1080
 * reference. Tests build elements in a UiHost, run Layout and then read ScreenRect; after a
 * change, Layout has to run again first. The class runs in the host collection, apart from other
 * host tests.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class LayoutTests
{
    /// <summary>
    /// Size is the span between the anchors plus the size delta: stretched over 1920 with -100
    /// gives 1820. The second row has its centre at 960 + 520 = 1480 and 540 - 105 = 435, so its
    /// corner is (1380, 385). In the last row the height would be -8 and is held at 0.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, PixelRect> Placements => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta -> screen rectangle (top-left pixels)
        { UiAnchor.Center, UiAnchor.Center, UiAnchor.Center, Vector2.Zero, new Vector2(200, 100), new PixelRect(860, 490, 200, 100) },
        { UiAnchor.Center, UiAnchor.Center, UiAnchor.Center, new Vector2(520, 105), new Vector2(200, 100), new PixelRect(1380, 385, 200, 100) },
        { UiAnchor.Center, UiAnchor.Center, UiAnchor.Center, new Vector2(520, -125), new Vector2(200, 100), new PixelRect(1380, 615, 200, 100) },
        { UiAnchor.BottomLeft, UiAnchor.BottomLeft, UiAnchor.BottomLeft, new Vector2(10, 20), new Vector2(50, 40), new PixelRect(10, 1020, 50, 40) },
        { UiAnchor.TopRight, UiAnchor.TopRight, UiAnchor.TopRight, new Vector2(-10, -20), new Vector2(50, 40), new PixelRect(1860, 20, 50, 40) },
        { UiAnchor.TopLeft, UiAnchor.TopLeft, UiAnchor.Center, Vector2.Zero, new Vector2(50, 40), new PixelRect(-25, -20, 50, 40) },
        { Vector2.Zero, Vector2.One, UiAnchor.Center, Vector2.Zero, new Vector2(-100, -60), new PixelRect(50, 30, 1820, 1020) },
        { new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 80), new PixelRect(0, 10, 1920, 80) },
        { UiAnchor.Center, UiAnchor.Center, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, -8), new PixelRect(810, 540, 300, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle_with_y_up(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, PixelRect expected)
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            var rect = UiBuilder.AddElement(canvas.Object, "Box");
            rect.AnchorMin = anchorMin;
            rect.AnchorMax = anchorMax;
            rect.Pivot = pivot;
            rect.AnchoredPosition = position;
            rect.SizeDelta = sizeDelta;
        });

        // ScreenRect is worked out by the layout pass, so that has to run before the comparison.
        ui.Ui.Layout();
        Assert.Equal(expected, ui.Find<UiRect>("Canvas/Box").ScreenRect);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_and_scale_around_the_pivot()
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            var panel = UiBuilder.AddPanel(canvas.Object, "Panel");
            panel.Rect.Place(UiAnchor.BottomLeft, new Vector2(100, 100), new Vector2(400, 300));
            var card = UiBuilder.AddElement(panel.Object, "Card");
            // The last argument sets the pivot apart from the anchor: the card hangs from the
            // panel's top right corner but is positioned by its centre.
            card.Place(UiAnchor.TopRight, new Vector2(-20, -20), new Vector2(100, 140), UiAnchor.Center);
            card.Scale = new Vector3(0.95f, 0.95f, 0.95f);
        });

        ui.Ui.Layout();
        // The panel's top edge is 100 + 300 = 400 above the bottom, so y is 1080 - 400 = 680.
        Assert.Equal(new PixelRect(100, 680, 400, 300), ui.Find<UiRect>("Canvas/Panel").ScreenRect);

        // Pivot at (480, 380) from the bottom left = (480, 700) from the top; the scaled card keeps that centre.
        var card = ui.Find<UiRect>("Canvas/Panel/Card").ScreenRect;
        Assert.Equal(new Vector2(480, 700), card.Center);
        // Scaling shrinks 100 by 140 to 95 by 133. The products are not exact in floats, hence the
        // tolerance of 3 decimals.
        Assert.Equal(95f, card.Width, 3);
        Assert.Equal(133f, card.Height, 3);
    }

    /// <summary>
    /// The width ratio is raised to 1 - match and multiplied by the height ratio raised to match.
    /// For 3840 by 1080 at 0.5 that is the square root of 2 * 1 = 1.41421, where a plain average
    /// would give 1.5. A match of 0 uses the width alone and 1 the height alone.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(1440, 1080, 0f, 0.75f)]
    [InlineData(1440, 1080, 1f, 1f)]
    [InlineData(1440, 1080, 0.13f, 0.77858f)]
    [InlineData(1440, 1080, 0.7f, 0.91735f)]
    [InlineData(3840, 1080, 0.5f, 1.41421f)]
    public void The_scaling_balance_blends_the_width_and_height_ratios(int width, int height, float match, float expected)
    {
        var scaler = new UiScaler { MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFactorFor(new Vector2(width, height)), 4);
    }

    [Fact]
    public void A_4_to_3_screen_scales_the_reference_layout_and_keeps_it_centred()
    {
        using var ui = new UiHost(
            scene =>
            {
                var canvas = UiBuilder.AddCanvas(scene, "Canvas", matchWidthOrHeight: 0.7f);
                UiBuilder.AddElement(canvas.Object, "Box").Place(UiAnchor.Center, new Vector2(520, 105), new Vector2(200, 100));
            },
            1440,
            1080);

        ui.Ui.Layout();
        var scale = ui.Find<Canvas>("Canvas").ScaleFactor;
        Assert.Equal(0.91735f, scale, 4);
        var box = ui.Find<UiRect>("Canvas/Box").ScreenRect;
        // The screen centre is (720, 540), and offsets are multiplied by the scale. The y offset
        // is subtracted because up means a smaller pixel row.
        Assert.Equal(720 + (520 * scale), box.Center.X, 2);
        Assert.Equal(540 - (105 * scale), box.Center.Y, 2);
        Assert.Equal(200 * scale, box.Width, 2);
        // In canvas units the area is the screen divided by the scale, about 1570 by 1177, so it
        // is no longer exactly the 1920 by 1080 reference.
        Assert.Equal(new Vector2(1440, 1080) / scale, ui.Find<Canvas>("Canvas").ReferenceSize);
    }

    [Fact]
    public void Setting_a_stretched_height_keeps_the_width_and_the_size_reads_back()
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            var holder = UiBuilder.AddElement(canvas.Object, "Holder");
            holder.Place(UiAnchor.Center, Vector2.Zero, new Vector2(600, 400));
            // Insets of 10 on all four sides turn the holder's 600 by 400 into 580 by 380.
            UiBuilder.AddElement(holder.Object, "Row").Stretch(10, 10, 10, 10);
        });

        var row = ui.Find<UiRect>("Canvas/Holder/Row");
        Assert.Equal(new Vector2(580, 380), row.Size);
        row.Height = 120;
        // Size already gives the new height before Layout runs again; the later check makes sure
        // that the layout pass agrees.
        Assert.Equal(new Vector2(580, 120), row.Size);
        ui.Ui.Layout();
        Assert.Equal(new Vector2(580, 120), row.ScreenRect.Size);
    }

    [Fact]
    public void A_box_placed_at_a_pointer_position_puts_its_pivot_on_that_pixel_and_a_label_knows_its_size()
    {
        using var ui = new UiHost(
            scene =>
            {
                // A match of 1 takes the height ratio alone, 720 / 1080 = 2/3, so the 300 by 120
                // box covers 200 by 80 pixels.
                var canvas = UiBuilder.AddCanvas(scene, "Canvas", matchWidthOrHeight: 1f);
                var box = UiBuilder.AddPanel(canvas.Object, "Tooltip");
                box.Rect.Place(UiAnchor.BottomLeft, Vector2.Zero, new Vector2(300, 120), UiAnchor.Center);
                UiBuilder.AddLabel(box.Object, "Body", "two words", 20f).Rect.Stretch();
            },
            1280,
            720);
        ui.Ui.Layout();
        var box = ui.Find<UiRect>("Canvas/Tooltip");

        // This position is in screen pixels with y up, so it has to be converted through the
        // canvas scale before it can place the box.
        box.PivotScreenPosition = new Vector2(1000, 200);
        ui.Ui.Layout();

        Assert.Equal(new Vector2(1000, 200), box.PivotScreenPosition);
        // The pivot is the centre: x is 1000 - 100 = 900, and y is 720 - 200 - 40 = 480 from the
        // top.
        Assert.Equal(new PixelRect(900, 480, 200, 80), box.ScreenRect);

        var body = ui.Find<Label>("Canvas/Tooltip/Body");
        // Nine characters at half of 20 give 90. This is in canvas units, not multiplied by the
        // 2/3 scale.
        Assert.Equal(new Vector2(90, 20), body.PreferredSize());
        // At a width of 60 the text breaks in two. The wider line, "words", is 5 * 10 = 50, and
        // the two lines take 44, a little more than twice 20.
        Assert.Equal(new Vector2(50, 44), body.PreferredSize(60));
    }

    [Fact]
    public void A_canvas_inside_another_is_part_of_its_tree_and_a_root_canvas_covers_the_screen()
    {
        using var ui = new UiHost(
            scene =>
            {
                var canvas = UiBuilder.AddCanvas(scene, "Canvas", matchWidthOrHeight: 1f);
                var panel = UiBuilder.AddPanel(canvas.Object, "Panel");
                panel.Rect.Place(UiAnchor.BottomLeft, new Vector2(100, 100), new Vector2(300, 300));
                var inner = UiBuilder.AddElement(panel.Object, "Inner");
                // The nested canvas must keep the rectangle its parent gives it; treated as a root
                // it would cover the whole screen.
                inner.Object.AddComponent<Canvas>();
                inner.Stretch(10, 10, 10, 10);
                UiBuilder.AddLabel(inner.Object, "Text", "inside").Rect.Stretch();
            },
            1280,
            720);
        ui.Host.RequestRedraw();
        ui.Host.StepFrames(1);

        // The root's size is in canvas units: 1280 by 720 divided by 2/3.
        Assert.Equal(new Vector2(1920, 1080), ui.Find<UiRect>("Canvas").Size);
        // Inner runs from 110 to 390 in canvas units both ways. Times 2/3 that is x 73.33 and size
        // 186.67, with its top at 720 - 260 = 460.
        Assert.Equal(new PixelRect(73.33f, 460, 186.67f, 186.67f), Rounded(ui.Find<UiRect>("Canvas/Panel/Inner").ScreenRect));
        // The text must appear once, which would fail if the inner canvas were drawn both in its
        // parent's tree and as a root.
        Assert.Single(ui.Renderer.DrawnTexts(), "inside");
        Assert.Single(ui.Ui.BuildDump(), e => e.Path == "Canvas/Panel/Inner/Text");
    }

    /// <summary>
    /// Comparing rectangles takes no tolerance, so thirds such as 73.3333 are rounded to two
    /// decimals to match the written values.
    /// </summary>
    private static PixelRect Rounded(PixelRect r) =>
        new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
