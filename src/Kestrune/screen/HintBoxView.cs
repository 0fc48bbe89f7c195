using System.Numerics;

namespace Kestrune.Screen;

/// <summary>
/// The hint box: the no-game probability line and the recommended moves. It closes itself ten seconds after
/// the last hint; a new hint restarts the time.
/// </summary>
public sealed class HintBoxView : Component
{
    public const float HintBoxSeconds = 10f;

    public SceneObject hintBox = null!;
    public UiRect hintBoxMovesHolder = null!;
    public Label hintBoxResultText = null!;
    public UiTemplate moveWithStateCellTemplate = null!;

    /// <summary>The box's height around its rows (title, result line, margins); zero leaves the height as built.</summary>
    public float hintBoxChromeHeight;

    private DelayedCall? close;

    /// <summary>Raised when the box closes, by its timer or by <see cref="Hide"/>.</summary>
    public event Action? Closed;

    public bool IsOpen => hintBox.ActiveSelf;

    public void Show(Hint hint)
    {
        ArgumentNullException.ThrowIfNull(hint);
        close?.Cancel();
        close = null;
        hintBoxResultText.Text = hint.message;
        var holderHeight = MoveRows.Fill(moveWithStateCellTemplate, hintBoxMovesHolder, hint.allMoves);
        if (hintBoxChromeHeight > 0f && hintBox.GetComponent<UiRect>() is { } box)
        {
            box.SizeDelta = new Vector2(box.SizeDelta.X, holderHeight + hintBoxChromeHeight);
        }

        hintBox.SetActive(true);
        close = CallAfter(HintBoxSeconds, Hide);
    }

    public void Hide()
    {
        close?.Cancel();
        close = null;
        hintBox.SetActive(false);
        Closed?.Invoke();
    }
}
