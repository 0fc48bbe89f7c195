namespace Kestrune.Learning;

/// <summary>
/// "Reset statistics" at the table asks first: Y (or Yes) clears the deals and balances kept for this rule set;
/// N, Esc or Enter on the focused, safe answer keeps them. The decision log itself is kept either way.
/// </summary>
public sealed class ResetStatisticsQuestion : Component
{
    public StatisticsKeeper keeper = null!;
    public SceneObject dialog = null!;
    public Button yesButton = null!;
    public Button noButton = null!;

    /// <summary>The table's controls, locked while the question waits.</summary>
    public InteractableGroup? tableControls;

    private bool openedThisFrame;

    public bool IsOpen => dialog.ActiveSelf;

    /// <summary>The Reset statistics button's press.</summary>
    public void Ask()
    {
        openedThisFrame = true;
        dialog.SetActive(true);
        if (tableControls != null)
        {
            tableControls.Interactable = false;
        }

        noButton.Focus();
        UiSystem.Of(Host).RequestDump();
    }

    public void OnYesClicked()
    {
        Close();
        keeper.ResetStatistics();
    }

    public void OnNoClicked() => Close();

    protected override void LateUpdate()
    {
        if (!IsOpen || openedThisFrame)
        {
            openedThisFrame = false;
            return;
        }

        var input = InputSystem.Of(Host).State;
        if (input.WasKeyPressed(Key.Y))
        {
            OnYesClicked();
        }
        else if (input.WasKeyPressed(Key.N) || input.WasKeyPressed(Key.Escape))
        {
            OnNoClicked();
        }
    }

    private void Close()
    {
        dialog.SetActive(false);
        if (tableControls != null)
        {
            tableControls.Interactable = true;
        }

        UiSystem.Of(Host).RequestDump();
    }
}
