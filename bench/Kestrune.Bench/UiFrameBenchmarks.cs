using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// One headless frame of an interface of 500 elements (20 panels, each with a vertical layout of buttons,
/// toggles, a slider, a text input and labels): input dispatch, the components' frame work and layout,
/// without a redraw; with the pointer moving over the buttons (hover changes, so a redraw into the
/// headless renderer too); and with a full redraw requested every frame.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private GameHost host = null!;
    private HeadlessInput input = null!;
    private int step;

    public int Elements { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new HeadlessBackend());
        input = new HeadlessInput();
        host.Services.Set<IRenderer>(new HeadlessRenderer(1920, 1080));
        host.Services.Set<IInputSource>(input);
        host.Scenes.Register("bench", Build);
        host.Scenes.LoadScene("bench");
        host.StepFrames(3);
        Elements = host.Scenes.ActiveScene!.FindComponents<UiRect>().Count() - 1;
        if (Elements != 500)
        {
            throw new InvalidOperationException($"The benchmark scene has {Elements} elements under the canvas instead of 500.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void IdleFrame() => host.RunFrame();

    [Benchmark]
    public void FrameWithPointerMovingOverButtons()
    {
        // Sweeps across the first row of panels, so hover enters and exits buttons most frames.
        step = (step + 1) % 400;
        input.MoveMouse(40 + (step * 4.5f), 130 + (step % 7 * 20));
        host.RunFrame();
    }

    [Benchmark]
    public void FrameWithFullRedraw()
    {
        host.RequestRedraw();
        host.RunFrame();
    }

    private static void Build(Scene scene)
    {
        var canvas = UiBuilder.AddCanvas(scene, "Canvas");
        for (var p = 0; p < 20; p++)
        {
            // 25 elements a panel: the panel, its title, the row holder, 8 buttons and 2 toggles with their captions, a slider, an input.
            var panel = UiBuilder.AddPanel(canvas.Object, "Panel" + p);
            panel.Rect.Place(UiAnchor.TopLeft, new Vector2(20 + (p % 5 * 380), -20 - (p / 5 * 265)), new Vector2(360, 250));
            var title = UiBuilder.AddLabel(panel.Object, "Title", "Panel " + p, 22f);
            title.Rect.Place(UiAnchor.TopLeft, new Vector2(10, -6), new Vector2(340, 28));
            var holder = UiBuilder.AddVerticalLayout(panel.Object, "Rows", spacing: 4f, padding: UiPadding.All(6f));
            holder.Object.GetComponent<UiRect>()!.Stretch(0, 0, 0, 36);
            for (var b = 0; b < 8; b++)
            {
                UiBuilder.AddButton(holder.Object, "Button" + b, "Button " + b).Rect.SizeDelta = new Vector2(0, 16);
            }

            for (var t = 0; t < 2; t++)
            {
                UiBuilder.AddToggle(holder.Object, "Toggle" + t, "Toggle " + t).Rect.SizeDelta = new Vector2(0, 16);
            }

            UiBuilder.AddSlider(holder.Object, "Slider", 0f, 1f, 0.5f).Rect.SizeDelta = new Vector2(0, 16);
            UiBuilder.AddTextInput(holder.Object, "Input", "Type here").Rect.SizeDelta = new Vector2(0, 16);
        }
    }
}
