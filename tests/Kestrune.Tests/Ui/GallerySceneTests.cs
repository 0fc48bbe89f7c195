/*
 * Runs the scene made by GallerySceneBuilder through a UiHost, as a broad check that the widgets
 * work together. The first test clicks, types and sets values, then reads the labels that the
 * scene's own handlers update. The second counts drawn frames to show that an idle scene is not
 * redrawn. Both find objects by path, so renaming one in the builder breaks them.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class GallerySceneTests
{
    [Fact]
    public void The_gallery_shows_every_widget_and_each_one_answers()
    {
        using var ui = new UiHost(GallerySceneBuilder.Build);
        var widgets = ui.Ui.BuildDump().Select(e => e.Widget).ToHashSet();
        // The first argument is the required subset, so further widget kinds in the dump do no
        // harm.
        Assert.Superset(new HashSet<string?> { "Image", "Label", "Button", "Toggle", "Slider", "TextInput" }, widgets);
        Assert.NotNull(ui.Scene.FindObject("Canvas/Layout/Rows")!.GetComponent<VerticalLayout>());

        ui.Click(ui.Find<Button>("Canvas/Buttons/Deal"));
        ui.Click(ui.Find<Button>("Canvas/Buttons/Disabled"));
        ui.Click(ui.Find<Button>("Canvas/Buttons/PictureButton"));
        // Three buttons were clicked but the count is 2, because the disabled one must not answer.
        Assert.Equal("Clicks: 2", ui.Find<Label>("Canvas/Buttons/Counter").Text);

        ui.Click(ui.Find<Toggle>("Canvas/Toggles/Levels/On"));
        // On and Off act as one choice: turning On on must turn Off off without a click on it.
        Assert.False(ui.Find<Toggle>("Canvas/Toggles/Levels/Off").IsOn);
        ui.Click(ui.Find<Toggle>("Canvas/Toggles/DrawKing"));
        Assert.Equal("DrawKing is marked for exchange.", ui.Find<Label>("Canvas/Status").Text);

        ui.Click(ui.Find<TextInput>("Canvas/TextInputs/Email"));
        ui.Type("player@example.com");
        ui.Press(Key.Enter);
        Assert.Equal("Submitted: player@example.com", ui.Find<Label>("Canvas/TextInputs/Submitted").Text);

        // Setting Value from code must notify listeners just as dragging would, or the label would
        // keep its old text.
        ui.Find<Slider>("Canvas/Sliders/MusicSlider").Value = 0.25f;
        Assert.Equal("0.25", ui.Find<Label>("Canvas/Sliders/MusicValue").Text);

        var rows = ui.Scene.FindObject("Canvas/Layout/Rows")!;
        Assert.Equal(3, rows.Children.Count);
        ui.Click(ui.Find<Button>("Canvas/Layout/AddRow"));
        Assert.Equal(4, rows.Children.Count);
        // The new row goes at the end, index 3 after the three existing rows.
        Assert.Equal("Buy Card", rows.Children[3].FindChild("Move")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_gallery_redraws_every_frame_only_while_its_animation_runs()
    {
        using var ui = new UiHost(GallerySceneBuilder.Build);
        ui.MoveTo(new System.Numerics.Vector2(5, 5));
        // The pointer move may itself cause drawing, so a few frames pass before the idle count is
        // taken.
        ui.Host.StepFrames(3);
        var idle = ui.Renderer.FramesDrawn;
        ui.Host.StepFrames(30);
        Assert.Equal(idle, ui.Renderer.FramesDrawn);

        var card = ui.Find<UiRect>("Canvas/Layout/MovingCard");
        var start = card.AnchoredPosition;
        ui.Click(ui.Find<Toggle>("Canvas/Layout/Animate"));
        // Read after the click, since the click can draw frames of its own. From here 30 steps
        // must give exactly 30 drawn frames.
        var moving = ui.Renderer.FramesDrawn;
        ui.Host.StepFrames(30);
        Assert.Equal(moving + 30, ui.Renderer.FramesDrawn);
        Assert.NotEqual(start, card.AnchoredPosition);

        ui.Click(ui.Find<Toggle>("Canvas/Layout/Animate"));
        // Switching the animation off must bring the scene back to rest, so the count may not rise
        // at all after this click.
        var stopped = ui.Renderer.FramesDrawn;
        ui.Host.StepFrames(30);
        Assert.Equal(stopped, ui.Renderer.FramesDrawn);
    }
}
