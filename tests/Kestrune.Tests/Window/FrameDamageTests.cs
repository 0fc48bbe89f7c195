/*
 * Compares pairs of draw call lists and checks which screen rectangles FrameDamage reports as
 * changed. Between gives one rectangle around all changes, or null when there are none, while
 * Regions gives several and can be told how many to allow and when to join them. The expected
 * numbers come from the old and new bounds of each changed call, widened by a margin and cut to
 * its clip and the screen. Where the exact grouping is left open, the tests check coverage through
 * Bounds instead.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Window;

/// <summary>The part of the screen a frame changes, from its draw calls and the previous frame's.</summary>
public class FrameDamageTests
{
    /// <summary>
    /// Must stay above the draw calls below: static initializers run in textual order, and each of
    /// those calls uses this rectangle as its clip.
    /// </summary>
    private static readonly PixelRect Screen = new(0f, 0f, 1920f, 1080f);

    private static readonly DrawCall Background = new(DrawCallKind.FillRect, Screen, Color.FromHex("#0F3A2C"), Screen);
    private static readonly DrawCall Panel = new(DrawCallKind.FillRoundedRect, new PixelRect(40f, 100f, 580f, 440f), Color.FromHex("#1B2230"), Screen) { Radius = 8f };
    private static readonly DrawCall Title = new(DrawCallKind.Text, new PixelRect(700f, 24f, 520f, 44f), Color.White, Screen) { Text = "Kestrune", FontSize = 44f };

    /// <summary>
    /// A sprite's margin is 2 pixels per side. The moved card spans x 1300 to 1480 over both
    /// frames, giving 1298 and a width of 184. Text gets more room, here 16 pixels around the
    /// title. The clipped card would reach x 742 but stops at the panel's right edge, 620, so 32
    /// remain. The turned card has its centre at (1070, 570) and a half diagonal of about 99; with
    /// the margin that makes 101 each way, hence 969 and 202.
    /// </summary>
    public static TheoryData<string, DrawCall[], DrawCall[], PixelRect?> Frames => new()
    {
        { "the same frame", new[] { Background, Panel, Title }, new[] { Background, Panel, Title }, null },
        {
            "a picture that moved",
            new[] { Background, Panel, Card(1300f, 700f), Title },
            new[] { Background, Panel, Card(1340f, 700f), Title },
            new PixelRect(1298f, 698f, 184f, 144f)
        },
        {
            "a caret that appeared",
            new[] { Background, Panel, Title },
            new[] { Background, Panel, new DrawCall(DrawCallKind.FillRect, new PixelRect(300f, 200f, 2f, 30f), Color.White, Screen), Title },
            new PixelRect(298f, 198f, 6f, 34f)
        },
        {
            "a text that changed, with room for its accents and tails",
            new[] { Background, Title },
            new[] { Background, Title with { Text = "Kestrüne" } },
            new PixelRect(684f, 8f, 552f, 76f)
        },
        {
            "a change inside a clip, cut to the clip",
            new[] { Background, Card(590f, 300f) with { Clip = Panel.Rect } },
            new[] { Background, Card(600f, 300f) with { Clip = Panel.Rect } },
            new PixelRect(588f, 298f, 32f, 144f)
        },
        {
            "a change past the screen's edge, cut to the screen",
            new[] { Background, Card(1880f, 1050f) },
            new[] { Background, Card(1890f, 1050f) },
            new PixelRect(1878f, 1048f, 42f, 32f)
        },
        {
            "a turned picture, inside the circle around it",
            new[] { Background, Card(1000f, 500f) },
            new[] { Background, Card(1000f, 500f) with { RotationDegrees = 8f } },
            new PixelRect(969f, 469f, 202f, 202f)
        },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_damage_covers_what_changed_and_nothing_that_did_not(string change, DrawCall[] previous, DrawCall[] current, PixelRect? expected)
    {
        var damage = FrameDamage.Between(previous, current, 1920, 1080);

        // The record of the change goes into the message, since a bare rectangle mismatch would
        // not say which row failed.
        Assert.True(expected == damage, $"{change}: expected {expected?.ToString() ?? "none"}, got {damage?.ToString() ?? "none"}");
    }

    [Fact]
    public void A_first_frame_after_an_empty_one_is_damaged_everywhere_it_draws()
    {
        // The background is new as well and fills the screen, so the damage is the whole screen.
        Assert.Equal(Screen, FrameDamage.Between(Array.Empty<DrawCall>(), new[] { Background, Title }, 1920, 1080));
    }

    [Fact]
    public void Changes_far_apart_are_redrawn_apart_and_what_lies_between_them_is_not()
    {
        // Two cards that moved at opposite corners, the panel and the title drawn between them unchanged.
        var previous = new[] { Background, Card(100f, 100f), Panel, Title, Card(1600f, 900f) };
        var current = new[] { Background, Card(110f, 100f), Panel, Title, Card(1610f, 900f) };

        var regions = FrameDamage.Regions(previous, current, 1920, 1080);

        // Each card moves 10 pixels, so its rectangle is 140 + 10 + 4 = 154 wide. Sorting by X
        // keeps the test independent of the order in which Regions returns them.
        Assert.Equal(new[] { new PixelRect(98f, 98f, 154f, 144f), new PixelRect(1598f, 898f, 154f, 144f) }, regions.OrderBy(r => r.X));
        Assert.Equal(new PixelRect(98f, 98f, 1654f, 944f), FrameDamage.Between(previous, current, 1920, 1080));
    }

    [Fact]
    public void Changes_whose_joint_bounds_add_less_than_a_rectangle_costs_are_redrawn_as_one()
    {
        var previous = new[] { Background, Card(100f, 100f), Panel, Card(400f, 100f) };
        var current = new[] { Background, Card(110f, 100f), Panel, Card(410f, 100f) };

        // Apart, the two rectangles cover 2 * 154 * 144 = 44352 pixels; their joint bounds cover
        // 454 * 144 = 65376. Joining adds 21024 pixels, which is below the 100000 passed in the
        // second call but not worth it under the default.
        Assert.Equal(2, FrameDamage.Regions(previous, current, 1920, 1080).Count);
        Assert.Equal(new[] { new PixelRect(98f, 98f, 454f, 144f) }, FrameDamage.Regions(previous, current, 1920, 1080, joinBelowPixels: 100_000f));
    }

    [Fact]
    public void More_changes_than_the_limit_are_joined_into_that_many_rectangles_that_cover_them_all()
    {
        var previous = new List<DrawCall> { Background };
        var current = new List<DrawCall> { Background };
        for (var i = 0; i < 12; i++)
        {
            // The cards step 150 pixels to the right and cycle through three rows, so the 12 moves
            // are spread out and cannot be covered by 4 rectangles without joining.
            previous.Add(Card(i * 150f, (i % 3) * 300f));
            current.Add(Card((i * 150f) + 5f, (i % 3) * 300f));
        }

        var regions = FrameDamage.Regions(previous, current, 1920, 1080, maxRegions: 4);

        Assert.InRange(regions.Count, 1, 4);
        foreach (var moved in previous.Skip(1).Concat(current.Skip(1)))
        {
            var bounds = FrameDamage.Bounds(moved);
            // An intersection equal to the bounds means the rectangle contains them whole. Both
            // old and new positions are checked, because the old one has to be painted over.
            Assert.Contains(regions, r => r.Intersect(bounds) == bounds);
        }
    }

    [Fact]
    public void Many_small_changes_in_two_corners_are_redrawn_there_and_not_across_the_screen_between_them()
    {
        // A panel of 60 figures changed at each end of the screen (a settlement): more changes than are weighed
        // pair by pair, gathered near where they are rather than into the bounds of them all.
        var previous = new List<DrawCall> { Background };
        var current = new List<DrawCall> { Background };
        foreach (var corner in new[] { 20f, 1500f })
        {
            for (var i = 0; i < 60; i++)
            {
                // Six columns 60 apart and ten rows 30 apart: the blocks span x 20 to 360 and 1500
                // to 1840, which leaves the strip tested below free.
                var figure = new DrawCall(DrawCallKind.Text, new PixelRect(corner + ((i % 6) * 60f), 40f + ((i / 6) * 30f), 40f, 20f), Color.White, Screen) { Text = "1", FontSize = 20f };
                previous.Add(figure);
                current.Add(figure with { Text = "2" });
            }
        }

        var regions = FrameDamage.Regions(previous, current, 1920, 1080, maxRegions: 8);

        Assert.InRange(regions.Count, 2, 8);
        // Joining across the two blocks would put a rectangle over x 600 to 1400, so this fails if
        // even one region spans the gap.
        Assert.DoesNotContain(regions, r => r.Intersect(new PixelRect(600f, 0f, 800f, 1080f)) is { IsEmpty: false });
        foreach (var changed in current.Skip(1))
        {
            var bounds = FrameDamage.Bounds(changed);
            Assert.Contains(regions, r => r.Intersect(bounds) == bounds);
        }
    }

    [Fact]
    public void Pictures_drawn_in_another_order_damage_everything_between_the_matching_ends()
    {
        // The same two overlapping cards, the second brought to the front: no call changed, the pixels did.
        var previous = new[] { Background, Card(500f, 500f), Card(560f, 500f), Title };
        var current = new[] { Background, Card(560f, 500f), Card(500f, 500f), Title };

        // The cards together span x 500 to 700, which with the margin gives 498 and a width of
        // 204. Comparing the calls as sets would find no difference, so order has to count.
        Assert.Equal(new[] { new PixelRect(498f, 498f, 204f, 144f) }, FrameDamage.Regions(previous, current, 1920, 1080));
    }

    private static DrawCall Card(float x, float y) =>
        new(DrawCallKind.Sprite, new PixelRect(x, y, 140f, 140f), Color.White, Screen) { PicturePath = "back.png" };
}
