using System.Numerics;

namespace Kestrune.Screen;

/// <summary>
/// The wrong-decision popup: the decision's message and its moves, the recommendations first and the
/// player's own move last. While it is open the table's controls are locked and its safe answer has the focus.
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

    public bool IsOpen => wrongDecisionPopup.ActiveSelf;

    /// <summary>Shows the decision; returns the positions of a recommended exchange among its moves, if there is one.</summary>
    public List<int>? Show(Decision decision)
    {
        ArgumentNullException.ThrowIfNull(decision);
        var moves = decision.allMoves ?? new List<MoveWithDrawIndicesAndState>();
        wrongDecisionPopupResultText.Text = decision.message;
        var holderHeight = MoveRows.Fill(moveWithStateCellTemplate, wrongDecisionPopupMovesHolder, moves);
        wrongDecisionPopupInternal.SizeDelta = new Vector2(wrongDecisionPopupInternal.SizeDelta.X, holderHeight + PopupChromeHeight);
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
    }
}
