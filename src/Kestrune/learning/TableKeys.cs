namespace Kestrune.Learning;

/// <summary>When the table's own keys may open a panel: no popup, question, overlay dialog or text field waits.</summary>
public static class TableKeys
{
    public static bool TableTakesKeys(GameHost host, InteractableGroup? tableControls)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (tableControls is { Interactable: false } || UiSystem.Of(host).Focused is TextInput)
        {
            return false;
        }

        var overlay = host.Services.Find<CommonCanvas>();
        return overlay == null
            || !(overlay.settingsPanel is { ActiveInHierarchy: true }
                 || overlay.errorPanel is { ActiveInHierarchy: true }
                 || overlay.deleteAccountConfirmationPanel is { ActiveInHierarchy: true }
                 || overlay.modalsToCheck.Any(m => m is { IsDestroyed: false, ActiveInHierarchy: true }));
    }
}
