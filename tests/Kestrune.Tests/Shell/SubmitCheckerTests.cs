/*
 * Checks that SubmitChecker runs its actions on either Enter key and holds them back while a
 * listed dialog is open.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;
using Kestrune.Tests.Ui;

namespace Kestrune.Tests.Shell;

/// <summary>
/// The nested dialog sits under an inactive parent, so it is never visible. The fourth case still
/// expects 0 runs when its own flag is set, so the check must read an object's own active state and
/// not its state in the hierarchy.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SubmitCheckerTests
{
    [Theory]
    [InlineData(Key.Enter, false, false, 1)]
    [InlineData(Key.KeypadEnter, false, false, 1)]
    [InlineData(Key.Enter, true, false, 0)]
    [InlineData(Key.Enter, false, true, 0)]
    [InlineData(Key.Space, false, false, 0)]
    public void EnterRunsTheSubmitActionsUnlessADialogIsOpen(Key key, bool ownDialogOpen, bool hiddenParentDialogOpen, int expectedRuns)
    {
        var runs = 0;
        using var ui = new UiHost(scene =>
        {
            var dialog = scene.CreateObject("Dialog");
            dialog.SetActive(ownDialogOpen);
            var parent = scene.CreateObject("Hidden");
            parent.SetActive(false);
            var nested = parent.CreateChild("NestedDialog");
            nested.SetActive(hiddenParentDialogOpen);
            scene.CreateObject("Submit").AddComponent<SubmitChecker>(s =>
            {
                s.onSubmitMethods.Add(() => runs++);
                s.modalsToCheck.Add(dialog);
                s.modalsToCheck.Add(nested);
            });
        });

        ui.Press(key);

        Assert.Equal(expectedRuns, runs);
    }
}
