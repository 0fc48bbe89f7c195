using Kestrune.Engine;

namespace Kestrune.Screen;

/// <summary>
/// Keyboard play at the table. Each key works the control a player would guess (Space or N deal, R repeat,
/// B bet, F fold, D draw, C buy a sixth card, I insurance, S sort, H hint, 1 to 5 mark cards, A the
/// Ante/Buy button, Y and N answer the popup and Enter presses its default answer, Escape closes the hint
/// or goes back to the menu, ...). A key acts exactly as a click on its control would, so a control that is
/// hidden or not interactable ignores its key, and while the wrong-decision popup waits only the popup's
/// answers work. N answers the popup and never deals while the popup is open or for a moment after it
/// closed, so a second tap of N is not taken as a new deal that abandons the round.
/// </summary>
public sealed class GameKeyboard : Component
{
    public GameCanvas canvas = null!;

    public Button dealButton = null!;
    public Button repeatButton = null!;
    public Button betButton = null!;
    public Button foldButton = null!;
    public Button drawButton = null!;
    public Button buyButton = null!;
    public Button insuranceButton = null!;
    public Button sortButton = null!;
    public Button hintButton = null!;
    public Button anteBuyGameButton = null!;
    public Button popupYesButton = null!;
    public Button popupNoButton = null!;
    public Button settingsButton = null!;
    public Button backButton = null!;
    public Toggle recommendationOffToggle = null!;
    public Toggle recommendationOnToggle = null!;

    /// <summary>The "Best" level: Shift+L chooses it (and from it goes back to On); L alone switches between Off and On.</summary>
    public Toggle? recommendationBestToggle;
    public Toggle checkMovesToggle = null!;

    private static readonly Key[] CardKeys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5 };
    private static readonly Key[] KeypadCardKeys = { Key.Keypad1, Key.Keypad2, Key.Keypad3, Key.Keypad4, Key.Keypad5 };

    // The interface hands the frame's keys to the focused control before this component runs, so a key
    // that closed the popup or pressed a focused button must not act a second time here: these hold what
    // was true when the frame began.
    private bool popupWasOpen;
    private bool focusTookSpace;
    private bool overlayWasOpen;
    private double popupClosedAt = double.NegativeInfinity;

    /// <summary>The question a Deal asks during an unsettled round; its own keys answer it while it is open.</summary>
    public AbandonRoundQuestion? abandonQuestion;

    /// <summary>How long after the popup closed N still does not deal, in seconds.</summary>
    public const double NoDealAfterPopupSeconds = 1.0;

    protected override void LateUpdate()
    {
        if (popupWasOpen && !canvas.IsPopupOpen)
        {
            popupClosedAt = Time.TotalTime;
        }

        popupWasOpen = canvas.IsPopupOpen;
        focusTookSpace = FocusedControlTakesSpace();
        overlayWasOpen = OverlayIsOpen();
    }

    protected override void Update()
    {
        var input = InputSystem.Of(Host).State;
        if (IsTyping() || OverlayIsOpen() || overlayWasOpen || abandonQuestion is { IsOpen: true } || input.IsControlDown || input.IsAltDown)
        {
            return;
        }

        if (canvas.IsPopupOpen || popupWasOpen)
        {
            if (input.WasKeyPressed(Key.Y))
            {
                Press(popupYesButton);
            }
            else if (input.WasKeyPressed(Key.N) || input.WasKeyPressed(Key.Escape))
            {
                Press(popupNoButton);
            }
            else if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter))
            {
                Press(canvas.popupDefaultButton ?? popupNoButton);
            }

            return;
        }

        var nDeals = input.WasKeyPressed(Key.N) && Time.TotalTime - popupClosedAt >= NoDealAfterPopupSeconds;
        if (nDeals || (input.WasKeyPressed(Key.Space) && !focusTookSpace && !FocusedControlTakesSpace()))
        {
            Press(dealButton);
        }
        else if (input.WasKeyPressed(Key.R))
        {
            Press(repeatButton);
        }
        else if (input.WasKeyPressed(Key.B))
        {
            Press(betButton);
        }
        else if (input.WasKeyPressed(Key.F))
        {
            Press(foldButton);
        }
        else if (input.WasKeyPressed(Key.D))
        {
            Press(drawButton);
        }
        else if (input.WasKeyPressed(Key.C))
        {
            Press(buyButton);
        }
        else if (input.WasKeyPressed(Key.I))
        {
            Press(insuranceButton);
        }
        else if (input.WasKeyPressed(Key.S))
        {
            Press(sortButton);
        }
        else if (input.WasKeyPressed(Key.H))
        {
            Press(hintButton);
        }
        else if (input.WasKeyPressed(Key.A))
        {
            Press(anteBuyGameButton);
        }
        else if (input.WasKeyPressed(Key.L) && input.IsShiftDown && recommendationBestToggle != null)
        {
            Flip(recommendationBestToggle.IsOn ? recommendationOnToggle : recommendationBestToggle);
        }
        else if (input.WasKeyPressed(Key.L))
        {
            Flip(recommendationOffToggle.IsOn ? recommendationOnToggle : recommendationOffToggle);
        }
        else if (input.WasKeyPressed(Key.M))
        {
            Flip(checkMovesToggle);
        }
        else if (input.WasKeyPressed(Key.O))
        {
            Press(settingsButton);
        }
        else if (input.WasKeyPressed(Key.Escape))
        {
            // The hint box is the panel on top: Escape closes it before it leaves the table.
            if (canvas.hintBox is { IsDestroyed: false, ActiveInHierarchy: true })
            {
                canvas.HideHintBox();
            }
            else
            {
                Press(backButton);
            }
        }
        else
        {
            for (var i = 0; i < CardKeys.Length; i++)
            {
                if (input.WasKeyPressed(CardKeys[i]) || input.WasKeyPressed(KeypadCardKeys[i]))
                {
                    MarkPosition(i);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// 1 to 5 mark the current box's cards; while the round waits for a buy-game decision, 1 and 2 switch the
    /// buy-game choice of box 1 and box 2 instead, as those are the controls then on the table.
    /// </summary>
    private void MarkPosition(int position)
    {
        if (canvas.anteBuyGameButton.ActiveInHierarchy)
        {
            var buyGameToggle = position == 0 ? canvas.box1BuyGameToggle : position == 1 ? canvas.box2BuyGameToggle : null;
            if (buyGameToggle != null)
            {
                Flip(buyGameToggle);
            }

            return;
        }

        var toggles = canvas.currentBox == 1 ? canvas.box1DrawToggles : canvas.currentBox == 2 ? canvas.box2DrawToggles : null;
        if (toggles != null && position < toggles.Count)
        {
            Flip(toggles[position]);
        }
    }

    private static bool IsUsable(Selectable control) =>
        control != null && !control.IsDestroyed && control.Enabled && control.Object.ActiveInHierarchy && control.IsInteractable;

    private static void Press(Button button)
    {
        if (IsUsable(button))
        {
            button.Click();
        }
    }

    private static void Flip(Toggle toggle)
    {
        if (IsUsable(toggle))
        {
            toggle.IsOn = !toggle.IsOn;
        }
    }

    /// <summary>
    /// A focused control that can act presses itself with Space; dealing as well would abandon the round
    /// under the player's hands, so Space deals only when no usable control has the focus.
    /// </summary>
    private bool FocusedControlTakesSpace() => UiSystem.Of(Host).Focused is { } focused && IsUsable(focused);

    /// <summary>
    /// While the shared overlay shows its settings, an error or a dialog, the keys belong to it: Escape
    /// closing the settings must not also leave the table.
    /// </summary>
    private bool OverlayIsOpen()
    {
        var overlay = Host.Services.Find<CommonCanvas>();
        if (overlay == null)
        {
            return false;
        }

        return overlay.settingsPanel is { ActiveInHierarchy: true }
            || overlay.errorPanel is { ActiveInHierarchy: true }
            || overlay.deleteAccountConfirmationPanel is { ActiveInHierarchy: true }
            || overlay.modalsToCheck.Any(m => m is { IsDestroyed: false, ActiveInHierarchy: true });
    }

    /// <summary>Letters typed into a text field (the overlay's dialogs) are text, not moves.</summary>
    private bool IsTyping() => UiSystem.Of(Host).Focused is TextInput;
}
