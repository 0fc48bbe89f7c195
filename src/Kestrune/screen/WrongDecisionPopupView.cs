using System.Numerics;

namespace Kestrune.Screen;

/// <summary>
/// The wrong-decision popup: the decision's message and its moves, the recommendations first and the
/// player's own move last. While it is open the table's controls are locked and its safe answer has the focus.
/// At its full width the answers stand side by side; in a narrower popup the moves take two lines each and
/// the answers stand one over the other.
/// </summary>
public sealed class WrongDecisionPopupView : Component
{
    public const float PopupChromeHeight = 280f;

    public SceneObject wrongDecisionPopup = null!;
    public UiRect wrongDecisionPopupInternal = null!;
    public UiRect wrongDecisionPopupMovesHolder = null!;
    public Label wrongDecisionPopupResultText = null!;
    public UiTemplate moveWithStateCellTemplate = null!;
    public InteractableGroup? tableControls;
    public Button? popupDefaultButton;

    /// <summary>The title, the question over the answers and the two answers, which follow the popup's width.</summary>
    public Label? titleText;
    public Label? questionText;
    public UiRect? yesButton;
    public UiRect? noButton;

    /// <summary>The popup's full width, the answers side by side.</summary>
    public float fullWidth = 525f;

    /// <summary>The margin at each side of the popup's contents.</summary>
    public float sideMargin = 17.5f;

    // The popup's parts from the top and from the bottom, as at its full width with one line of title and of message.
    private const float TopMargin = 26f;
    private const float TitleHeight = 40f;
    private const float TitleGap = 10f;
    private const float ResultHeight = 30f;
    private const float ResultGap = 18f;
    private const float RowsGap = 18f;
    private const float QuestionHeight = 30f;
    private const float QuestionGap = 14f;
    private const float AnswerHeight = 64f;
    private const float AnswerGap = 10f;
    private const float BottomMargin = 30f;

    public bool IsOpen => wrongDecisionPopup.ActiveSelf;

    /// <summary>Raised when the popup opens or closes, so the table's column places it.</summary>
    public event Action? Changed;

    /// <summary>Shows the decision; returns the positions of a recommended exchange among its moves, if there is one.</summary>
    public List<int>? Show(Decision decision)
    {
        ArgumentNullException.ThrowIfNull(decision);
        var moves = decision.allMoves ?? new List<MoveWithDrawIndicesAndState>();
        wrongDecisionPopupResultText.Text = decision.message;
        var holderHeight = MoveRows.Fill(moveWithStateCellTemplate, wrongDecisionPopupMovesHolder, moves);
        wrongDecisionPopupInternal.SizeDelta = new Vector2(wrongDecisionPopupInternal.SizeDelta.X, holderHeight + PopupChromeHeight);
        Arrange(fullWidth);
        Toggle(true);

        List<int>? bestExchange = null;
        foreach (var entry in moves)
        {
            if (entry.move == Move.Draw && entry.state == MoveState.Recommended && entry.drawIndices is { Count: > 0 })
            {
                bestExchange = new List<int>(entry.drawIndices);
            }
        }

        return bestExchange;
    }

    public void Toggle(bool isOn)
    {
        wrongDecisionPopup.SetActive(isOn);
        if (tableControls != null)
        {
            tableControls.Interactable = !isOn;
        }

        if (isOn)
        {
            popupDefaultButton?.Focus();
        }

        Changed?.Invoke();
    }

    /// <summary>The popup's height at <paramref name="width"/>: its moves and the parts around them, the title and the message on as many lines as they take.</summary>
    public float Measure(float width)
    {
        var narrow = IsNarrow(width);
        var inner = width - (2f * sideMargin);
        var top = TopMargin + TextHeight(titleText, inner, TitleHeight) + TitleGap + TextHeight(wrongDecisionPopupResultText, inner, ResultHeight) + ResultGap;
        var bottom = RowsGap + QuestionHeight + QuestionGap + AnswersHeight(narrow) + BottomMargin;
        return top + RowsHeight(narrow) + bottom;
    }

    /// <summary>Lays the popup out at <paramref name="width"/> and returns its height.</summary>
    public float Arrange(float width)
    {
        var narrow = IsNarrow(width);
        var inner = width - (2f * sideMargin);
        var titleHeight = TextHeight(titleText, inner, TitleHeight);
        var resultHeight = TextHeight(wrongDecisionPopupResultText, inner, ResultHeight);
        if (titleText != null)
        {
            titleText.Rect.SizeDelta = new Vector2(inner, titleHeight);
            titleText.Rect.AnchoredPosition = new Vector2(0f, -TopMargin);
        }

        var resultTop = TopMargin + titleHeight + TitleGap;
        wrongDecisionPopupResultText.Rect.SizeDelta = new Vector2(inner, resultHeight);
        wrongDecisionPopupResultText.Rect.AnchoredPosition = new Vector2(0f, -resultTop);

        var rowsTop = resultTop + resultHeight + ResultGap;
        foreach (var cell in Cells())
        {
            cell.Shape(narrow ? inner : MathF.Min(inner, cell.singleLineWidth), narrow);
        }

        var rowsHeight = RowsHeight(narrow);
        wrongDecisionPopupMovesHolder.SizeDelta = new Vector2(inner, rowsHeight);
        wrongDecisionPopupMovesHolder.AnchoredPosition = new Vector2(0f, -rowsTop);

        // From the bottom: the answers, side by side or one over the other, and the question over them.
        var answerWidth = narrow ? inner : (inner - 26f) / 2f;
        if (yesButton != null && noButton != null)
        {
            yesButton.SizeDelta = new Vector2(answerWidth, AnswerHeight);
            noButton.SizeDelta = new Vector2(answerWidth, AnswerHeight);
            if (narrow)
            {
                // The safe answer on top, where the eye comes first from the question.
                yesButton.AnchoredPosition = new Vector2(0f, BottomMargin);
                noButton.AnchoredPosition = new Vector2(0f, BottomMargin + AnswerHeight + AnswerGap);
            }
            else
            {
                yesButton.AnchoredPosition = new Vector2(-((answerWidth / 2f) + 6f), BottomMargin);
                noButton.AnchoredPosition = new Vector2((answerWidth / 2f) + 6f, BottomMargin);
            }
        }

        if (questionText != null)
        {
            questionText.Rect.SizeDelta = new Vector2(inner, QuestionHeight);
            questionText.Rect.AnchoredPosition = new Vector2(0f, BottomMargin + AnswersHeight(narrow) + QuestionGap);
        }

        var height = rowsTop + rowsHeight + RowsGap + QuestionHeight + QuestionGap + AnswersHeight(narrow) + BottomMargin;
        wrongDecisionPopupInternal.SizeDelta = new Vector2(width, height);
        return height;
    }

    private bool IsNarrow(float width) => width < fullWidth - 0.5f;

    private float AnswersHeight(bool narrow) => narrow ? (2f * AnswerHeight) + AnswerGap : AnswerHeight;

    private List<MoveWithStateCell> Cells() => wrongDecisionPopupMovesHolder.Object.Children
        .Where(c => !c.IsDestroyed)
        .Select(c => c.GetComponent<MoveWithStateCell>())
        .OfType<MoveWithStateCell>()
        .ToList();

    private float RowsHeight(bool narrow)
    {
        var cells = Cells();
        if (cells.Count == 0)
        {
            return 0f;
        }

        var spacing = wrongDecisionPopupMovesHolder.Object.GetComponent<VerticalLayout>()?.Spacing ?? 0f;
        var rowHeight = narrow ? cells[0].twoLineHeight : cells[0].singleLineHeight;
        return (cells.Count * (rowHeight + spacing)) - spacing;
    }

    /// <summary>A text's height at a width: the height it was built with, or more when it takes more lines.</summary>
    private static float TextHeight(Label? label, float width, float least)
    {
        if (label == null || label.Text.Length == 0)
        {
            return least;
        }

        return MathF.Max(least, MathF.Ceiling(label.PreferredSize(width).Y + 6f));
    }
}
