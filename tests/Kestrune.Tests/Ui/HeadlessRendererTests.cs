/*
 * Checks the renderer that records draw calls instead of painting, which the other UI tests rely
 * on for their evidence. One test draws a full frame and inspects the recorded calls; the other
 * breaks the required order of BeginFrame, balanced clips and EndFrame.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

public class HeadlessRendererTests
{
    [Fact]
    public void Records_the_frame_with_nested_clips_intersected_and_text_measured_approximately()
    {
        var renderer = new HeadlessRenderer(800, 600);
        renderer.BeginFrame();
        renderer.PushClip(new PixelRect(100, 100, 200, 200));
        // The second clip spans x 250 to 450 and y 50 to 150. Cut by the first, 100 to 300 both
        // ways, it leaves x 250 to 300 and y 100 to 150, a 50 by 50 square.
        renderer.PushClip(new PixelRect(250, 50, 200, 100));
        renderer.DrawText("Bet", new Vector2(260, 60), 20f, Color.White);
        renderer.PopClip();
        // This rectangle lies wholly outside the active clip but is still recorded, with its full
        // size and the clip kept beside it.
        renderer.FillRect(new PixelRect(0, 0, 10, 10), Color.Black);
        renderer.DrawSprite(new Sprite("cards/AS.png", 250, 350), new PixelRect(5, 5, 125, 175), Color.White, 90f);
        renderer.PopClip();
        renderer.EndFrame();

        Assert.Equal(3, renderer.Calls.Count);
        Assert.Equal(new PixelRect(100, 100, 200, 200), renderer.Calls[2].Clip);
        Assert.Equal(("cards/AS.png", 90f), (renderer.Calls[2].PicturePath, renderer.Calls[2].RotationDegrees));
        Assert.Equal(new PixelRect(250, 100, 50, 50), renderer.Calls[0].Clip);
        // Text counts as half its size per character: 3 * 20 * 0.5 = 30 wide and 20 high.
        Assert.Equal(new PixelRect(260, 60, 30, 20), renderer.Calls[0].Rect);
        Assert.Equal(new PixelRect(100, 100, 200, 200), renderer.Calls[1].Clip);
        Assert.Equal(new[] { "Bet" }, renderer.DrawnTexts());
        Assert.Equal(1, renderer.FramesDrawn);
    }

    [Fact]
    public void Unbalanced_clips_and_drawing_outside_a_frame_are_errors()
    {
        var renderer = new HeadlessRenderer();
        Assert.Throws<InvalidOperationException>(() => renderer.FillRect(new PixelRect(0, 0, 1, 1), Color.White));
        renderer.BeginFrame();
        // The failed pop leaves the frame open, so the next clip can be pushed; ending the frame
        // with that clip still in place must then throw.
        Assert.Throws<InvalidOperationException>(renderer.PopClip);
        renderer.PushClip(new PixelRect(0, 0, 5, 5));
        Assert.Throws<InvalidOperationException>(renderer.EndFrame);
    }
}
