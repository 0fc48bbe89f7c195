namespace Kestrune.Screen;

/// <summary>
/// A Yes/No question over the table: while it waits the table's controls are locked and the safe answer, No,
/// has the focus; Y answers yes, N or Esc answers no. What a question asks about and what its Yes does are the
/// subclass's.
/// </summary>
public abstract class TableQuestion : Component
{
    public SceneObject dialog = null!;
    public Button yesButton = null!;
    public Button noButton = null!;

    /// <summary>The table's controls, locked while the question waits.</summary>
    public InteractableGroup? tableControls;

    private bool openedThisFrame;

    public bool IsOpen => dialog.ActiveSelf;

    public void OnYesClicked()
    {
        Close();
        Confirmed();
    }

    public void OnNoClicked() => Close();

    /// <summary>What the question's Yes does, after the question has closed.</summary>
    protected abstract void Confirmed();

    protected void Open()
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

    protected override void LateUpdate()
    {
        // The key that asked (N deals too) must not also answer in the same frame.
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
