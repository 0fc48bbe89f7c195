using ScottPlot;

namespace Kestrune.Learning;

/// <summary>
/// Draws the session summary's two charts into PNGs in memory with ScottPlot (through SkiaSharp): the balance
/// after each deal as a line, and the stakes given up in each deal as bars. The colours are the table's, so
/// the pictures sit on the summary's panel as if drawn there.
/// </summary>
public static class SessionCharts
{
    public const int Width = 840;
    public const int Height = 330;

    private static readonly ScottPlot.Color Panel = ScottPlot.Color.FromHex("#0B2218");
    private static readonly ScottPlot.Color Cream = ScottPlot.Color.FromHex("#F4EBD0");
    private static readonly ScottPlot.Color Gold = ScottPlot.Color.FromHex("#E3B341");
    private static readonly ScottPlot.Color Loss = ScottPlot.Color.FromHex("#FF7A6B");
    private static readonly ScottPlot.Color GridLine = ScottPlot.Color.FromHex("#F4EBD0").WithAlpha(0.12);

    /// <summary>
    /// Draws a small chart and throws it away, so the plotting library and SkiaSharp have loaded and compiled
    /// their code before the summary first opens (about a sixth of a second the first time, then nothing).
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            var plot = NewPlot("Balance over deals", "Stakes");
            plot.Add.Scatter(new double[] { 0, 1 }, new double[] { 0, 1 });
            plot.Add.Bars(new double[] { 1 });
            _ = plot.GetImageBytes(64, 48, ImageFormat.Png);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            // The summary reports it when it opens.
        }
    }

    /// <summary>The balance after deal 1, 2, …, starting from 0 before the first deal.</summary>
    public static byte[] Balance(IReadOnlyList<double> balanceByDeal)
    {
        ArgumentNullException.ThrowIfNull(balanceByDeal);
        var plot = NewPlot("Balance over deals", "Stakes");
        var deals = new double[balanceByDeal.Count + 1];
        var balance = new double[balanceByDeal.Count + 1];
        for (var i = 0; i < balanceByDeal.Count; i++)
        {
            deals[i + 1] = i + 1;
            balance[i + 1] = balanceByDeal[i];
        }

        var zero = plot.Add.HorizontalLine(0);
        zero.Color = Cream.WithAlpha(0.45);
        zero.LineWidth = 1;
        var line = plot.Add.Scatter(deals, balance);
        line.Color = Gold;
        line.LineWidth = 3;
        line.MarkerSize = balanceByDeal.Count <= 60 ? 7 : 0;
        plot.Axes.SetLimitsX(0, Math.Max(1, balanceByDeal.Count));
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    /// <summary>The stakes the mistakes of deal 1, 2, … gave up, one bar a deal.</summary>
    public static byte[] GivenUp(IReadOnlyList<double> givenUpByDeal)
    {
        ArgumentNullException.ThrowIfNull(givenUpByDeal);
        var plot = NewPlot("Stakes given up per deal", "Stakes");
        var bars = new List<Bar>(givenUpByDeal.Count);
        for (var i = 0; i < givenUpByDeal.Count; i++)
        {
            if (givenUpByDeal[i] > 0)
            {
                bars.Add(new Bar { Position = i + 1, Value = givenUpByDeal[i], FillColor = Loss, LineWidth = 0, Size = 0.7 });
            }
        }

        plot.Add.Bars(bars);
        var highest = givenUpByDeal.Count == 0 ? 0 : givenUpByDeal.Max();
        plot.Axes.SetLimits(0.3, Math.Max(1, givenUpByDeal.Count) + 0.7, 0, highest > 0 ? highest * 1.15 : 1);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    private static Plot NewPlot(string title, string valueCaption)
    {
        var plot = new Plot();
        plot.Font.Set("DejaVu Sans");
        plot.FigureBackground.Color = Panel;
        plot.DataBackground.Color = Panel;
        plot.Axes.Color(Cream);
        plot.Grid.MajorLineColor = GridLine;
        plot.Axes.FrameColor(Cream.WithAlpha(0.35));
        plot.Title(title, 26);
        plot.Axes.Title.Label.ForeColor = Gold;
        plot.XLabel("Deal", 20);
        plot.YLabel(valueCaption, 20);
        foreach (var axis in plot.Axes.GetAxes())
        {
            axis.TickLabelStyle.FontSize = 18;
        }

        // Whole deals only on the deal axis.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        return plot;
    }
}
