namespace Kestrune.Screen;

/// <summary>
/// Deal and Repeat start a new round at once while no round waits for the player. During a round that is
/// not settled they ask first, since the new deal abandons the round with its stakes unplayed: Y deals;
/// N, Esc or Enter (the focused, safe answer) goes back to the round.
/// </summary>
public sealed class AbandonRoundQuestion : Component
{
    public GameCanvas screen = null!;
    public SceneObject dialog = null!;
    public Button yesButton = null!;
    public Button noButton = null!;

    /// <summary>The table's controls, locked while the question waits.</summary>
    public InteractableGroup? tableControls;

    private bool repeatAsked;
    private bool openedThisFrame;

    public bool IsOpen => dialog.ActiveSelf;

    /// <summary>The Deal button's press.</summary>
    public void OnDealRequested() => Request(repeat: false);

    /// <summary>The Repeat button's press.</summary>
    public void OnRepeatRequested() => Request(repeat: true);

    public void OnYesClicked()
    {
        Close();
        if (repeatAsked)
        {
            screen.OnRepeatButtonClicked();
        }
        else
        {
            screen.OnDealButtonClicked();
        }
    }

    public void OnNoClicked() => Close();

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

    private void Request(bool repeat)
    {
        var table = Host.Services.Find<PokerTable>();
        var unsettled = table != null && table.roundState is RoundState.InProgress or RoundState.WaitingForBuyGame;
        if (!unsettled)
        {
            if (repeat)
            {
                screen.OnRepeatButtonClicked();
            }
            else
            {
                screen.OnDealButtonClicked();
            }

            return;
        }

        repeatAsked = repeat;
        openedThisFrame = true;
        dialog.SetActive(true);
        if (tableControls != null)
        {
            tableControls.Interactable = false;
        }

        noButton.Focus();
        UiSystem.Of(Host).RequestDump();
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
