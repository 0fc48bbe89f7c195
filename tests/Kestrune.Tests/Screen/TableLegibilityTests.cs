/*
 * Checks that the table stays readable, working on laid-out components rather than on drawn
 * pixels. Each test builds its own GameScreenFixture and disposes it at the end. One test scales
 * the font size of the scene's labels to the default window. The other opens the hint box and the
 * decision popup over a dealt round and intersects their screen rectangles with those of the texts
 * and cards that must stay in sight.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>Every text of the table large enough at the default window, and the boxes that open over the table clear of what a player keeps reading.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TableLegibilityTests
{
    /// <summary>The default window, 1280 × 720, shows the 1920 × 1080 reference at two thirds.</summary>
    private const float DefaultWindowScale = 720f / 1080f;

    [Fact]
    public void EveryTextOfTheTableIsAtLeastFourteenPixelsAtTheDefaultWindow()
    {
        using var table = new GameScreenFixture();
        // Inactive labels are included so that texts of closed boxes are measured too; the check
        // for a non-empty list keeps the test from passing on a scene without labels.
        var labels = table.Host.Scenes.ActiveScene!.FindComponents<Label>(includeInactive: true).ToList();
        Assert.NotEmpty(labels);

        // At two thirds, a font size of 21 gives exactly 14 px and passes, while 20 gives about
        // 13.3 px and is listed.
        var small = labels.Where(l => l.FontSize * DefaultWindowScale < 14f)
            .Select(l => $"{l.Object.Name} in {l.Object.Parent?.Name} ({l.FontSize * DefaultWindowScale:F1} px)")
            .ToList();
        Assert.True(small.Count == 0, "texts below 14 px: " + string.Join(", ", small));
    }

    [Fact]
    public void TheHintBoxAndThePopupLeaveTheBalanceTheStatisticsAndTheBoxLinesInSight()
    {
        using var table = new GameScreenFixture();
        table.Deal("5H 8C 8D QS 3C", "KS 9H 7D 4C 2S", "6D TH QH JS 2H");
        table.Press(Key.H);
        table.Screen.ToggleAllStatuses(true);
        table.Screen.ToggleDecissionPopup(true);
        // The rectangles are read right after the toggles without stepping a frame, so the layout
        // has to be run by hand first.
        table.Ui.Layout();

        var kept = new[]
            {
                "Table/TotalStatistics", "Table/Box1Statistics", "Table/Box2Statistics", "Table/Box1Status", "Table/Box2Status", "Table/DealerStatus",
                "Table/Dealer/Card5", "Table/Box1/Card5", "Table/Box2/Card5",
            }
            .Select(p => (Path: p, Rect: table.Find<UiRect>(p).ScreenRect))
            .ToList();
        var opened = new[] { "HintBox", "WrongDecisionPopup/Panel" }.Select(p => (Path: p, Rect: table.Find<UiRect>(p).ScreenRect)).ToList();

        // An empty rectangle intersects nothing, so an element that was never laid out would slip
        // through the overlap loop below.
        Assert.All(kept.Concat(opened), e => Assert.False(e.Rect.IsEmpty, e.Path + " is laid out"));
        foreach (var (over, overRect) in opened)
        {
            foreach (var (under, underRect) in kept)
            {
                Assert.True(overRect.Intersect(underRect).IsEmpty, $"{over} covers {under}");
            }
        }
    }
}
