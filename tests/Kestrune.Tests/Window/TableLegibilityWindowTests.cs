using System.Globalization;
using System.Text;

namespace Kestrune.Tests.Window;

/// <summary>
/// A round at the default 1280 × 720 window, captured at each step, and every text on the table measured in
/// the capture where the UI dump puts it: the contrast between its strongest stroke and its background
/// (the most common shade in its rectangle) is at least 4.5 : 1. The captures and the measures are kept in
/// window-shots/ beside the tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TableLegibilityWindowTests
{
    private const string Table = "GameCanvas/Table/";

    private static string ShotsFolder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots")).FullName;

    [WindowFact]
    public void EveryTextAtTheTableStandsOutFromItsBackgroundAtEachStepOfARound()
    {
        using var app = AppWindowSession.Start(new[] { "--scene", GameSceneBuilder.SceneName, "--size", "1280x720" });
        app.Element(Table + "Deal");
        Thread.Sleep(1500);
        AppWindowSession.ParkPointer();

        var report = new StringBuilder();
        var weak = new List<string>();
        void Step(string name, IReadOnlyList<UiDumpElement> dump)
        {
            AppWindowSession.ParkPointer();

            // The table's motion (a deal takes about 0.8 s) has come to rest before the capture; the dump is read
            // again, as chips that left the cloth meanwhile are gone from it.
            Thread.Sleep(900);
            dump = app.WaitForUiDump();
            var shot = app.ScreenPixels();
            shot.Save(Path.Combine(ShotsFolder, $"legible-{name}.png"));
            // A control that cannot be pressed now is shown faded on purpose; its texts are not read as the others.
            var disabled = dump.Where(e => e.Widget is "Button" or "Toggle" && !e.Interactable).Select(e => e.Path + "/").ToList();
            foreach (var element in dump.Where(e => e.Path.StartsWith("GameCanvas/", StringComparison.Ordinal) && !string.IsNullOrWhiteSpace(e.Text) && e.Widget == "Label"))
            {
                if (disabled.Any(d => element.Path.StartsWith(d, StringComparison.Ordinal)))
                {
                    continue;
                }

                var contrast = Contrast(shot, element, InsetFor(element, dump));
                if (contrast is not { } ratio)
                {
                    continue;
                }

                report.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{name}\t{ratio:F2}\t{element.Path}\t{element.Text!.Replace('\n', ' ')}"));
                if (ratio < 4.5)
                {
                    weak.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: {element.Path} \"{element.Text}\" {ratio:F2}"));
                }
            }
        }

        Step("waiting", app.WaitForUiDump());
        app.Click(Table + "Deal");
        Step("dealt", app.WaitForUiDump(d => Has(d, Table + "MoveButtons/Bet")));
        app.Click(Table + "Box1/Card1");
        Thread.Sleep(150);
        app.Click(Table + "Box1/Card2");
        Step("marked", app.WaitForUiDump(d => d.Any(e => e.Path == Table + "MoveButtons/Draw" && e.Interactable)));
        app.Click(Table + "MoveButtons/Draw");
        Step("drawn", app.WaitForUiDump(d => Has(d, Table + "Box2Current")));
        app.Click(Table + "MoveButtons/Bet");
        Step("bet", app.WaitForUiDump(d => Has(d, Table + "Box1Current")));
        app.Click(Table + "MoveButtons/Bet");
        var settled = app.WaitForUiDump(d => Has(d, Table + "DealerStatus/Text"));
        if (Has(settled, Table + "AnteBuyGame/Button"))
        {
            Step("buy-game", settled);
            app.Click(Table + "AnteBuyGame/Button");
            settled = app.WaitForUiDump(d => !Has(d, Table + "AnteBuyGame/Button"));
        }

        Step("settled", settled);
        File.WriteAllText(Path.Combine(ShotsFolder, "legibility.tsv"), report.ToString());
        Assert.True(weak.Count == 0, "texts below 4.5 : 1 — " + string.Join("; ", weak));
    }

    /// <summary>
    /// The contrast ratio of a text in the capture: the background is the most common shade in the element's
    /// rectangle, the text its pixel farthest from it in luminance. The rectangle is taken 3 pixels in from its
    /// edges, so that the border of a button the text fills is not read as the text. None for an element
    /// outside the window.
    /// </summary>
    private static double? Contrast(PngImage shot, UiDumpElement element, int inset)
    {
        var (left, top) = ((int)Math.Max(0, element.X + inset), (int)Math.Max(0, element.Y + inset));
        var (right, bottom) = ((int)Math.Min(shot.Width, element.X + element.Width - inset), (int)Math.Min(shot.Height, element.Y + element.Height - inset));
        if (right - left < 4 || bottom - top < 4)
        {
            return null;
        }

        var counts = new Dictionary<int, int>();
        var luminances = new List<double>((right - left) * (bottom - top));
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var (r, g, b) = shot[x, y];
                var key = (r >> 3 << 10) | (g >> 3 << 5) | (b >> 3);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                luminances.Add(Luminance(r, g, b));
            }
        }

        var common = counts.MaxBy(c => c.Value).Key;
        var background = Luminance((byte)((common >> 10) << 3), (byte)(((common >> 5) & 31) << 3), (byte)((common & 31) << 3));
        var text = luminances.MaxBy(l => Math.Abs(l - background));
        return (Math.Max(text, background) + 0.05) / (Math.Min(text, background) + 0.05);
    }

    /// <summary>
    /// How far in from its edges a text is read: 3 pixels when its rectangle reaches the edge of the control it
    /// belongs to (whose border is not the text), none when it lies wholly inside it, so that a thin letter at
    /// the edge of its own rectangle (the key "I") is read at all.
    /// </summary>
    private static int InsetFor(UiDumpElement element, IReadOnlyList<UiDumpElement> dump)
    {
        const int border = 3;
        var cut = element.Path.LastIndexOf('/');
        var parent = cut > 0 ? dump.FirstOrDefault(e => e.Path == element.Path[..cut]) : null;
        if (parent is null)
        {
            return border;
        }

        var inside = element.X - parent.X >= border && element.Y - parent.Y >= border &&
            parent.X + parent.Width - (element.X + element.Width) >= border &&
            parent.Y + parent.Height - (element.Y + element.Height) >= border;
        return inside ? 0 : border;
    }

    private static double Luminance(byte r, byte g, byte b) => (0.2126 * Linear(r)) + (0.7152 * Linear(g)) + (0.0722 * Linear(b));

    private static double Linear(byte channel)
    {
        var c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static bool Has(IReadOnlyList<UiDumpElement> dump, string path) => dump.Any(e => e.Path == path);
}
