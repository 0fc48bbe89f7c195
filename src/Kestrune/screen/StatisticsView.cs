/*
 * Writes the statistics a caller hands in to the labels and switches their panels on or off; it
 * keeps no figures and polls for none, so new ones appear only after another call to Show.
 */
using System.Globalization;

namespace Kestrune.Screen;

/// <summary>The deal count, the total balance and each box's balance, in their three panels.</summary>
public sealed class StatisticsView : Component
{
    public SceneObject totalStatisticsBox = null!;
    public SceneObject box1StatisticsBox = null!;
    public SceneObject box2StatisticsBox = null!;
    public Label dealText = null!;
    public Label totalBalanceText = null!;
    public Label box1BalanceText = null!;
    public Label box2BalanceText = null!;

    public void Reset()
    {
        dealText.Text = "0";
        totalBalanceText.Text = "0.0";
        box1BalanceText.Text = "0";
        box2BalanceText.Text = "0";
    }

    /// <summary>
    /// Only the table's own deal count is read; balances get one decimal and a point in every
    /// culture, so 3 reads "3.0".
    /// </summary>
    public void Show(Statistics table, Statistics box1, Statistics box2)
    {
        dealText.Text = table.deal.ToString(CultureInfo.InvariantCulture);
        totalBalanceText.Text = table.balance.ToString("F1", CultureInfo.InvariantCulture);
        box1BalanceText.Text = box1.balance.ToString("F1", CultureInfo.InvariantCulture);
        box2BalanceText.Text = box2.balance.ToString("F1", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Touches visibility alone, so the labels keep their last texts while hidden.
    /// </summary>
    public void Toggle(bool isOn)
    {
        totalStatisticsBox.SetActive(isOn);
        box1StatisticsBox.SetActive(isOn);
        box2StatisticsBox.SetActive(isOn);
    }
}
