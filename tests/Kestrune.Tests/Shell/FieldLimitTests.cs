/*
 * Drives the main menu's fields in a headless shell to check their length limits from both sides.
 * One test shows that a field cuts an overlong paste and says so for a while. The other sends the
 * longest password a field accepts to a real account server and logs in with it again. Both go
 * through Paste, so the text takes the same keyboard route as a player's Ctrl+V.
 */
using Kestrune.Engine;
using Kestrune.Tests.AccountServer;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

/// <summary>The menu's fields take what the account server takes and say when they cut a paste.</summary>
[Collection(HostCollection.Name)]
public sealed class FieldLimitTests
{
    /// <summary>
    /// A field without a CutNotice child gives null here, and the test then fails at the first
    /// member read on it.
    /// </summary>
    private static SceneObject Notice(TextInput field) => field.Object.FindChild("CutNotice")!;

    /// <summary>
    /// The field must have the focus before the key press, since Ctrl+V carries no target of its
    /// own.
    /// </summary>
    private static void Paste(ShellRig rig, TextInput field, string text)
    {
        field.Focus();
        rig.Input.SetClipboardText(text);
        rig.Press(Key.V, Key.LeftControl);
    }

    [Theory]
    [InlineData(false, 254)]
    [InlineData(true, 1024)]
    public void APasteLongerThanTheServerTakesIsCutAndTheFieldSaysSoForAWhile(bool password, int limit)
    {
        using var rig = new ShellRig().Open("mainMenu");
        var field = password ? rig.Menu.passwordField! : rig.Menu.emailField!;
        Assert.False(Notice(field).ActiveInHierarchy);

        // Exactly at the limit nothing is lost, so the notice must stay hidden.
        Paste(rig, field, new string('x', limit));
        Assert.Equal(limit, field.Text.Length);
        Assert.False(Notice(field).ActiveInHierarchy);

        // Emptied so that the next paste starts from zero: of limit + 40 characters the first
        // limit ones stay.
        field.Text = string.Empty;
        Paste(rig, field, new string('y', limit + 40));
        Assert.Equal(new string('y', limit), field.Text);
        Assert.True(Notice(field).ActiveInHierarchy);
        Assert.Equal(FieldCutNotice.TextFor(limit), Notice(field).GetComponentInChildren<Label>()!.Text);
        Assert.Contains(limit.ToString(System.Globalization.CultureInfo.InvariantCulture), FieldCutNotice.TextFor(limit), StringComparison.Ordinal);

        // Only the end of the notice is checked: it may vanish sooner than these 300 frames.
        rig.Host.StepFrames(5 * 60);
        Assert.False(Notice(field).ActiveInHierarchy);
    }

    [Fact]
    public async Task APasswordOfTheLongestLengthTheFieldTakesRegistersAndLogsIn()
    {
        await using var server = await TestAccountServer.StartAsync();
        using var rig = new ShellRig(server.BaseUrl).Open("mainMenu");
        // Eleven characters a hundred times make 1100, cut to the limit of 1024. A limit above
        // 1100 would make the range throw.
        var password = string.Concat(Enumerable.Repeat("Lo0ng-pass ", 100))[..ShellLook.PasswordMaxLength];

        rig.Menu.SwitchMainMenuTo(MainMenuState.REGISTER);
        rig.Menu.registerEmailField!.Focus();
        rig.Type("long@example.com");
        // The seven extra characters must be dropped here, or the two password fields would differ
        // and the registration would not go through.
        Paste(rig, rig.Menu.registerPasswordField!, password + "cut off");
        Paste(rig, rig.Menu.registerConfirmPasswordField!, password);
        Assert.Equal(password, rig.Menu.registerPasswordField!.Text);
        rig.Press(Key.Enter);
        rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.HOME, "the home panel after the registration");

        // The same password logs in again: the server kept all 1024 characters the field sent.
        TheConnector.Instance!.StartRoutine(TheConnector.Instance.Logout());
        // The logout has to finish first; otherwise the last wait could be met by the old login.
        rig.StepUntil(() => !TheConnector.Instance.loggedIn, "the logout");
        var connector = TheConnector.Instance;
        connector.StartRoutine(connector.Login("long@example.com", password));
        rig.StepUntil(() => connector.loggedIn, "the login with the long password");
    }
}
