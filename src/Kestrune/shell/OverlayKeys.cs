using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// The keyboard of the shared overlay's dialogs: Escape closes the dialog or panel on top (the error, the
/// delete-account dialog, the settings), Enter presses its default button (OK, Delete, Close). The status
/// panel stands for a request in flight and takes neither key.
/// </summary>
public sealed class OverlayKeys : Component
{
    public CommonCanvas overlay = null!;

    // The dialog that was on top when the frame began. A dialog that opened during this frame (an Enter
    // that sent a form and got a validation error back at once) must not be answered by the same key.
    private SceneObject? topAtFrameStart;

    // The keys act after every Update of the frame, so the scene's own handlers (the table's Escape, the
    // menu's Enter) have seen the dialog open and stood back before it closes.
    protected override void LateUpdate()
    {
        var top = overlay.TopOpenDialog();
        if (top != null && ReferenceEquals(top, topAtFrameStart))
        {
            var input = InputSystem.Of(Host).State;
            if (input.WasKeyPressed(Key.Escape))
            {
                Close(top);
            }
            else if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter))
            {
                Confirm(top);
            }
        }

        topAtFrameStart = overlay.TopOpenDialog();
    }

    private void Close(SceneObject dialog)
    {
        if (ReferenceEquals(dialog, overlay.errorPanel))
        {
            overlay.ToggleError(false);
        }
        else if (ReferenceEquals(dialog, overlay.deleteAccountConfirmationPanel))
        {
            overlay.ToggleDeleteAccountConfimationPanel(false);
        }
        else if (ReferenceEquals(dialog, overlay.settingsPanel))
        {
            overlay.ToggleSettings(false);
        }
    }

    private void Confirm(SceneObject dialog)
    {
        var button = ReferenceEquals(dialog, overlay.errorPanel) ? overlay.errorOkayButton
            : ReferenceEquals(dialog, overlay.deleteAccountConfirmationPanel) ? overlay.deleteAccountYesButton
            : ReferenceEquals(dialog, overlay.settingsPanel) ? overlay.settingsCloseButton
            : null;
        if (button is { IsDestroyed: false, Enabled: true, IsInteractable: true } && button.Object.ActiveInHierarchy)
        {
            button.Click();
        }
    }
}
