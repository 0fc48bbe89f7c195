using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Kestrune.Tests.Window;

/// <summary>
/// The hint with its values in the real window: asked for with H, the working line first, then every
/// option's value; the balance and the statistics stay shown. The screen is kept as a PNG beside the tests,
/// and the frame statistics the app logged meanwhile are written to the test's output.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HintValuesWindowTests(ITestOutputHelper output)
{
    private const string HintBox = "GameCanvas/HintBox/";

    private static string ShotsFolder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots")).FullName;

    [WindowFact]
    public void TheHintShowsEveryOptionsValueInTheRealWindow()
    {
        using var app = AppWindowSession.Start(new[] { "--scene", GameSceneBuilder.SceneName, "--size", "1600x900", "--frame-stats" });
        app.Element("GameCanvas/Table/Deal");
        Thread.Sleep(1500);
        app.PressKey("space");
        app.WaitForUiDump(d => d.Any(e => e.Path == "GameCanvas/Table/MoveButtons/Bet"));

        // A quiet stretch first, so that the frame statistics of the hint's seconds are its own.
        Thread.Sleep(5500);
        app.PressKey("h");
        var working = app.WaitForUiDump(d => d.Any(e => e.Path == HintBox + "Values/Caption"));
        var rows = app.WaitForUiDump(d => ValueRows(d).Count > 0, TimeSpan.FromSeconds(20));
        output.WriteLine("first caption: " + working.First(e => e.Path == HintBox + "Values/Caption").Text);

        Assert.Equal(HintBoxView.ValuesCaption, rows.First(e => e.Path == HintBox + "Values/Caption").Text);
        Assert.StartsWith("Probability No Game: ", rows.First(e => e.Path == HintBox + "Result").Text);
        Assert.All(ValueRows(rows), v => Assert.Matches(@"^-?\d+\.\d{3}$", v));
        Assert.True(ValueRows(rows).Count >= 20, "a fresh box has twenty and more options");
        Assert.Contains(rows, e => e.Path == "GameCanvas/Table/TotalStatistics/Total");
        Assert.Contains(rows, e => e.Path == "GameCanvas/Table/Box1Statistics/Balance");

        // The cards the best option keeps are marked (a fold keeps none).
        var best = rows.First(e => Regex.IsMatch(e.Path, "^" + Regex.Escape(HintBox) + @"Values/Column1/[^/]+/Option$")).Text;
        var kept = rows.Count(e => e.Path.StartsWith("GameCanvas/Table/Box1/", StringComparison.Ordinal) && e.Text == "KEEP");
        output.WriteLine($"best: {best}, cards marked as kept: {kept}");
        Assert.True(best == "Fold" ? kept == 0 : kept > 0, $"best {best} with {kept} cards marked");

        Thread.Sleep(900);
        var shot = app.ScreenPixels();
        shot.Save(Path.Combine(ShotsFolder, "table-hint-values.png"));

        // The next statistics line covers the seconds in which the hint opened and its values arrived.
        Thread.Sleep(5000);
        foreach (var line in app.Output.Split('\n').Where(l => l.Contains("Frame stats", StringComparison.Ordinal)))
        {
            output.WriteLine(line.Trim());
        }
    }

    private static List<string> ValueRows(IReadOnlyList<UiDumpElement> dump) => dump
        .Where(e => Regex.IsMatch(e.Path, "^" + Regex.Escape(HintBox) + @"Values/Column\d/[^/]+/Value$"))
        .Select(e => e.Text ?? string.Empty)
        .ToList();
}
