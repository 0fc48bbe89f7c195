using System.Globalization;

namespace Kestrune.Game.Learning;

/// <summary>The verdict on one decision as the accuracy panel shows it: "Best", or what was given up and what was best.</summary>
public static class DecisionVerdict
{
    public const string Best = "Best";

    /// <summary>"Best" for a decision played at its best, otherwise as "−0.214: Draw 3 was best".</summary>
    public static string Of(DecisionRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Loss <= 0)
            return Best;
        return string.Create(CultureInfo.InvariantCulture, $"\u2212{record.Loss:F3}: {MoveText(record.Best, record.BestExchange.Count)} was best");
    }

    /// <summary>The verdict where the full one does not fit: "Best", or "−12.345: Insurance".</summary>
    public static string Short(DecisionRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Loss <= 0)
            return Best;
        return string.Create(CultureInfo.InvariantCulture, $"\u2212{record.Loss:F3}: {MoveText(record.Best, record.BestExchange.Count)}");
    }

    /// <summary>A move of a record in words: "Draw 3" for an exchange of three cards, "Buy Card", "Take Ante".</summary>
    public static string MoveText(string move, int exchanged)
    {
        ArgumentNullException.ThrowIfNull(move);
        string words = move.Replace('_', ' ');
        return move == nameof(Move.Draw) ? string.Create(CultureInfo.InvariantCulture, $"{words} {exchanged}") : words;
    }
}
