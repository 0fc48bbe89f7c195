/*
 * Checks what happens to decisions logged as a guest once somebody signs in: a question appears,
 * Yes moves the records to the account, and No leaves them for the next time. Each test gets its
 * own account server with one registered player. Rig then builds a shell around a DecisionLog that
 * the test keeps in the log field, so records can be planted and read back directly. The usual
 * path is Rig, KeepGuestRecords, LogIn, a wait for the question, and Answer. The last test
 * produces its records by real play.
 */
using Kestrune.Engine;
using Kestrune.Tests.AccountServer;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

/// <summary>
/// A sign-in with records of play as a guest on this machine asks whether they move to the account, on the
/// real main menu against the real account server.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class GuestRecordsQuestionTests : IAsyncLifetime
{
    private const string Ada = "ada@example.com";
    private const string Password = "correct horse";
    private const string RuleSet = "Default";
    private const string Question = "MainMenuCanvas/GuestRecordsPanel";

    /// <summary>
    /// xUnit creates a new instance of the class for every test, so neither the server nor the log
    /// field carries over to the next one.
    /// </summary>
    private TestAccountServer server = null!;
    /// <summary>
    /// Null until Rig is called, and replaced by each further call.
    /// </summary>
    private DecisionLog? log;

    public async Task InitializeAsync()
    {
        server = await TestAccountServer.StartAsync();
        // The account is made through the client, not the menu, so LogIn has something to log in
        // to; status 1 is the success the setup insists on.
        Assert.Equal(1, (await server.NewClient().RegisterAsync(Ada, Password)).Body.Status());
    }

    public async Task DisposeAsync()
    {
        // The log is missing if a test failed before Rig, hence the null check.
        log?.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// The log goes into the services before the shell starts, and the caller's own setup runs
    /// after it. The field is already set when Rig returns, even before Open.
    /// </summary>
    private ShellRig Rig(Action<ShellRig>? beforeStart = null) => new(server.BaseUrl, beforeStart: r =>
    {
        log = new DecisionLog(r.Folder);
        r.Host.Services.Set(log);
        beforeStart?.Invoke(r);
    });

    /// <summary>
    /// The fresh Id is what the tests follow: a record counts as moved if the same Id turns up
    /// under the other profile.
    /// </summary>
    private static DecisionRecord Decision(int deal, int box, string made) => new()
    {
        Id = Guid.NewGuid(),
        At = DateTimeOffset.UtcNow,
        RuleSet = RuleSet,
        Deal = deal,
        Box = box,
        Made = made,
        Best = "Bet",
    };

    /// <summary>
    /// Needs a log, so Rig must have been called. The records are written straight to the guest
    /// profile, whoever is signed in.
    /// </summary>
    private void KeepGuestRecords(params DecisionRecord[] records)
    {
        foreach (var record in records) log!.Append(DecisionLog.GuestProfile, record);
    }

    /// <summary>
    /// Returns as soon as the button is clicked. The answer of the server comes in later frames, so
    /// callers wait for a panel.
    /// </summary>
    private static void LogIn(ShellRig rig, string email = Ada)
    {
        rig.Click(rig.Menu.emailField!);
        rig.Type(email);
        rig.Click(rig.Menu.passwordField!);
        rig.Type(Password);
        rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/LoginButton"));
    }

    private static void Answer(ShellRig rig, string how)
    {
        switch (how)
        {
            case "the Yes button": rig.Click(rig.Find<Button>(Question + "/YesButton")); break;
            case "the No button": rig.Click(rig.Find<Button>(Question + "/NoButton")); break;
            case "Enter on the focused Yes": rig.Press(Key.Enter); break;
            // Other answers are key names such as "Y" or "Escape"; a misspelt one throws instead
            // of passing unnoticed.
            default: rig.Press(Enum.Parse<Key>(how)); break;
        }
    }

    /// <summary>
    /// The order of the records is kept, so comparing two lists also checks that a move does not
    /// shuffle them.
    /// </summary>
    private static List<Guid> Ids(IReadOnlyList<DecisionRecord> records) => records.Select(r => r.Id).ToList();

    [Theory]
    [InlineData("the Yes button", true)]
    [InlineData("Y", true)]
    [InlineData("Enter on the focused Yes", true)]
    [InlineData("the No button", false)]
    [InlineData("N", false)]
    [InlineData("Escape", false)]
    public void ALoginWithGuestRecordsAsksAndMovesThemOnlyOnYes(string how, bool moved)
    {
        using var rig = Rig().Open("mainMenu");
        var guest = new[] { Decision(1, 1, "Bet"), Decision(1, 2, "Fold"), Decision(2, 1, "Draw") };
        // Planted after the menu opened but before the login, so the count in the question is
        // taken at sign-in and not at the start.
        KeepGuestRecords(guest);

        LogIn(rig);
        rig.StepUntil(() => rig.IsShown(Question), "the question about the guest records");

        Assert.Equal("This machine keeps 3 decisions played as a guest. Move them to ada@example.com?", rig.Find<Label>(Question + "/Question").Text);
        // While the question is open neither the login nor the home panel is up; the menu reaches
        // HOME through the answer.
        Assert.Equal(MainMenuState.NONE, rig.Menu.mainMenuState);
        Assert.False(rig.IsShown("MainMenuCanvas/HomePanel"));
        Assert.False(rig.IsShown("CommonCanvas/StatusPanel"));
        // This focus is what makes a plain Enter mean Yes.
        Assert.Same(rig.Find<Button>(Question + "/YesButton"), rig.Ui.Focused);
        // Signed in, the log already writes new records to the account.
        Assert.Equal(Ada, log!.CurrentProfile);

        Answer(rig, how);

        Assert.False(rig.IsShown(Question));
        Assert.Equal(MainMenuState.HOME, rig.Menu.mainMenuState);
        Assert.True(rig.IsShown("MainMenuCanvas/HomePanel"));
        // With Yes the guest's list must be empty and the account's must hold all three Ids, so
        // the records are moved and not copied. With No it is the other way round.
        Assert.Equal(moved ? new List<Guid>() : Ids(guest), Ids(log.Read(DecisionLog.GuestProfile, RuleSet)));
        Assert.Equal(moved ? Ids(guest) : new List<Guid>(), Ids(log.Read(Ada, RuleSet)));
    }

    [Fact]
    public void GuestRecordsLeftAtTheLastSignInAreOfferedAgainAtTheNext()
    {
        using var rig = Rig().Open("mainMenu");
        KeepGuestRecords(Decision(1, 1, "Bet"));
        LogIn(rig);
        rig.StepUntil(() => rig.IsShown(Question), "the first question");
        Answer(rig, "N");

        rig.Click(rig.Find<Button>("MainMenuCanvas/HomePanel/LogoutButton"));
        rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.LOGIN, "the login panel");
        // After the logout new decisions belong to the guest again.
        Assert.Equal(DecisionLog.GuestProfile, log!.CurrentProfile);
        // The login panel keeps the address; the password is typed again.
        Assert.Equal(Ada, rig.Menu.emailField!.Text);
        rig.Click(rig.Menu.passwordField!);
        rig.Type(Password);
        rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/LoginButton"));
        rig.StepUntil(() => rig.IsShown(Question), "the second question");

        // One record asks for the singular, "1 decision", where the test above expects "3
        // decisions".
        Assert.StartsWith("This machine keeps 1 decision played as a guest.", rig.Find<Label>(Question + "/Question").Text);
        Answer(rig, "Y");
        Assert.Single(log.Read(Ada, RuleSet));
    }

    [Fact]
    public void WithoutGuestRecordsASignInGoesStraightHome()
    {
        using var rig = Rig().Open("mainMenu");
        // The account's own record must not set off the question; records of the guest profile do.
        log!.Append(Ada, Decision(1, 1, "Bet"));

        LogIn(rig);
        rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.HOME, "the home panel");

        Assert.False(rig.IsShown(Question));
        Assert.Empty(log.RuleSets(DecisionLog.GuestProfile));
    }

    [Fact]
    public void ARegistrationAndARememberedLoginAskToo()
    {
        // The block disposes the first shell before the second one starts, since both would use
        // the same static instances.
        using (var rig = Rig().Open("mainMenu"))
        {
            KeepGuestRecords(Decision(1, 1, "Bet"));
            rig.Menu.SwitchMainMenuTo(MainMenuState.REGISTER);
            // Typed without a click: the switch to the register panel has to leave the focus in
            // its e-mail field.
            rig.Type("bob@example.com");
            rig.Click(rig.Menu.registerPasswordField!);
            rig.Type(Password);
            rig.Click(rig.Menu.registerConfirmPasswordField!);
            rig.Type(Password);
            rig.Click(rig.Find<Button>("MainMenuCanvas/RegisterPanel/RegisterButton"));
            rig.StepUntil(() => rig.IsShown(Question), "the question after the registration");
            Assert.Equal("bob@example.com", log!.CurrentProfile);
            Answer(rig, "the Yes button");
            Assert.Single(log.Read("bob@example.com", RuleSet));
            // Closed by hand, because the next Rig call overwrites the field and DisposeAsync
            // would then see just the second log.
            log.Dispose();
        }

        using var again = Rig(r =>
        {
            r.Preferences.SetString("remember", "True");
            r.Preferences.SetString("email", Ada);
            r.Credentials.Set("password", Password);
        });
        // Planted before Open, because the remembered login starts without any click and could
        // otherwise finish before there is a record to ask about.
        KeepGuestRecords(Decision(2, 2, "Fold"));
        again.Open("mainMenu");
        again.StepUntil(() => again.IsShown(Question), "the question after the remembered login");
        Answer(again, "the Yes button");
        Assert.Single(log!.Read(Ada, RuleSet));
    }

    [Fact]
    public void WhatAGuestPlaysAtTheTableGoesToTheAccountOnYes()
    {
        using var rig = Rig().Open("mainMenu");
        rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/GuestButton"));
        rig.StepUntil(() => rig.Scene.Name == GameSceneBuilder.SceneName && PokerTable.Instance != null, "the table");
        rig.Host.StepFrames(2);
        rig.Click(rig.Find<Button>("GameCanvas/Table/Deal"));
        // Two folds end the round, and each one leaves a decision; these are the 2 records counted
        // further down.
        rig.Click(rig.Find<Button>("GameCanvas/Table/MoveButtons/Fold"));
        rig.Click(rig.Find<Button>("GameCanvas/Table/MoveButtons/Fold"));
        Assert.Equal(RoundState.Finished, PokerTable.Instance!.roundState);
        rig.Click(rig.Find<Button>("GameCanvas/Table/Back"));
        rig.StepUntil(() => rig.Scene.Name == MainMenuSceneBuilder.SceneName && MainMenuCanvas.Instance?.mainMenuState == MainMenuState.LOGIN, "the login panel");
        // Pricing runs apart from the frames, so the test waits for it and steps on before it
        // reads the log. Three minutes is the upper bound; running out of it fails the assertion.
        Assert.True(rig.Host.Services.Get<DecisionPricer>().WaitUntilPriced(TimeSpan.FromMinutes(3)));
        rig.Host.StepFrames(2);
        // The name is taken from the log, since the table's own rule set decides it and not the
        // constant used for planted records.
        var ruleSet = Assert.Single(log!.RuleSets(DecisionLog.GuestProfile));
        var played = Ids(log.Read(DecisionLog.GuestProfile, ruleSet));
        Assert.Equal(2, played.Count);
        Assert.Single(log.Sessions(DecisionLog.GuestProfile, ruleSet));

        LogIn(rig);
        rig.StepUntil(() => rig.IsShown(Question), "the question about the guest records");
        Assert.StartsWith("This machine keeps 2 decisions played as a guest.", rig.Find<Label>(Question + "/Question").Text);
        Answer(rig, "the Yes button");

        Assert.Equal(played, Ids(log.Read(Ada, ruleSet)));
        // The session moves as a whole: the one session of the guest is still one under the
        // account.
        Assert.Single(log.Sessions(Ada, ruleSet));
        Assert.Empty(log.RuleSets(DecisionLog.GuestProfile));
    }
}
