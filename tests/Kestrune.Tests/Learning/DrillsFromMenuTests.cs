/*
 * Walks from the main menu to the poker table through the Drills button, once as a guest and once
 * signed in, against an account server started for each test. InitializeAsync registers the
 * account before the test body runs, and Rig then puts a DecisionLog among the app's services
 * before it starts. AtTheTable and ChooseAceKing carry on from the click, after which the tests
 * check whose profile the log has taken. The rig closes at the end of the test method, so before
 * the log and the server.
 */
using Kestrune.Tests.AccountServer;
using Kestrune.Tests.Engine;
using Kestrune.Tests.Shell;

namespace Kestrune.Tests.Learning;

/// <summary>The main menu's Drills entry on the real scenes: for a guest from the login panel, and for a signed-in player from the home panel.</summary>
[Collection(HostCollection.Name)]
public sealed class DrillsFromMenuTests : IAsyncLifetime
{
    private const string Ada = "ada@example.com";
    private const string Password = "correct horse";
    private const string Drills = "MainMenuCanvas/DrillsPanel/DrillsButton";

    private TestAccountServer server = null!;
    /// <summary>
    /// Stays null until a rig runs its beforeStart callback, so a test that fails earlier leaves
    /// DisposeAsync no log to close.
    /// </summary>
    private DecisionLog? log;

    public async Task InitializeAsync()
    {
        server = await TestAccountServer.StartAsync();
        // The signed-in test types this account into the login panel, so a refused registration
        // has to stop the test here.
        Assert.Equal(1, (await server.NewClient().RegisterAsync(Ada, Password)).Body.Status());
    }

    public async Task DisposeAsync()
    {
        log?.Dispose();
        await server.DisposeAsync();
    }

    private ShellRig Rig() => new(server.BaseUrl, beforeStart: r =>
    {
        log = new DecisionLog(r.Folder);
        r.Host.Services.Set(log);
    });

    private static DrillMode AtTheTable(ShellRig rig)
    {
        // The scene's name alone is not enough: ChooseAceKing reads PokerTable.Instance, so the
        // wait lasts until that is set too.
        rig.StepUntil(() => rig.Scene.Name == GameSceneBuilder.SceneName && PokerTable.Instance != null, "the table");
        rig.Host.StepFrames(3);
        return rig.Scene.FindComponents<DrillMode>().Single();
    }

    /// <summary>The choice is open and works: a kind chosen there deals its position at once.</summary>
    private static void ChooseAceKing(ShellRig rig, DrillMode drills)
    {
        Assert.True(drills.ChooserOpen);
        Assert.True(rig.IsShown("GameCanvas/DrillChoice/Panel"));
        rig.Click(rig.Find<Button>("GameCanvas/DrillChoice/Panel/AceKing"));
        Assert.False(drills.ChooserOpen);
        Assert.Equal(DrillKind.AceKing, drills.Kind);
        Assert.Equal(RoundState.InProgress, PokerTable.Instance!.roundState);
    }

    [Fact]
    public void AGuestReachesTheDrillsFromTheLoginPanelAndTheNextVisitOpensAsUsual()
    {
        using var rig = Rig().Open("mainMenu");
        rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.LOGIN, "the login panel");
        Assert.True(rig.IsShown(Drills));
        Assert.Equal("Drills as a guest", rig.Find<Button>(Drills).Caption!.Text);

        // The registration panel has no place for it.
        rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/RegisterButton"));
        // The path is the same on each panel, so only its visibility tells whether the current
        // panel offers the drills.
        Assert.False(rig.IsShown(Drills));
        rig.Click(rig.Find<Button>("MainMenuCanvas/RegisterPanel/BackButton"));
        Assert.True(rig.IsShown(Drills));

        rig.Click(rig.Find<Button>(Drills));
        var drills = AtTheTable(rig);
        ChooseAceKing(rig, drills);
        Assert.False(TheConnector.Instance!.loggedIn);
        Assert.Equal(DecisionLog.GuestProfile, log!.CurrentProfile);

        // Back at the menu, Play as guest opens the table without the choice.
        // Leaving a session with a deal shows its summary first.
        rig.Click(rig.Find<Button>("GameCanvas/Table/Back"));
        rig.Click(rig.Find<Button>("GameCanvas/SessionSummary/Panel/LeaveTable"));
        // The scene's name is tested first, so rig.Menu is read only once the menu scene is back.
        rig.StepUntil(() => rig.Scene.Name == MainMenuSceneBuilder.SceneName && rig.Menu.mainMenuState == MainMenuState.LOGIN, "the login panel");
        rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/GuestButton"));
        // The chooser stays shut, so the request made by the Drills button does not carry over to
        // a later visit.
        Assert.False(AtTheTable(rig).ChooserOpen);
    }

    [Fact]
    public void ASignedInPlayerReachesTheDrillsFromTheHomePanel()
    {
        using var rig = Rig().Open("mainMenu");
        rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.LOGIN, "the login panel");
        rig.Click(rig.Menu.emailField!);
        rig.Type(Ada);
        rig.Click(rig.Menu.passwordField!);
        rig.Type(Password);
        rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/LoginButton"));
        // The button is gone after the Login click and comes back with the home panel, under
        // another caption.
        Assert.False(rig.IsShown(Drills));
        rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.HOME, "the home panel");
        Assert.True(rig.IsShown(Drills));
        Assert.Equal("Practise with drills", rig.Find<Button>(Drills).Caption!.Text);

        rig.Click(rig.Find<Button>(Drills));
        var drills = AtTheTable(rig);
        ChooseAceKing(rig, drills);
        Assert.True(TheConnector.Instance!.loggedIn);
        // A signed-in player's profile in the log is the e-mail address, where a guest has
        // GuestProfile.
        Assert.Equal(Ada, log!.CurrentProfile);
    }
}
