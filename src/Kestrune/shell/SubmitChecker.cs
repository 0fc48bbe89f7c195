using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Turns the Enter key (or the keypad's Enter) into the scene's submit actions, unless a dialog of the shared
/// overlay or of this scene is open.
/// </summary>
public sealed class SubmitChecker : Component
{
    public List<Action> onSubmitMethods = new();

    public bool checkForGlobalModal = true;

    public bool checkForModal = true;

    /// <summary>This scene's dialogs that block the Enter key while open.</summary>
    public List<SceneObject> modalsToCheck = new();

    protected override void Update()
    {
        var input = InputSystem.Of(Host).State;
        if (!input.WasKeyPressed(Key.Enter) && !input.WasKeyPressed(Key.KeypadEnter))
        {
            return;
        }

        if (checkForGlobalModal && Host.Services.Find<CommonCanvas>() is { } overlay && AnyOpen(overlay.modalsToCheck))
        {
            return;
        }

        if (checkForModal && AnyOpen(modalsToCheck))
        {
            return;
        }

        foreach (var submit in onSubmitMethods.ToArray())
        {
            submit();
        }
    }

    /// <summary>A dialog counts as open when it exists and its own visibility switch is on, whatever its parents show.</summary>
    private static bool AnyOpen(IEnumerable<SceneObject?> dialogs) => dialogs.Any(d => d is { IsDestroyed: false, ActiveSelf: true });
}
