using System.Globalization;
using System.Numerics;
using Kestrune.Game.Advice;

namespace Kestrune.Screen;

/// <summary>
/// The hint box: the no-game probability line and the recommended moves, and under them the value of each
/// option, best first, once the advisor has worked them out (a working line until then). It closes itself
/// ten seconds after the last hint; a new hint restarts the time.
/// </summary>
public sealed class HintBoxView : Component
{
    public const float HintBoxSeconds = 10f;

    /// <summary>The line the values' place shows while the advisor works them out.</summary>
    public const string WorkingText = "Working out the value of each option…";

    /// <summary>The caption over the values once they are there.</summary>
    public const string ValuesCaption = "BEST PLAY · EXPECTED RESULT IN STAKES";

    public SceneObject hintBox = null!;
    public UiRect hintBoxMovesHolder = null!;
    public Label hintBoxResultText = null!;
    public UiTemplate moveWithStateCellTemplate = null!;

    /// <summary>The box's height around its rows (title, result line, margins); zero leaves the height as built.</summary>
    public float hintBoxChromeHeight;

    /// <summary>Where the values sit, under the recommended moves: their caption (or the working line) and two columns of rows.</summary>
    public UiRect? valuesSection;
    public Label? valuesCaption;
    public List<UiRect> valuesColumns = new();
    public UiTemplate? optionRowTemplate;

    /// <summary>The space between the recommended moves and the values, and the values' caption with its gap below.</summary>
    public float valuesGap = 14f;
    public float valuesCaptionHeight = 34f;

    private DelayedCall? close;
    private float movesHeight;

    /// <summary>Raised when the box closes, by its timer or by <see cref="Hide"/>.</summary>
    public event Action? Closed;

    public bool IsOpen => hintBox.ActiveSelf;

    /// <summary>The values' rows as shown: option and value texts, best first, down the first column and then the second.</summary>
    public IEnumerable<OptionValueCell> ValueRows =>
        valuesColumns.SelectMany(c => c.Object.Children).Where(c => !c.IsDestroyed).Select(c => c.GetComponent<OptionValueCell>()!);

    public void Show(Hint hint)
    {
        ArgumentNullException.ThrowIfNull(hint);
        close?.Cancel();
        close = null;
        Fill(hint);
        hintBox.SetActive(true);
        close = CallAfter(HintBoxSeconds, Hide);
    }

    /// <summary>
    /// The open box follows the table: it shows <paramref name="hint"/> in place of what it showed, its
    /// values cleared until they are asked for again. The ten seconds run on from the hint the player asked for.
    /// </summary>
    public void Refresh(Hint hint)
    {
        ArgumentNullException.ThrowIfNull(hint);
        if (IsOpen)
        {
            Fill(hint);
        }
    }

    private void Fill(Hint hint)
    {
        hintBoxResultText.Text = hint.message;
        movesHeight = MoveRows.Fill(moveWithStateCellTemplate, hintBoxMovesHolder, hint.allMoves);
        ClearValues(null);
    }

    /// <summary>The values are being worked out: their place shows the working line.</summary>
    public void ShowWorking() => ClearValues(WorkingText);

    /// <summary>No values can be shown (nothing is left to decide, or the advisor cannot value the position): the line says so.</summary>
    public void ShowNoValues(string line) => ClearValues(line);

    /// <summary>Shows the options with their values, best first, down the first column and then the second.</summary>
    public void ShowValues(IReadOnlyList<(string Option, double Value, bool Best)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ClearRows();
        if (valuesCaption != null)
        {
            valuesCaption.Text = ValuesCaption;
        }

        if (optionRowTemplate == null || valuesColumns.Count == 0)
        {
            Resize();
            return;
        }

        var perColumn = (rows.Count + valuesColumns.Count - 1) / valuesColumns.Count;
        for (var i = 0; i < rows.Count; i++)
        {
            var column = valuesColumns[Math.Min(valuesColumns.Count - 1, i / Math.Max(1, perColumn))];
            var cell = optionRowTemplate.Instantiate<OptionValueCell>(column.Object);
            cell.Set(rows[i].Option, ValueText(rows[i].Value), rows[i].Best);
        }

        Resize();
    }

    public void Hide()
    {
        close?.Cancel();
        close = null;
        hintBox.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>A value as the hint shows it: three decimals with a full stop, and no minus sign on a rounded zero.</summary>
    public static string ValueText(double value)
    {
        var rounded = Math.Round(value, 3);
        return (rounded == 0 ? 0 : rounded).ToString("F3", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An option as a row of the values names it: the move, and for a draw the cards it exchanges (all but
    /// the one card kept, or all five, when the names would not fit).
    /// </summary>
    public static string OptionText(AdvisedOption option, IReadOnlyList<Card> box)
    {
        ArgumentNullException.ThrowIfNull(option);
        ArgumentNullException.ThrowIfNull(box);
        switch (option.Move)
        {
            case Move.Draw:
                if (option.Exchange.Count == 5)
                {
                    return "Draw all 5";
                }

                if (option.Exchange.Count == 4 && box.Count >= 5)
                {
                    return "Draw all but " + CardCode(box[option.Kept(5).First()]);
                }

                return "Draw " + string.Join(' ', option.ExchangeCards.Select(CardCode));
            case Move.None:
                return "Take the ante";
            default:
                return option.Move.ToString().Replace('_', ' ');
        }
    }

    private static string CardCode(Card card) => $"{Card.RankCode(card.rank)}{Card.SuitCode(card.suit)}";

    private void ClearValues(string? line)
    {
        ClearRows();
        if (valuesSection != null)
        {
            valuesSection.Object.SetActive(line != null);
        }

        if (valuesCaption != null)
        {
            valuesCaption.Text = line ?? string.Empty;
        }

        Resize();
    }

    private void ClearRows()
    {
        foreach (var column in valuesColumns)
        {
            foreach (var child in column.Object.Children.ToList())
            {
                child.Destroy();
            }

            column.SizeDelta = new Vector2(column.SizeDelta.X, 0f);
        }

        valuesSection?.Object.SetActive(true);
    }

    /// <summary>Places the values under the recommended moves and sizes the box around both.</summary>
    private void Resize()
    {
        var valuesHeight = 0f;
        if (valuesSection != null && valuesSection.Object.ActiveSelf)
        {
            var rowsHeight = 0f;
            foreach (var column in valuesColumns)
            {
                var count = column.Object.Children.Count(c => !c.IsDestroyed);
                var spacing = column.Object.GetComponent<VerticalLayout>()?.Spacing ?? 0f;
                var rowHeight = optionRowTemplate == null || count == 0
                    ? 0f
                    : column.Object.Children.First(c => !c.IsDestroyed).GetComponent<UiRect>()!.SizeDelta.Y;
                var height = MathF.Max(0f, ((rowHeight + spacing) * count) - spacing);
                column.SizeDelta = new Vector2(column.SizeDelta.X, height);
                rowsHeight = MathF.Max(rowsHeight, height);
            }

            valuesHeight = valuesGap + valuesCaptionHeight + rowsHeight;
            valuesSection.AnchoredPosition = new Vector2(valuesSection.AnchoredPosition.X, hintBoxMovesHolder.AnchoredPosition.Y - movesHeight - valuesGap);
            valuesSection.SizeDelta = new Vector2(valuesSection.SizeDelta.X, valuesCaptionHeight + rowsHeight);
        }

        if (hintBoxChromeHeight > 0f && hintBox.GetComponent<UiRect>() is { } box)
        {
            box.SizeDelta = new Vector2(box.SizeDelta.X, movesHeight + hintBoxChromeHeight + valuesHeight);
        }
    }
}
