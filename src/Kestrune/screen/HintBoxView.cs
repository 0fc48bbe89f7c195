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

    /// <summary>The line under the values that counts the options left out when the box has no room for all of them.</summary>
    public Label? moreText;

    /// <summary>The title, which follows the box's width.</summary>
    public Label? titleText;

    /// <summary>The space between the recommended moves and the values, and the values' caption with its gap below.</summary>
    public float valuesGap = 14f;
    public float valuesCaptionHeight = 34f;

    /// <summary>The box's full width, with two columns of values; a narrower box shows one column.</summary>
    public float fullWidth = 520f;

    /// <summary>The margin at each side of the box's contents.</summary>
    public float sideMargin = 22f;

    /// <summary>The height of one row of the values and the space between two.</summary>
    public float valueRowHeight = 28f;
    public float valueRowSpacing = 2f;

    /// <summary>The line that counts the options left out, with its gap above.</summary>
    public float moreLineHeight = 32f;

    private readonly List<OptionValueCell> valueRows = new();
    private readonly List<(string Option, double Value, bool Best)> valueData = new();
    private DelayedCall? close;
    private float width;
    private int shownValues = int.MaxValue;
    private int rowsPerColumn;
    private int visiblePerColumn;
    private int firstRow;

    /// <summary>Raised when the box closes, by its timer or by <see cref="Hide"/>.</summary>
    public event Action? Closed;

    /// <summary>Raised when what the box shows, and so the room it needs, changed.</summary>
    public event Action? Changed;

    public bool IsOpen => hintBox.ActiveSelf;

    /// <summary>
    /// The values' rows in the box's list: option and value texts, best first, down the first column and then
    /// the second; when the box is short of room, the rows scrolled out of its view are among them.
    /// </summary>
    public IEnumerable<OptionValueCell> ValueRows => valueRows.Where(r => !r.Object.IsDestroyed);

    /// <summary>The rows in the view now, best first: all of them, unless the box is short of room and scrolls.</summary>
    public IEnumerable<OptionValueCell> VisibleValueRows => valueRows
        .Select((row, i) => (row, i))
        .Where(r => !r.row.Object.IsDestroyed && IsInView(r.i))
        .Select(r => r.row);

    /// <summary>How many options the values hold.</summary>
    public int ValueCount => valueData.Count;

    /// <summary>True while the values are more than the box has room for: the wheel over the box scrolls through them.</summary>
    public bool Scrolls => visiblePerColumn < rowsPerColumn;

    /// <summary>How many rows of each column are scrolled up out of the view.</summary>
    public int ScrolledRows => firstRow;

    /// <summary>The box's width now.</summary>
    public float Width => width > 0f ? width : fullWidth;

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
        MoveRows.Fill(moveWithStateCellTemplate, hintBoxMovesHolder, hint.allMoves);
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

        if (optionRowTemplate != null && valuesColumns.Count > 0)
        {
            foreach (var row in rows)
            {
                var cell = optionRowTemplate.Instantiate<OptionValueCell>(valuesColumns[0].Object);
                cell.Set(row.Option, ValueText(row.Value), row.Best);
                valueRows.Add(cell);
                valueData.Add(row);
            }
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
        foreach (var row in valueRows)
        {
            row.Object.Destroy();
        }

        valueRows.Clear();
        valueData.Clear();
        foreach (var column in valuesColumns)
        {
            column.SizeDelta = new Vector2(column.SizeDelta.X, 0f);
        }

        valuesSection?.Object.SetActive(true);
    }

    /// <summary>
    /// The height the box needs at <paramref name="boxWidth"/> to show its rows within <paramref name="maxHeight"/>,
    /// and how many of its values it then shows, best first (all of them when there is room).
    /// </summary>
    public (float Height, int ShownValues) Measure(float boxWidth, float maxHeight)
    {
        var narrow = IsNarrow(boxWidth);
        var fixedHeight = hintBoxChromeHeight + ResultExtraHeight(boxWidth - (2f * sideMargin)) + MovesHeight(narrow);
        if (valuesSection == null || !valuesSection.Object.ActiveSelf)
        {
            return (fixedHeight, 0);
        }

        fixedHeight += valuesGap + valuesCaptionHeight + CaptionExtraHeight(boxWidth - (2f * sideMargin));
        var columns = ColumnsFor(narrow);
        var pitch = valueRowHeight + valueRowSpacing;
        var all = valueData.Count;
        var allHeight = ColumnHeight((all + columns - 1) / columns);
        if (fixedHeight + allHeight <= maxHeight)
        {
            return (fixedHeight + allHeight, all);
        }

        var perColumn = Math.Max(0, (int)MathF.Floor((maxHeight - fixedHeight - moreLineHeight + valueRowSpacing) / pitch));
        var shown = Math.Min(all, perColumn * columns);
        return (fixedHeight + ColumnHeight(perColumn) + moreLineHeight, shown);
    }

    /// <summary>
    /// Lays the box out at <paramref name="boxWidth"/> with room for <paramref name="shownValues"/> values at
    /// once: two columns at the full width, one in a narrower box, whose recommended moves then take two
    /// lines each. When the values are more, the columns show their best rows and the wheel over the box
    /// scrolls through the others; a line under them says how many lie below.
    /// </summary>
    public float Arrange(float boxWidth, int shownValues)
    {
        width = boxWidth;
        this.shownValues = shownValues;
        var narrow = IsNarrow(boxWidth);
        var inner = boxWidth - (2f * sideMargin);
        var box = hintBox.GetComponent<UiRect>();
        SetWidth(titleText?.Rect, inner);
        SetWidth(hintBoxResultText.Rect, inner);

        // A result line that takes two lines in a narrow box pushes the moves down.
        var extra = ResultExtraHeight(inner);
        hintBoxResultText.Rect.SizeDelta = new Vector2(inner, ResultLineHeight + extra);
        hintBoxMovesHolder.AnchoredPosition = new Vector2(hintBoxMovesHolder.AnchoredPosition.X, MovesTop - extra);
        foreach (var cell in hintBoxMovesHolder.Object.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<MoveWithStateCell>()).OfType<MoveWithStateCell>())
        {
            cell.Shape(narrow ? inner : MathF.Min(inner, cell.singleLineWidth), narrow);
        }

        var movesHeight = MovesHeight(narrow);
        hintBoxMovesHolder.SizeDelta = new Vector2(inner, movesHeight);

        var valuesHeight = 0f;
        if (valuesSection != null && valuesSection.Object.ActiveSelf)
        {
            var columns = ColumnsFor(narrow);
            var all = valueRows.Count;
            rowsPerColumn = (all + columns - 1) / columns;
            visiblePerColumn = shownValues >= all ? rowsPerColumn : Math.Max(1, shownValues / columns);
            firstRow = Math.Clamp(firstRow, 0, Math.Max(0, rowsPerColumn - visiblePerColumn));
            var columnWidth = narrow ? inner : valuesColumns.Count > 0 ? valuesColumns[0].SizeDelta.X : inner;
            for (var c = 0; c < valuesColumns.Count; c++)
            {
                valuesColumns[c].Object.SetActive(c < columns);
            }

            for (var i = 0; i < all; i++)
            {
                var column = valuesColumns[Math.Min(columns - 1, i / Math.Max(1, rowsPerColumn))];
                if (valueRows[i].Object.Parent != column.Object)
                {
                    valueRows[i].Object.SetParent(column.Object);
                }

                var rect = valueRows[i].Object.GetComponent<UiRect>()!;
                rect.SizeDelta = new Vector2(columnWidth, rect.SizeDelta.Y);
            }

            // A caption that takes two lines in a narrow box pushes the rows down.
            var captionHeight = valuesCaptionHeight + CaptionExtraHeight(inner);
            if (valuesCaption != null)
            {
                valuesCaption.Rect.SizeDelta = new Vector2(inner, captionHeight - (valuesCaptionHeight - CaptionLineHeight));
            }

            // A scrolled column shows its rows from the first one in view; what lies outside its view is cut off.
            var rowsHeight = ColumnHeight(Math.Min(visiblePerColumn, rowsPerColumn));
            for (var c = 0; c < columns; c++)
            {
                var column = valuesColumns[c];
                column.SizeDelta = new Vector2(columnWidth, rowsHeight);
                column.AnchoredPosition = new Vector2(column.AnchoredPosition.X, -captionHeight);
                column.ClipChildren = Scrolls;
                if (column.Object.GetComponent<VerticalLayout>() is { } layout)
                {
                    layout.Padding = new UiPadding(0f, 0f, -firstRow * (valueRowHeight + valueRowSpacing), 0f);
                }
            }

            var more = MoreLine();
            if (moreText != null)
            {
                moreText.Object.SetActive(more.Length > 0);
                moreText.Text = more;
                moreText.Rect.AnchoredPosition = new Vector2(0f, -captionHeight - rowsHeight - 4f);
                SetWidth(moreText.Rect, inner);
            }

            var sectionHeight = captionHeight + rowsHeight + (Scrolls ? moreLineHeight : 0f);
            valuesHeight = valuesGap + sectionHeight;
            valuesSection.AnchoredPosition = new Vector2(valuesSection.AnchoredPosition.X, hintBoxMovesHolder.AnchoredPosition.Y - movesHeight - valuesGap);
            valuesSection.SizeDelta = new Vector2(inner, sectionHeight);
        }
        else
        {
            rowsPerColumn = 0;
            visiblePerColumn = 0;
            firstRow = 0;
        }

        var total = movesHeight + hintBoxChromeHeight + extra + valuesHeight;
        if (box != null)
        {
            box.SizeDelta = new Vector2(boxWidth, hintBoxChromeHeight > 0f ? total : box.SizeDelta.Y);
        }

        return total;
    }

    /// <summary>The wheel over the open box scrolls its values, when they are more than it has room for, a few rows a notch.</summary>
    protected override void Update()
    {
        if (!IsOpen || !Scrolls || hintBox.GetComponent<UiRect>() is not { } box)
        {
            return;
        }

        var input = UiSystem.Of(Host).Input.State;
        if (input.WheelDelta == 0f || !box.ScreenRect.Contains(input.MousePosition))
        {
            return;
        }

        Scroll(input.WheelDelta > 0f ? -ScrollStep : ScrollStep);
    }

    /// <summary>Rows a notch of the wheel moves the values by.</summary>
    public const int ScrollStep = 3;

    /// <summary>Scrolls the values down (positive) or up (negative) by whole rows, within the list.</summary>
    public void Scroll(int rows)
    {
        var next = Math.Clamp(firstRow + rows, 0, Math.Max(0, rowsPerColumn - visiblePerColumn));
        if (next == firstRow)
        {
            return;
        }

        firstRow = next;
        Arrange(Width, shownValues);
    }

    /// <summary>The line under scrolled values: how many rows lie below the view and the best of them, or that the better ones lie above.</summary>
    private string MoreLine()
    {
        if (!Scrolls)
        {
            return string.Empty;
        }

        var below = Enumerable.Range(0, valueRows.Count).Where(i => i % Math.Max(1, rowsPerColumn) >= firstRow + visiblePerColumn).ToList();
        if (below.Count > 0)
        {
            return MoreText(below.Count);
        }

        return $"\u2191 {firstRow * ColumnsFor(IsNarrow(Width))} better above: scroll up";
    }

    private bool IsInView(int index)
    {
        var row = index % Math.Max(1, rowsPerColumn);
        return !Scrolls || (row >= firstRow && row < firstRow + visiblePerColumn);
    }

    /// <summary>The line under the values when some lie below the view: how many, and that the wheel brings them up.</summary>
    public static string MoreText(int below) => $"\u2193 {below} more below: scroll down";

    /// <summary>The result line's height as built, and where the recommended moves start under it.</summary>
    private const float ResultLineHeight = 30f;
    private const float MovesTop = -92f;

    /// <summary>The values' caption's line as built.</summary>
    private const float CaptionLineHeight = 28f;

    /// <summary>How much more than its one line the values' caption (or the working line) needs at this width.</summary>
    private float CaptionExtraHeight(float inner)
    {
        if (valuesCaption == null || valuesCaption.Text.Length == 0)
        {
            return 0f;
        }

        return MathF.Max(0f, MathF.Ceiling(valuesCaption.PreferredSize(inner).Y + 6f) - CaptionLineHeight);
    }

    /// <summary>How much more than its one line the result text needs at this width.</summary>
    private float ResultExtraHeight(float inner)
    {
        if (hintBoxResultText.Text.Length == 0)
        {
            return 0f;
        }

        return MathF.Max(0f, MathF.Ceiling(hintBoxResultText.PreferredSize(inner).Y + 6f) - ResultLineHeight);
    }

    private bool IsNarrow(float boxWidth) => boxWidth < fullWidth - 0.5f;

    private int ColumnsFor(bool narrow) => narrow ? 1 : Math.Max(1, valuesColumns.Count);

    private float ColumnHeight(int rows) => rows <= 0 ? 0f : (rows * (valueRowHeight + valueRowSpacing)) - valueRowSpacing;

    /// <summary>The recommended moves' height, a row of one line each at the full width and of two in a narrow box.</summary>
    private float MovesHeight(bool narrow)
    {
        var cells = hintBoxMovesHolder.Object.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<MoveWithStateCell>()).OfType<MoveWithStateCell>().ToList();
        if (cells.Count == 0)
        {
            return 0f;
        }

        var spacing = hintBoxMovesHolder.Object.GetComponent<VerticalLayout>()?.Spacing ?? 0f;
        var rowHeight = narrow ? cells[0].twoLineHeight : cells[0].singleLineHeight;
        return (cells.Count * (rowHeight + spacing)) - spacing;
    }

    private static void SetWidth(UiRect? rect, float value)
    {
        if (rect != null)
        {
            rect.SizeDelta = new Vector2(value, rect.SizeDelta.Y);
        }
    }

    /// <summary>Lays the box out again at its width with every value in view, and tells the table's column to place it.</summary>
    private void Resize()
    {
        firstRow = 0;
        Arrange(Width, int.MaxValue);
        Changed?.Invoke();
    }
}
