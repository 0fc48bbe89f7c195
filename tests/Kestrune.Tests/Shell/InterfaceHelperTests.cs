/*
 * Covers small helpers of the interface: screenshot names and keys, the scaling balance for the
 * screen's shape, focus handling and the slider's text label. Pure functions are called directly.
 * The rest run in a UiHost, which builds a tiny scene from a callback, after which the test
 * presses keys or calls the component and reads the result. Where a helper depends on time or on
 * the screen, the test supplies a fixed clock, a headless capture or a chosen window size.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Tests.Engine;
using Kestrune.Tests.Ui;

namespace Kestrune.Tests.Shell;

[Collection(HostCollection.Name)]
public sealed class InterfaceHelperTests
{
    /// <summary>
    /// The cases mix one-digit and two-digit parts: 5 March at 14:07:09 gives 20250305_140709, and
    /// midnight gives 000000.
    /// </summary>
    [Theory]
    [InlineData(2025, 3, 5, 14, 7, 9, "Screenshot_20250305_140709.png")]
    [InlineData(2025, 1, 11, 9, 5, 3, "Screenshot_20250111_090503.png")]
    [InlineData(2025, 11, 1, 0, 0, 0, "Screenshot_20251101_000000.png")]
    [InlineData(2026, 12, 24, 23, 2, 34, "Screenshot_20261224_230234.png")]
    [InlineData(2025, 12, 31, 12, 0, 0, "Screenshot_20251231_120000.png")]
    public void ScreenshotNamesUseTheZeroPaddedDateAndTheTwentyFourHourTime(int y, int mo, int d, int h, int mi, int s, string expected) =>
        Assert.Equal(expected, ScreenshotManager.FileNameFor(new DateTime(y, mo, d, h, mi, s)));

    [Fact]
    public void NamesOfTheSameDayAndOfMorningAndEveningNeverMeet()
    {
        // 1 November and 11 January, 2 a.m. and 2 p.m.: each moment has a name of its own, and names sort by time.
        var moments = new[]
        {
            new DateTime(2025, 1, 11, 2, 0, 0), new DateTime(2025, 1, 11, 14, 0, 0),
            new DateTime(2025, 11, 1, 2, 0, 0), new DateTime(2025, 11, 1, 14, 0, 0),
        };
        // Without padding, 11 January and 1 November would both read 2025111, and a twelve-hour
        // clock would give 2 a.m. and 2 p.m. the same digits.
        var names = moments.Select(ScreenshotManager.FileNameFor).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // The moments are listed in order of time, so an ordinal sort must leave the names where
        // they are.
        Assert.Equal(names, names.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void F12CapturesIntoTheFolderWithoutLosingAnEarlierShotAndF11TogglesTheHud()
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-shots-").FullName;
        try
        {
            using var ui = new UiHost(scene =>
            {
                var hud = scene.CreateObject("Hud");
                scene.CreateObject("Shots").AddComponent<ScreenshotManager>(m =>
                {
                    m.hud = hud;
                    m.screenshotFolder = folder;
                    // The clock stands still, so every shot asks for the same name and the
                    // numbering has to tell them apart.
                    m.clock = () => new DateTime(2025, 1, 11, 9, 5, 3);
                });
            });
            var capture = new HeadlessScreenCapture(ui.Host);
            // The capture needs the finished host, so it is registered after the scene is built
            // but before the first key press.
            ui.Host.Services.Set<IScreenCapture>(capture);
            // This file occupies the plain name, so the first shot must become _2 and the second
            // _3.
            File.WriteAllText(Path.Combine(folder, "Screenshot_20250111_090503.png"), "an earlier shot");
            using var log = Log.Capture();

            ui.Press(Key.F12);
            ui.Press(Key.F12);
            ui.Press(Key.F11);

            Assert.Equal(
                new[] { "Screenshot_20250111_090503_2.png", "Screenshot_20250111_090503_3.png" },
                capture.Captures.Select(c => Path.GetFileName(c.Path)));
            Assert.All(capture.Captures, c => Assert.Equal(1, c.Scale));
            Assert.True(log.Contains(LogLevel.Information, "Capturing screenshot: " + Path.Combine(folder, "Screenshot_20250111_090503_2.png")));
            var hud = ui.Scene.FindObject("Hud")!;
            Assert.False(hud.ActiveSelf);
            ui.Press(Key.F11);
            Assert.True(hud.ActiveSelf);

            // An inactive object gets no updates, so F12 must leave the count at 2.
            ui.Scene.FindObject("Shots")!.SetActive(false);
            ui.Press(Key.F12);
            Assert.Equal(2, capture.Captures.Count);

            // Active again and asked for a large capture: the default multiple of the screen resolution.
            var shots = ui.Scene.FindObject("Shots")!;
            shots.SetActive(true);
            shots.GetComponent<ScreenshotManager>()!.useSuperSize = true;
            ui.Press(Key.F12);
            Assert.Equal(3, capture.Captures.Count);
            Assert.Equal(8, capture.Captures[2].Scale);
            // The numbering goes on from _3, although the object was switched off and on in
            // between.
            Assert.Equal("Screenshot_20250111_090503_4.png", Path.GetFileName(capture.Captures[2].Path));
        }
        finally
        {
            // Runs after the host declared inside the try is disposed, and also when an assertion
            // fails, so no folder stays behind.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The sizes close in on the border between the two balances: 1750 by 1000 is a ratio of 1.75
    /// and gets 0.7, while 1749 by 1000 is 1.749 and gets 0.13. Portrait falls on the low side, at
    /// about 0.56.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.7f)]
    [InlineData(1440, 1080, 0.13f)]
    [InlineData(1750, 1000, 0.7f)]
    [InlineData(1749, 1000, 0.13f)]
    [InlineData(1080, 1920, 0.13f)]
    [InlineData(2560, 1080, 0.7f)]
    public void TheScalingBalanceFollowsTheScreensShape(int width, int height, float balance)
    {
        using var ui = new UiHost(
            scene =>
            {
                var canvas = UiBuilder.AddCanvas(scene, "Canvas");
                canvas.Object.AddComponent<AspectRatioFixer>();
            },
            width,
            height);
        Assert.Equal(balance, ui.Scene.FindObject("Canvas")!.GetComponent<UiScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void WithoutAScalingComponentTheFixerWarnsAndChangesNothing()
    {
        // Opened before the host, so a warning given while the scene starts is caught as well.
        using var log = Log.Capture();
        using var ui = new UiHost(
            scene =>
            {
                UiBuilder.AddCanvas(scene, "Canvas");
                // The canvas has a scaler but this object has none. The fixer must warn and not
                // reach for the scaler of another object.
                scene.CreateObject("Loose").AddComponent<AspectRatioFixer>();
            },
            1440,
            1080);
        ui.Host.StepFrames(1);

        Assert.True(log.Contains(LogLevel.Warning, "AspectRatioFixer on 'Loose' has no scaling component"));
        // At 1440 by 1080 a working fixer would have set 0.13, so any other value shows that the
        // canvas was left alone.
        Assert.NotEqual(0.13f, ui.Scene.FindObject("Canvas")!.GetComponent<UiScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void FocusMovedByTheCheckerMovesTheHoverAndCanGoBackToTheRememberedElement()
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            canvas.Object.AddComponent<SelectableChecker>();
            UiBuilder.AddTextInput(canvas.Object, "Email", "E-mail").Rect.Place(UiAnchor.Center, new Vector2(0, 200), new Vector2(500, 60));
            UiBuilder.AddButton(canvas.Object, "Login", "Login").Rect.Place(UiAnchor.Center, new Vector2(0, 0), new Vector2(240, 64));
        });
        var checker = SelectableChecker.Instance!;
        var email = ui.Find<TextInput>("Canvas/Email");
        var login = ui.Find<Button>("Canvas/Login");
        // With false the element focused before is not remembered, which is why previousSelectable
        // is still null below.
        checker.SetSelectableAndFocus(email, false);
        Assert.Same(email, ui.Ui.Focused);
        Assert.True(email.IsHovered);
        Assert.Null(checker.previousSelectable);

        // With true the checker stores the e-mail field before it moves on, and the later return
        // depends on that.
        checker.SetSelectableAndFocus(login, true);
        Assert.Same(login, ui.Ui.Focused);
        Assert.Same(email, checker.previousSelectable);
        // The hover must leave the old element too, or two elements would look selected at once.
        Assert.False(email.IsHovered);
        Assert.True(login.IsHovered);

        checker.SetSelectableAndFocusToPrevious();
        Assert.Same(email, ui.Ui.Focused);
        Assert.False(login.IsHovered);
        Assert.True(email.IsHovered);
    }

    [Fact]
    public void TabWrapsAroundAFormAndShiftTabGoesBack()
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            canvas.Object.AddComponent<SelectableChecker>();
            UiBuilder.AddTextInput(canvas.Object, "Email", "E-mail").Rect.Place(UiAnchor.Center, new Vector2(0, 200), new Vector2(500, 60));
            UiBuilder.AddTextInput(canvas.Object, "Password", "Password", isPassword: true).Rect.Place(UiAnchor.Center, new Vector2(0, 100), new Vector2(500, 60));
            UiBuilder.AddButton(canvas.Object, "Login", "Login").Rect.Place(UiAnchor.Center, new Vector2(0, 0), new Vector2(240, 64));
        });
        var email = ui.Find<TextInput>("Canvas/Email");
        var login = ui.Find<Button>("Canvas/Login");
        email.Focus();

        // The order is Email, Password, Login and then Email again; Shift+Tab from Email wraps the
        // other way, to Login.
        ui.Press(Key.Tab);
        Assert.Equal("Password", ui.Ui.Focused!.Object.Name);
        ui.Press(Key.Tab);
        Assert.Same(login, ui.Ui.Focused);
        ui.Press(Key.Tab);
        Assert.Same(email, ui.Ui.Focused);
        ui.Press(Key.Tab, Key.LeftShift);
        Assert.Same(login, ui.Ui.Focused);

        // Shift held down since an earlier frame (as a player holds it while tapping Tab) goes up as well.
        ui.Input.KeyDown(Key.RightShift);
        // These frames make the shift press an old one, so the Tab below must look at the key
        // being held and not at its having just gone down.
        ui.Host.StepFrames(2);
        ui.Press(Key.Tab);
        Assert.Equal("Password", ui.Ui.Focused!.Object.Name);
        ui.Press(Key.Tab);
        Assert.Same(email, ui.Ui.Focused);
        ui.Input.KeyUp(Key.RightShift);
        ui.Host.StepFrames(2);
        // From Email a plain Tab leads to Password. If the shift were still taken as held, the
        // focus would wrap to Login.
        ui.Press(Key.Tab);
        Assert.Equal("Password", ui.Ui.Focused!.Object.Name);
    }

    /// <summary>
    /// The format decides the rounding: F0 turns 0.666 into 1, while F2 keeps 0.25 whole.
    /// </summary>
    [Theory]
    [InlineData("F0", 0.666f, "1")]
    [InlineData("", 0.5f, "0.5")]
    [InlineData("F2", 0.25f, "0.25")]
    public void ASlidersValueIsWrittenIntoTheLabelsOnItsObject(string format, float value, string expected)
    {
        using var ui = new UiHost(scene =>
        {
            var canvas = UiBuilder.AddCanvas(scene, "Canvas");
            var label = UiBuilder.AddLabel(canvas.Object, "Value", "?");
            label.Object.AddComponent<TextTools>(t => t.textFormat = format);
        });
        // The method is called as a slider would call it, so no slider is needed; the label it
        // writes to sits on the same object.
        ui.Scene.FindObject("Canvas/Value")!.GetComponent<TextTools>()!.SetTextFromSlider(value);
        Assert.Equal(expected, ui.Find<Label>("Canvas/Value").Text);
    }
}
