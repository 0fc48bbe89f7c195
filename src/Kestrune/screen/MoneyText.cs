using System.Globalization;

namespace Kestrune.Screen;

/// <summary>
/// Amounts of money as the table prints them for a player: the shortest form of the number (1, 0.5, 1.33),
/// a true minus sign for what is paid and a plus sign for what is won.
/// </summary>
public static class MoneyText
{
    private const string Minus = "\u2212";

    /// <summary>A result: "+10", "−3", "0".</summary>
    public static string Signed(float amount)
    {
        var magnitude = Plain(MathF.Abs(amount));
        if (magnitude == "0")
        {
            return "0";
        }

        return (amount < 0f ? Minus : "+") + magnitude;
    }

    /// <summary>What a move costs: "−1".</summary>
    public static string Cost(float price) => Signed(-MathF.Abs(price));

    /// <summary>What a choice brings: "+1".</summary>
    public static string Gain(float amount) => Signed(MathF.Abs(amount));

    /// <summary>An amount without sign, at most two decimals.</summary>
    public static string Plain(float amount) => amount.ToString("0.##", CultureInfo.InvariantCulture);
}
