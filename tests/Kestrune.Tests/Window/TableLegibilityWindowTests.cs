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

                var contrast = TextContrast.Of(shot, element, dump);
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

    private static bool Has(IReadOnlyList<UiDumpElement> dump, string path) => dump.Any(e => e.Path == path);
}
