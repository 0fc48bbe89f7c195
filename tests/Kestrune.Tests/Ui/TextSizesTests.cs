using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class TextSizesTests
{
    public static TheoryData<int, int, int[], int[]> Screens => new()
    {
        // screen, sizes shown, sizes with the hidden panel too
        { 1920, 1080, new[] { 22, 30, 36 }, new[] { 22, 30, 36, 45 } },
        { 1280, 720, new[] { 15, 20, 24 }, new[] { 15, 20, 24, 30 } },
        // Square: the balance that the rule on the canvas sets at the start (0, by the width) counts, not the one it has now.
        { 960, 960, new[] { 11, 15, 18 }, new[] { 11, 15, 18, 22 } },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_sizes_are_the_font_sizes_scaled_by_canvas_and_objects_as_the_scene_will_draw_them(int width, int height, int[] shown, int[] all)
    {
        // Surveyed once built, before the scene has started.
        SortedSet<int>? beforeStart = null;
        using var ui = new UiHost(
            built =>
            {
                Build(built);
                beforeStart = TextSizes.Of(built.RootObjects, shownOnly: false);
            },
            width,
            height);
        var scene = ui.Scene;

        ui.Host.RequestRedraw();
        ui.Host.StepFrames(1);
        var drawn = ui.Renderer.Calls.Where(c => c.Kind == DrawCallKind.Text).Select(c => (int)MathF.Round(c.FontSize)).ToHashSet();
        Assert.Equal(shown, drawn.Order());
        Assert.Equal(shown, TextSizes.Of(scene.RootObjects, shownOnly: true));
        Assert.Equal(all, TextSizes.Of(scene.RootObjects, shownOnly: false));
        Assert.Equal(all, beforeStart!);
    }

    private static void Build(Scene scene)
    {
        var canvas = UiBuilder.AddCanvas(scene, "Canvas", new Vector2(1920f, 1080f), 0.5f);
        canvas.Object.AddComponent<WidthBalance>();
        UiBuilder.AddLabel(canvas.Object, "Title", "Title", 36f).Rect.Place(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(600f, 60f));
        UiBuilder.AddLabel(canvas.Object, "Body", "Body", 30f).Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 60f));
        var small = UiBuilder.AddElement(canvas.Object, "Small");
        small.Scale = new Vector3(0.5f, 0.5f, 1f);
        UiBuilder.AddLabel(small.Object, "Note", "Note", 44f).Rect.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(600f, 60f));
        var hidden = UiBuilder.AddElement(canvas.Object, "Hidden");
        UiBuilder.AddLabel(hidden.Object, "Later", "Later", 45f);
        hidden.Object.SetActive(false);
    }

    /// <summary>Scales its canvas by the screen's width only, set when the scene starts.</summary>
    private sealed class WidthBalance : Component, IScalerBalance
    {
        public float BalanceFor(Vector2 screenPixels) => 0f;

        protected override void Start() => Object.GetComponent<UiScaler>()!.MatchWidthOrHeight = 0f;
    }
}
