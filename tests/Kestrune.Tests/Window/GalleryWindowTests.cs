/*
 * Starts the app as a separate process and judges it from outside, through its UI dump, its
 * capture file, its output and the pixels on the display. The dump says where an element should
 * be; the image helpers then check what is drawn there. Drawing and input happen in the other
 * process, so the tests wait for a condition before they assert. Each test deletes its capture
 * file, if it makes one, and expects exit code 0 from the app.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Window;

/// <summary>
/// The real app on the gallery scene in a Raylib window on the X display: what it captures, what the
/// screen shows, and how it answers a real pointer and keyboard.
/// </summary>
[Collection(WindowCollection.Name)]
public class GalleryWindowTests
{
    private static readonly string[] Gallery = { "--scene", "gallery" };

    /// <summary>Elements whose fill is a known theme colour, so the capture can be checked at their dump rectangles.</summary>
    public static TheoryData<string, string> FilledElements => new()
    {
        { "Canvas/Buttons/Deal", "button" },
        { "Canvas/Buttons/Hint", "button" },
        { "Canvas/TextInputs/Email", "field" },
        { "Canvas/TextInputs/Password", "field" },
        { "Canvas/TextInputs/Short", "field" },
        { "Canvas/Layout/AddRow", "button" },
        { "Canvas/Layout/ClearRows", "button" },
    };

    [WindowFact]
    public void The_captured_gallery_shows_its_elements_where_the_ui_dump_puts_them_and_matches_the_screen()
    {
        // A pointer left over a button could show another colour than the normal one compared
        // below.
        AppWindowSession.ParkPointer();
        var capturePath = Path.Combine(Path.GetTempPath(), $"kestrune-gallery-{Guid.NewGuid():N}.png");
        using var app = AppWindowSession.Start(Gallery.Concat(new[] { "--size", "1920x1080", "--capture", capturePath, "--capture-after-frames", "10" }));
        try
        {
            var dump = app.WaitForUiDump(d => d.Any(e => e.Path == "Canvas/Buttons/Deal"));
            app.WaitForFile(capturePath);
            var capture = PngImage.Load(capturePath);

            Assert.Equal((1920, 1080), (capture.Width, capture.Height));
            Assert.True(capture.DistinctColours() > 500, $"The capture looks blank: {capture.DistinctColours()} colours.");
            // The rows are looped over here rather than fed to a theory, so one app run serves all
            // the elements.
            foreach (var (path, kind) in FilledElements.Select(row => ((string)row[0], (string)row[1])))
            {
                var element = dump.Single(e => e.Path == path);
                var expected = kind == "button" ? UiTheme.Default.ButtonNormalColor : UiTheme.Default.FieldColor;
                AssertFilledWith(capture, element, expected);
            }

            // Text is drawn in the title's rectangle, in the TrueType font, and nowhere just outside it.
            var title = dump.Single(e => e.Path == "Canvas/Title");
            Assert.Equal("Kestrune interface gallery", title.Text);
            Assert.True(ScreenRegions.BrightPixels(capture, (int)title.X, (int)title.Y, (int)title.Width, (int)title.Height) > 300);
            // The strip starts 2 pixels below the title and is 10 high; one bright pixel in it
            // means text has spilled out of its rectangle.
            Assert.Equal(0, ScreenRegions.BrightPixels(capture, (int)title.X, (int)(title.Y + title.Height + 2), (int)title.Width, 10));
            Assert.DoesNotContain("built-in bitmap font", app.Output);

            // The capture is a fresh render of what the window shows: the screen's own pixels agree with it.
            var screen = app.ScreenPixels();
            var difference = ScreenRegions.MeanDifference(capture, screen);
            // An average under 2 tolerates tiny differences, but a missing or shifted part of the
            // picture should push it higher.
            Assert.True(difference < 2.0, $"Screen and capture differ by {difference:F2} per channel on average.");

            Assert.Equal(0, app.Close());
            Assert.DoesNotContain("Unhandled exception", app.Output);
        }
        finally
        {
            File.Delete(capturePath);
        }
    }

    [WindowFact]
    public void An_idle_window_keeps_its_frame_and_a_click_and_typing_reach_the_widgets_on_screen()
    {
        AppWindowSession.ParkPointer();
        var capturePath = Path.Combine(Path.GetTempPath(), $"kestrune-gallery-{Guid.NewGuid():N}.png");
        using var app = AppWindowSession.Start(Gallery.Concat(new[] { "--size", "1920x1080", "--capture", capturePath, "--capture-after-frames", "5" }));
        try
        {
            var toggle = app.Element("Canvas/Toggles/Levels/On");
            var email = app.Element("Canvas/TextInputs/Email");
            app.WaitForFile(capturePath);
            var capture = PngImage.Load(capturePath);

            // Wait for the app's own frame on screen (the display may still show an older window's pixels).
            app.WaitUntil(() => ScreenRegions.MeanDifference(capture, app.ScreenPixels()) < 2.0, "the gallery's frame on screen");

            // Nothing moves, so nothing is redrawn, and the window must go on showing the same picture.
            var before = app.ScreenPixels();
            // The pause gives the app time for many idle frames. The difference must then be
            // exactly zero, so a flicker or a swapped stale buffer would show.
            Thread.Sleep(700);
            Assert.Equal(0.0, ScreenRegions.MeanDifference(before, app.ScreenPixels()));

            app.Click(toggle.Path);
            // Only the toggle's own rectangle is compared, since a small change would vanish in an
            // average over the full window.
            app.WaitUntil(() => ScreenRegions.MeanDifference(Region(app.ScreenPixels(), toggle), Region(before, toggle)) > 1.0, "the toggle to change on screen");

            app.Click(email.Path);
            AppWindowSession.ParkPointer();
            // Counted after the click, so whatever focus adds to the field belongs to the baseline
            // and only typed text raises the count.
            var emptyField = ScreenRegions.BrightPixels(Region(app.ScreenPixels(), email), 0, 0, (int)email.Width, (int)email.Height);
            app.Type("ace@club.example");
            app.WaitUntil(
                () => ScreenRegions.BrightPixels(Region(app.ScreenPixels(), email), 0, 0, (int)email.Width, (int)email.Height) > emptyField + 150,
                "the typed address to appear in the field");

            // Editing keys with a modifier come through as keys: select all, then delete it.
            app.PressKey("ctrl+a");
            app.PressKey("BackSpace");
            // The wait above has already seen more than 150 extra bright pixels, so falling under
            // 40 proves the text went away. The gap between the two limits leaves room for small
            // variations in the field.
            app.WaitUntil(
                () => ScreenRegions.BrightPixels(Region(app.ScreenPixels(), email), 0, 0, (int)email.Width, (int)email.Height) < emptyField + 40,
                "the field to be empty again");

            Assert.Equal(0, app.Close());
        }
        finally
        {
            File.Delete(capturePath);
        }
    }

    [WindowFact]
    public void After_something_moved_and_stopped_the_screen_shows_exactly_a_fresh_render_of_the_scene()
    {
        AppWindowSession.ParkPointer();
        var capturePath = Path.Combine(Path.GetTempPath(), $"kestrune-gallery-moved-{Guid.NewGuid():N}.png");

        // The capture comes at frame 600, about ten seconds in: after the card has swung and stopped.
        using var app = AppWindowSession.Start(Gallery.Concat(new[] { "--size", "1920x1080", "--capture", capturePath, "--capture-after-frames", "600" }));
        try
        {
            var animate = app.Element("Canvas/Layout/Animate");
            var card = app.Element("Canvas/Layout/MovingCard");
            // The card's pixels at rest, taken before the click, are what the movement is measured
            // against.
            var resting = Region(app.WaitUntilShown(), card);

            app.Click(animate.Path);
            AppWindowSession.ParkPointer();
            app.WaitUntil(() => ScreenRegions.MeanDifference(Region(app.ScreenPixels(), card), resting) > 5.0, "the card to move");
            Thread.Sleep(1200);
            // The same button stops the animation. From here on the picture has to settle before
            // frame 600.
            app.Click(animate.Path);
            AppWindowSession.ParkPointer();
            // A capture taken while the card was still moving would differ from the later screen
            // for a harmless reason, so the test stops here with a message about timing.
            Assert.False(File.Exists(capturePath), "The capture came before the animation stopped; the machine is too slow for this test's timing.");

            app.WaitForFile(capturePath);
            var capture = PngImage.Load(capturePath);
            var screen = app.ScreenPixels();
            // Every pixel counts here, unlike the averages used elsewhere: a trail of a few pixels
            // left behind by the moving card would disappear in a mean.
            var differing = ScreenRegions.DifferingPixels(capture, screen);
            if (differing > 0)
            {
                // Both images are written before the assertion throws. The cleanup removes only
                // capturePath, so these two copies survive for inspection.
                screen.Save(capturePath + ".screen.png");
                File.Copy(capturePath, capturePath + ".capture.png", overwrite: true);
            }

            Assert.True(differing == 0, $"{differing} pixels of the screen differ from a fresh render (both kept as {capturePath}.screen.png and .capture.png).");
            Assert.Equal(0, app.Close());
        }
        finally
        {
            File.Delete(capturePath);
        }
    }

    [WindowFact]
    public void A_resized_window_lays_the_gallery_out_again_and_shows_it_at_the_new_size()
    {
        AppWindowSession.ParkPointer();
        using var app = AppWindowSession.Start(Gallery.Concat(new[] { "--size", "1920x1080" }));
        app.Element("Canvas/Buttons/Deal");
        app.WaitUntilShown();

        app.Resize(1280, 720);
        // Waits for a dump whose canvas already has the new size; an earlier dump would still hold
        // the positions for 1920x1080.
        var dump = app.WaitForUiDump(d => d.Any(e => e.Path == "Canvas" && e.Width == 1280 && e.Height == 720));
        var deal = dump.Single(e => e.Path == "Canvas/Buttons/Deal");
        // The last argument is a number of decimal places, not a tolerance in pixels, so Y must
        // round to 120.0.
        Assert.Equal(120, deal.Y, 1);
        var screen = app.WaitUntilShown();

        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        AssertFilledWith(screen, deal, UiTheme.Default.ButtonNormalColor);
        Assert.Equal(0, app.Close());
    }

    [WindowFact]
    public void A_supersized_capture_is_a_whole_multiple_of_the_window_with_the_elements_scaled_in_place()
    {
        AppWindowSession.ParkPointer();
        var capturePath = Path.Combine(Path.GetTempPath(), $"kestrune-gallery-2x-{Guid.NewGuid():N}.png");
        // The app ends by itself after frame 12, so the file can be read once the process has
        // exited, with no separate wait for it.
        using var app = AppWindowSession.Start(Gallery.Concat(new[] { "--size", "960x540", "--capture", capturePath, "--capture-scale", "2", "--quit-after-frames", "12" }));
        try
        {
            var deal = app.Element("Canvas/Buttons/Deal");
            Assert.Equal(0, app.WaitForExit());
            var capture = PngImage.Load(capturePath);

            Assert.Equal((1920, 1080), (capture.Width, capture.Height));
            // The dump is in window pixels, while the capture has twice as many each way (960 * 2
            // = 1920), so position and size are both doubled.
            var doubled = deal with { X = deal.X * 2, Y = deal.Y * 2, Width = deal.Width * 2, Height = deal.Height * 2 };
            AssertFilledWith(capture, doubled, UiTheme.Default.ButtonNormalColor);
        }
        finally
        {
            File.Delete(capturePath);
        }
    }

    private static void AssertFilledWith(PngImage image, UiDumpElement element, Color expected)
    {
        // The sample starts an eighth of the shorter side in from the top left corner, and at
        // least 4 pixels, to stay clear of the edge. A height of 48 gives 6.
        var inset = Math.Max(4, (int)(Math.Min(element.Width, element.Height) / 8));
        var (r, g, b) = ScreenRegions.MeanColour(image, (int)element.X + inset, (int)element.Y + inset, 10, 10);
        // The three channel differences are added up, so being off by 4, 4 and 3 passes with 11,
        // while 4 in each channel fails with 12.
        var distance = Math.Abs(r - expected.RByte) + Math.Abs(g - expected.GByte) + Math.Abs(b - expected.BByte);
        Assert.True(distance < 12, $"{element.Path} at ({element.X}, {element.Y}) shows ({r:F0}, {g:F0}, {b:F0}), not {expected}.");
        // The colour alone would also match if the surroundings had the same fill, so the
        // element's edge must be visible where the dump puts it.
        var contrast = ScreenRegions.EdgeContrast(image, element.X, element.Y, element.Width, element.Height);
        Assert.True(contrast > 15, $"{element.Path} does not stand out from its surroundings at its dump rectangle (contrast {contrast:F1}).");
    }

    /// <summary>
    /// The crop has its own origin, which is why callers count its pixels from 0, 0. Fractions of a
    /// pixel are cut off by the casts.
    /// </summary>
    private static PngImage Region(PngImage image, UiDumpElement element) =>
        image.Crop((int)element.X, (int)element.Y, (int)element.Width, (int)element.Height);
}
