using Kestrune.Engine;

namespace Kestrune.Tests.Window;

/// <summary>The part of the screen a frame changes, from its draw calls and the previous frame's.</summary>
public class FrameDamageTests
{
    private static readonly PixelRect Screen = new(0f, 0f, 1920f, 1080f);

    private static readonly DrawCall Background = new(DrawCallKind.FillRect, Screen, Color.FromHex("#0F3A2C"), Screen);
    private static readonly DrawCall Panel = new(DrawCallKind.FillRoundedRect, new PixelRect(40f, 100f, 580f, 440f), Color.FromHex("#1B2230"), Screen) { Radius = 8f };
    private static readonly DrawCall Title = new(DrawCallKind.Text, new PixelRect(700f, 24f, 520f, 44f), Color.White, Screen) { Text = "Kestrune", FontSize = 44f };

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

        Assert.True(expected == damage, $"{change}: expected {expected?.ToString() ?? "none"}, got {damage?.ToString() ?? "none"}");
    }

    [Fact]
    public void A_first_frame_after_an_empty_one_is_damaged_everywhere_it_draws()
    {
        Assert.Equal(Screen, FrameDamage.Between(Array.Empty<DrawCall>(), new[] { Background, Title }, 1920, 1080));
    }

    private static DrawCall Card(float x, float y) =>
        new(DrawCallKind.Sprite, new PixelRect(x, y, 140f, 140f), Color.White, Screen) { PicturePath = "back.png" };
}
