/*
 * Tests taking screenshots and hiding the interface by sending keys to a headless table and
 * inspecting the draw calls of its frames. The constructor puts a FrameKeepingCapture into the
 * host's services and points the scene's ScreenshotManager at a temporary folder, which has to
 * happen before a test presses F12. Frame gives what was last drawn on the table, while
 * capture.Frames holds what was drawn for each picture; comparing them shows what is on screen but
 * not in the file. Dispose ends the table first and then deletes the folder.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Screen;

[Collection(HostCollection.Name)]
public sealed class TableScreenshotTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-table-shots-").FullName;
    private readonly GameScreenFixture table = new();
    private readonly FrameKeepingCapture capture;

    public TableScreenshotTests()
    {
        capture = new FrameKeepingCapture(table.Host, table.Renderer);
        table.Host.Services.Set<IScreenCapture>(capture);
        Shots.screenshotFolder = folder;
    }

    public void Dispose()
    {
        table.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private ScreenshotManager Shots => table.Host.Scenes.ActiveScene!.FindComponents<ScreenshotManager>().Single();

    /// <summary>
    /// Copied into a list so that a frame kept in a variable can still be compared after later
    /// frames have been drawn.
    /// </summary>
    private List<DrawCall> Frame => table.Renderer.Calls.ToList();

    /// <summary>The texts of a frame that are not printed on a chip lying on the cloth.</summary>
    private List<DrawCall> InterfaceTexts(List<DrawCall> frame)
    {
        // Only chips that are active count; the place of a chip that is not staked must not excuse
        // a text drawn there.
        var chips = table.Host.Scenes.ActiveScene!.FindComponents<StakeSpots>()
            .SelectMany(s => new[] { s.anteChip, s.betChip, s.insuranceChip })
            .Where(c => c.ActiveInHierarchy)
            .Select(c => c.GetComponent<UiRect>()!.ScreenRect)
            .ToList();
        return frame.Where(c => c.Kind == DrawCallKind.Text && !chips.Any(r => r.Intersect(c.Rect) == c.Rect)).ToList();
    }

    /// <summary>
    /// The kind is tested first, so the picture path is read only for sprites.
    /// </summary>
    private static bool IsFelt(DrawCall call) => call.Kind == DrawCallKind.Sprite && call.PicturePath!.EndsWith("felt.png", StringComparison.Ordinal);

    [Fact]
    public void F12TakesAScreenshotAtTheTableAndF11HidesAndShowsItsInterface()
    {
        table.Press(Key.F12);
        Assert.Single(capture.Captures);
        Assert.StartsWith(Path.Combine(folder, "Screenshot_"), capture.Captures[0].Path, StringComparison.Ordinal);

        var tableGroup = table.Host.Scenes.ActiveScene!.FindObject("GameCanvas/Table")!;
        table.Press(Key.F11);
        Assert.True(Shots.IsHudHidden);
        // The table's group stays active under F11, so hiding the interface must not be done by
        // switching off the whole table.
        Assert.True(tableGroup.ActiveInHierarchy);
        table.Press(Key.F11);
        Assert.False(Shots.IsHudHidden);
        Assert.True(tableGroup.ActiveInHierarchy);
    }

    [Fact]
    public void F11HidesTheButtonsPanelsAndTextsButNeverTheFeltAndTheCards()
    {
        // Space deals cards that the test does not choose, so it compares picture paths and counts
        // instead of naming cards. Marking the first card brings up the "EXCHANGE" text looked for
        // below.
        table.Press(Key.Space);
        table.Mark(0);
        var shown = Frame;
        // The set keeps one entry per picture path, so the dealer's face-down cards, which share
        // the back, count once.
        var cardPictures = table.Screen.dealerCardImages.Concat(table.Screen.box1CardImages)
            .Where(i => i.IsActiveAndEnabled && i.Sprite != null)
            .Select(i => i.Sprite!.Path)
            .ToHashSet();
        Assert.Contains(shown, c => c.Kind == DrawCallKind.Text && c.Text == "Deal");
        Assert.Contains(shown, c => c.Kind == DrawCallKind.Text && c.Text == "EXCHANGE");

        table.Press(Key.F11);
        var hidden = Frame;
        Assert.Contains(hidden, IsFelt);
        var drawnPictures = hidden.Where(c => c.Kind == DrawCallKind.Sprite && c.PicturePath != null).Select(c => c.PicturePath!).ToHashSet();
        Assert.True(cardPictures.Count >= 6, "the five faces of box 1, the dealer's open card and the backs");
        Assert.True(cardPictures.IsSubsetOf(drawnPictures), "missing: " + string.Join(", ", cardPictures.Except(drawnPictures).Select(Path.GetFileName)) + " drawn: " + string.Join(", ", drawnPictures.Select(Path.GetFileName)));

        // No text, no panel, no button: only the felt, the card pictures and the ante chips lying on the cloth
        // (their discs and the amounts printed on them) are drawn.
        var chips = new[] { "Table/Box1Stakes/Ante/Chip", "Table/Box2Stakes/Ante/Chip" }.Select(p => table.Find<Image>(p).Rect.ScreenRect).ToList();
        // Every call that is not a sprite must lie wholly within one of the two ante chips; any
        // panel or button would fall outside them.
        Assert.All(hidden.Where(c => c.Kind != DrawCallKind.Sprite), c => Assert.Contains(chips, r => r.Intersect(c.Rect) == c.Rect));
        Assert.Equal(new[] { "ANTE", "1", "ANTE", "1" }, hidden.Where(c => c.Kind == DrawCallKind.Text).Select(c => c.Text));

        // The hidden controls take no keys and no clicks: the round stays as it is.
        var deals = table.Table.dealerStatistics.deal;
        // A bet by key, a deal by key and a deal by click are tried in turn; the empty move list
        // and the unchanged deal counter show that none got through.
        table.Press(Key.B);
        table.Press(Key.Space);
        table.Click("Deal");
        Assert.Empty(table.Table.box1Moves);
        Assert.Equal(deals, table.Table.dealerStatistics.deal);

        table.Press(Key.F11);
        var again = Frame;
        Assert.Contains(again, c => c.Kind == DrawCallKind.Text && c.Text == "Deal");
        Assert.Contains(again, c => c.Kind == DrawCallKind.Text && c.Text == "EXCHANGE");
        // The same key works once the interface is back, which shows that the round was still
        // waiting for box 1.
        table.Press(Key.B);
        Assert.Equal(new[] { Move.Bet }, table.Table.box1Moves);
    }

    [Fact]
    public void F11KeepsTheChipsStakedOnTheClothWithTheirAmounts()
    {
        table.Press(Key.Space);
        // Box 1 now has an ante and a bet on the cloth and box 2 only its ante, so three chips are
        // expected.
        table.Press(Key.B);
        var anteChip = table.Find<Image>("Table/Box1Stakes/Ante/Chip");
        var betChip = table.Find<Image>("Table/Box1Stakes/Bet/Chip");
        Assert.True(anteChip.Object.ActiveInHierarchy && betChip.Object.ActiveInHierarchy, "box 1's ante and bet are on the cloth");
        var chipRects = new[] { anteChip, betChip, table.Find<Image>("Table/Box2Stakes/Ante/Chip") }.Select(c => c.Rect.ScreenRect).ToList();
        var shown = Frame;

        table.Press(Key.F11);
        var hidden = Frame;

        // The chips are drawn as before: their discs and the amounts printed on them.
        foreach (var chip in chipRects)
        {
            Assert.Contains(hidden, c => c.Kind == DrawCallKind.FillRoundedRect && c.Rect == chip);
        }

        // The texts are read from the chip objects themselves, then checked against literals, so
        // the comparison with the drawn frame rests on known values.
        var printedOnChips = new[] { anteChip, betChip }.SelectMany(c => c.Object.GetComponentsInChildren<Label>()).Select(l => l.Text).ToList();
        Assert.Equal(new[] { "ANTE", "1", "BET", "2" }, printedOnChips);
        // The order matters here: box 1's ante and bet are drawn before box 2's ante.
        Assert.Equal(printedOnChips.Concat(new[] { "ANTE", "1" }), hidden.Where(c => c.Kind == DrawCallKind.Text).Select(c => c.Text));
        Assert.All(printedOnChips, text => Assert.Contains(shown, c => c.Kind == DrawCallKind.Text && c.Text == text));

        // Everything else that is not a picture lies on a chip: no panel, no button, no line of the interface.
        Assert.All(hidden.Where(c => c.Kind != DrawCallKind.Sprite), c => Assert.Contains(chipRects, r => r.Intersect(c.Rect) == c.Rect));
    }

    [Fact]
    public void AnElementShownWhileTheInterfaceIsHiddenStaysHiddenAndComesBackWithIt()
    {
        table.Press(Key.Space);
        table.Press(Key.F11);

        // The hint box opened by the round itself (not by a key, which the hidden interface does not take).
        table.Table.ShowHint(1);
        table.Host.StepFrames(2);
        // The hint box is active although none of its text is drawn, so hiding works on the
        // drawing and leaves the element's own state alone. That is why it can appear as soon as
        // F11 is pressed again.
        Assert.True(table.Screen.hintBox.ActiveInHierarchy);
        Assert.Empty(InterfaceTexts(Frame));

        table.Press(Key.F11);
        Assert.Contains(Frame, c => c.Kind == DrawCallKind.Text && c.Text == "HINT · RECOMMENDED MOVES");
    }

    [Fact]
    public void TheSavedNoticeShowsAfterTheCaptureAndIsNotInThePicture()
    {
        table.Press(Key.F12);

        Assert.Single(capture.Frames);
        // The first list is the frame rendered for the picture, the later Frame is what the player
        // sees after it; the notice may be only in the second.
        Assert.DoesNotContain(capture.Frames[0], c => c.Text == ScreenshotManager.NoticeText);
        Assert.Contains(capture.Frames[0], IsFelt);
        Assert.True(Shots.IsNoticeShown);
        Assert.Contains(Frame, c => c.Kind == DrawCallKind.Text && c.Text == ScreenshotManager.NoticeText);

        // A second capture while the notice shows leaves it out of the picture as well.
        table.Press(Key.F12);
        Assert.Equal(2, capture.Frames.Count);
        Assert.DoesNotContain(capture.Frames[1], c => c.Text == ScreenshotManager.NoticeText);

        // The notice goes by itself after a short while, also with the interface hidden meanwhile.
        table.Press(Key.F11);
        // The notice's seconds are turned into frames at 60 a second, with five more as a margin
        // for the last step.
        table.Host.StepFrames((int)(Shots.noticeSeconds * 60) + 5);
        Assert.False(Shots.IsNoticeShown);
        Assert.DoesNotContain(Frame, c => c.Text == ScreenshotManager.NoticeText);
    }

    [Fact]
    public void WithTheInterfaceHiddenTheNoticeStillShowsAndTheCaptureHoldsOnlyTheTable()
    {
        table.Press(Key.Space);
        table.Press(Key.F11);
        table.Press(Key.F12);

        // The ante chips stay visible with the interface hidden, so their printed texts are
        // filtered out before the list is expected to be empty.
        Assert.Empty(InterfaceTexts(capture.Frames[0]));
        Assert.Contains(capture.Frames[0], IsFelt);
        Assert.Contains(Frame, c => c.Kind == DrawCallKind.Text && c.Text == ScreenshotManager.NoticeText);
    }

    [Fact]
    public void AFailedCaptureShowsNoSavedNotice()
    {
        // The attempt is still recorded in Captures, which proves that F12 reached the capture and
        // that the notice is missing because of the result.
        capture.Succeeds = false;
        table.Press(Key.F12);
        Assert.Single(capture.Captures);
        Assert.False(Shots.IsNoticeShown);
    }

    /// <summary>The headless capture, keeping the draw calls of the frame each capture rendered.</summary>
    private sealed class FrameKeepingCapture(GameHost host, HeadlessRenderer renderer) : IScreenCapture
    {
        /// <summary>
        /// The actual capture is left to the headless one, whose list of paths and success switch
        /// are passed through; this class adds only the draw calls.
        /// </summary>
        private readonly HeadlessScreenCapture inner = new(host);

        public List<List<DrawCall>> Frames { get; } = new();

        public IReadOnlyList<(string Path, int Scale)> Captures => inner.Captures;

        public bool Succeeds
        {
            get => inner.Succeeds;
            set => inner.Succeeds = value;
        }

        public bool CaptureToPng(string path, int scale = 1)
        {
            var written = inner.CaptureToPng(path, scale);
            // The calls are copied after the inner capture has rendered and before anything else
            // is drawn. A failed capture adds an entry too, so Frames has one for each call that
            // returns.
            Frames.Add(renderer.Calls.ToList());
            return written;
        }
    }
}
