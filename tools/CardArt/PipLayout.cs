namespace Kestrune.Tools.CardArt;

/// <summary>
/// Where the pips of a number card go, as on printed cards: up to three columns and rows spread over the
/// centre, the pips of the lower half turned upside down.
/// Columns are 0 (left), 0.5 (middle), 1 (right); rows run from 0 (top) to 1 (bottom).
/// </summary>
internal static class PipLayout
{
    public static IReadOnlyList<(float Column, float Row)> For(int value) => value switch
    {
        2 => [(0.5f, 0f), (0.5f, 1f)],
        3 => [(0.5f, 0f), (0.5f, 0.5f), (0.5f, 1f)],
        4 => Corners,
        5 => [.. Corners, (0.5f, 0.5f)],
        6 => Sides3,
        7 => [.. Sides3, (0.5f, 0.25f)],
        8 => [.. Sides3, (0.5f, 0.25f), (0.5f, 0.75f)],
        9 => [.. Sides4, (0.5f, 0.5f)],
        10 => [.. Sides4, (0.5f, 1f / 6f), (0.5f, 5f / 6f)],
        _ => throw new ArgumentOutOfRangeException(nameof(value), value, "Pips exist for the number cards 2 to 10 only."),
    };

    private static readonly (float, float)[] Corners = [(0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f)];

    private static readonly (float, float)[] Sides3 = [(0f, 0f), (1f, 0f), (0f, 0.5f), (1f, 0.5f), (0f, 1f), (1f, 1f)];

    private static readonly (float, float)[] Sides4 =
        [(0f, 0f), (1f, 0f), (0f, 1f / 3f), (1f, 1f / 3f), (0f, 2f / 3f), (1f, 2f / 3f), (0f, 1f), (1f, 1f)];
}
