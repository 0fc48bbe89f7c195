/*
 * Plays as a guest from the login panel to a dealt round, and back, to show that the table needs
 * no account. The tests click the real buttons by their object paths and wait until both the game
 * scene and its PokerTable exist. TheConnector's state is then read to prove that no login took
 * place. The last test compares the settings panel for a guest and for a signed-in player.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

/// <summary>"Play as guest": the table without an account, whether or not an account server can be reached.</summary>
[Collection(HostCollection.Name)]
public sealed class GuestPlayTests
{
    private const string GuestButton = "MainMenuCanvas/LoginPanel/GuestButton";

    /// <summary>
    /// The first value describes the case and serves as the message of several assertions, so a
    /// failure names its situation.
    /// </summary>
    [Theory]
    [InlineData("nothing listens at the server's address", "http://127.0.0.1:9", false)]
    [InlineData("the remembered login failed at the start", "http://127.0.0.1:9", true)]
    [InlineData("no server is set at all", "", false)]
    public void PlayAsGuestReachesTheTableAndDealsWithoutAnyServer(string why, string serverUrl, bool remembered)
    {
        // The remembered login has to be stored before the shell starts, because the menu tries it
        // on opening. The password goes to the credential store, the rest to the preferences.
        using var rig = new ShellRig(serverUrl, beforeStart: r =>
        {
            if (!remembered)
            {
                return;
            }

            r.Preferences.SetString("remember", "True");
            r.Preferences.SetString("email", "ada@example.com");
            r.Credentials.Set("password", "correct horse");
        }).Open("mainMenu");
        var connector = TheConnector.Instance!;
        if (remembered)
        {
            // The remembered login tries the server, fails, says so and leaves the login panel.
            rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.LOGIN, "the login panel after the failed login");
            Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"), why);
            // The error is dismissed here, so the check at the end that no error panel shows
            // speaks of the guest's play alone.
            rig.Click(rig.Find<Button>("CommonCanvas/ErrorPanel/Box/OkayButton"));
        }

        Assert.True(rig.IsShown(GuestButton), why);
        Assert.Equal("Play as guest", rig.Find<Button>(GuestButton).Caption!.Text);
        rig.Click(rig.Find<Button>(GuestButton));
        // The scene's name alone is not enough: the code below needs the PokerTable instance.
        rig.StepUntil(() => rig.Scene.Name == GameSceneBuilder.SceneName && PokerTable.Instance != null, "the table");
        rig.Host.StepFrames(2);

        rig.Click(rig.Find<Button>("GameCanvas/Table/Deal"));
        Assert.Equal(RoundState.InProgress, PokerTable.Instance!.roundState);
        Assert.Equal(5, PokerTable.Instance.playerBox1.Count);
        Assert.True(rig.Find<Button>("GameCanvas/Table/MoveButtons/Bet").IsInteractable, why);
        // The round was dealt with no login, no request under way and no status or error panel
        // over the table.
        Assert.False(connector.loggedIn);
        Assert.False(connector.communicatingWithServer);
        Assert.False(rig.IsShown("CommonCanvas/StatusPanel"), why);
        Assert.False(rig.IsShown("CommonCanvas/ErrorPanel"), why);
    }

    [Fact]
    public void BackFromTheGuestsTableTheMenuOffersSignInAndGuestPlayAgain()
    {
        using var rig = new ShellRig().Open("mainMenu");
        rig.Click(rig.Find<Button>(GuestButton));
        rig.StepUntil(() => rig.Scene.Name == GameSceneBuilder.SceneName && PokerTable.Instance != null, "the table");
        rig.Host.StepFrames(2);

        rig.Click(rig.Find<Button>("GameCanvas/Table/Back"));
        // The instance may be null while scenes change, hence the null-conditional read inside the
        // wait.
        rig.StepUntil(() => rig.Scene.Name == MainMenuSceneBuilder.SceneName && MainMenuCanvas.Instance?.mainMenuState == MainMenuState.LOGIN, "the login panel");

        Assert.True(rig.IsShown(GuestButton));
        Assert.True(rig.IsShown("MainMenuCanvas/LoginPanel/LoginButton"));
        // A guest has no home panel to return to; seeing it would mean the menu took the guest for
        // signed in.
        Assert.False(rig.IsShown("MainMenuCanvas/HomePanel"));
    }

    [Fact]
    public void AGuestsSettingsOfferNoAccountDeletionWhileASignedInPlayersDo()
    {
        using var rig = new ShellRig().Open("mainMenu");
        rig.Click(rig.Find<Button>(GuestButton));
        rig.StepUntil(() => rig.Scene.Name == GameSceneBuilder.SceneName && PokerTable.Instance != null, "the table");
        rig.Overlay.ShowSettings();
        Assert.True(rig.IsShown("CommonCanvas/SettingsPanel/Box/DeleteAccountButton"));
        // The button stays in sight but disabled, so the click that follows must not open the
        // deletion panel.
        Assert.False(rig.Overlay.deleteAccountButton!.IsInteractable);

        rig.Click(rig.Overlay.deleteAccountButton);
        Assert.False(rig.IsShown("CommonCanvas/DeleteAccountPanel"));

        rig.Overlay.ToggleSettings(false);
        // The flag is set directly, which spares the test a server. The panel is closed and shown
        // again so that it takes up the new state.
        TheConnector.Instance!.loggedIn = true;
        rig.Overlay.ShowSettings();
        Assert.True(rig.Overlay.deleteAccountButton.IsInteractable);
    }
}
