/*
 * Drives the main menu through a ShellRig with clicks, typing and key presses, then checks the
 * menu state, the visible panels, the focused control and what is stored. Tests that need real
 * accounts start a TestAccountServer and hand its address to the rig. Whatever the menu must find
 * when it opens, such as a remembered login, is written in the beforeStart callback. Server
 * exchanges run over several frames, so a test waits with StepUntil before it asserts their
 * result. Menu, connector and game manager are reached through static instances, so one rig is
 * disposed before the next is opened.
 */
using Kestrune.Engine;
using Kestrune.Tests.AccountServer;
using Kestrune.Tests.Engine;
using Kestrune.Tests.Platform;

namespace Kestrune.Tests.Shell;

/// <summary>
/// Shares one xUnit collection with MusicManagerTests, so the two classes do not run in parallel.
/// Both read static instances that belong to the running host, and two hosts at once would mix them
/// up.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class MainMenuTests
{
    /// <summary>
    /// No remembered login is set up here, so there is nothing to log in with and the menu comes to
    /// rest on the login panel.
    /// </summary>
    [Fact]
    public void FirstStartShowsTheLoginPanelWithTheEmailFocusedAndTheVersion()
    {
        using var rig = new ShellRig().Open("mainMenu");

        Assert.Equal(MainMenuState.LOGIN, rig.Menu.mainMenuState);
        Assert.True(rig.IsShown("MainMenuCanvas/LoginPanel"));
        Assert.False(rig.IsShown("MainMenuCanvas/RegisterPanel"));
        Assert.False(rig.IsShown("MainMenuCanvas/HomePanel"));
        Assert.False(rig.IsShown("CommonCanvas/StatusPanel"));
        Assert.Same(rig.Menu.emailField, rig.Ui.Focused);
        Assert.Equal("v 1.2.0", rig.Menu.versionText!.Text);
        Assert.Equal(GameState.MainMenu, GameManager.Instance!.gameState);

        // On a desktop build both the logout and the quit control are offered.
        Assert.True(rig.Menu.logoutButton!.ActiveSelf);
        Assert.True(rig.Menu.quitButton!.ActiveSelf);
    }

    /// <summary>
    /// The columns are panel, email, password, confirmation and expected message. Login rows leave
    /// the confirmation unused. The last row differs only in the capital S, which proves that the
    /// two passwords are compared with regard to case.
    /// </summary>
    public static TheoryData<string, string, string, string, string> ValidationCases => new()
    {
        { "LOGIN", "", "secret", "", "Email address and Password are both required." },
        { "LOGIN", "ada@example.com", "", "", "Email address and Password are both required." },
        { "REGISTER", "ada@example.com", "secret", "", "Email address, Password, and Confirm Password are all required." },
        { "REGISTER", "", "secret", "secret", "Email address, Password, and Confirm Password are all required." },
        { "REGISTER", "ada@example.com", "Secret", "secret", "Password and Confirm Password do not match." },
    };

    [Theory]
    [MemberData(nameof(ValidationCases))]
    public void ValidationFailuresShowTheirMessageAndLeaveThePanelAsItWas(string panel, string email, string password, string confirm, string message)
    {
        using var rig = new ShellRig().Open("mainMenu");
        // The row's text must be the exact name of a MainMenuState member, because Enum.Parse
        // turns the same text into the expected state at the end.
        rig.Menu.SwitchMainMenuTo(panel);
        var prefix = panel == "LOGIN" ? "MainMenuCanvas/LoginPanel" : "MainMenuCanvas/RegisterPanel";

        // Typed into the real inputs, as a player would.
        rig.Click(rig.Find<TextInput>(prefix + "/EmailField"));
        rig.Type(email);
        rig.Click(rig.Find<TextInput>(prefix + "/PasswordField"));
        rig.Type(password);
        // Only the register panel has a confirmation field, so looking it up for a login row would
        // find no such control.
        if (panel == "REGISTER")
        {
            rig.Click(rig.Find<TextInput>(prefix + "/ConfirmPasswordField"));
            rig.Type(confirm);
        }

        rig.Click(rig.Find<Button>(prefix + (panel == "LOGIN" ? "/LoginButton" : "/RegisterButton")));

        Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"));
        Assert.Equal(message, rig.Overlay.errorText!.Text);
        Assert.Equal(Enum.Parse<MainMenuState>(panel), rig.Menu.mainMenuState);
        // Neither the status panel nor the connector's flag is set, which shows that the input was
        // refused before an exchange with the server began.
        Assert.False(rig.IsShown("CommonCanvas/StatusPanel"));
        Assert.False(TheConnector.Instance!.communicatingWithServer);
    }

    /// <summary>
    /// The first column only labels the row and is passed to the assertions as their message. A
    /// null address means that the email preference is not written at all.
    /// </summary>
    public static TheoryData<string, string?, bool> RememberedLoginsWithoutAPassword => new()
    {
        // What is left of the remembered login: the address, and how the secrets are damaged.
        { "no password was ever stored", "ada@example.com", false },
        { "the credential store is damaged", "ada@example.com", true },
        { "no address either", null, false },
    };

    [Theory]
    [MemberData(nameof(RememberedLoginsWithoutAPassword))]
    public void ARememberedLoginWithoutAStoredPasswordShowsTheLoginPanelReadyForThePassword(string why, string? email, bool damagedStore)
    {
        using var folder = new TempFolder();
        if (damagedStore)
        {
            // A valid password is stored first and its file then overwritten, so the rig meets a
            // store that exists but cannot be read. This has to happen before the rig opens on the
            // same folder.
            var earlier = CredentialStore.InFolder(folder.Path);
            earlier.Set("password", "correct horse");
            File.WriteAllBytes(earlier.StorePath, "KCS1 not a sealed store at all, just damage"u8.ToArray());
        }

        using var rig = new ShellRig(folder: folder.Path, beforeStart: r =>
        {
            // Only the remember flag and perhaps the address are seeded. The password is left out,
            // so the automatic login has no secret to send and must give way to the login panel.
            r.Preferences.SetString("remember", "True");
            if (email != null)
            {
                r.Preferences.SetString("email", email);
            }
        }).Open("mainMenu");

        // Assert.True with a comparison is used because it takes a message, so a failing row tells
        // its reason.
        Assert.True(MainMenuState.LOGIN == rig.Menu.mainMenuState, why);
        Assert.True(rig.IsShown("MainMenuCanvas/LoginPanel"), why);
        Assert.False(rig.IsShown("CommonCanvas/ErrorPanel"), why);
        Assert.False(rig.IsShown("CommonCanvas/StatusPanel"), why);
        Assert.Equal(email ?? string.Empty, rig.Menu.emailField!.Text);
        // The focus belongs on the first field that still needs input: the email field if no
        // address was remembered, otherwise the password field.
        Assert.Same(email == null ? rig.Menu.emailField : rig.Menu.passwordField, rig.Ui.Focused);
        Assert.False(TheConnector.Instance!.communicatingWithServer);

        // The player types the password and logs in from there.
        rig.Type("correct horse");
        Assert.Equal(email == null ? "correct horse" : email, rig.Menu.email);
        Assert.Equal(email == null ? string.Empty : "correct horse", rig.Menu.password);
    }

    /// <summary>
    /// Case and surrounding white space do not matter, so "\ttrue\r\n" reads as true. Other words,
    /// digits and the empty text read as false instead of throwing, which matters because the value
    /// comes from a stored preference.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("  tRuE ", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData("TRUE", true)]
    [InlineData("\ttrue\r\n", true)]
    [InlineData("False ", false)]
    [InlineData("truee", false)]
    public void RememberIsReadAsABoolean(string stored, bool expected)
    {
        Assert.Equal(expected, MainMenuCanvas.ReadsAsTrue(stored));
    }

    [Fact]
    public void SwitchingToTheShownPanelKeepsTheFocusAndAnUnknownNameChangesNothing()
    {
        using var rig = new ShellRig().Open("mainMenu");
        var password = rig.Find<TextInput>("MainMenuCanvas/LoginPanel/PasswordField");
        // Moves the focus away from the email field, where the login panel starts. If switching to
        // the shown panel ran its opening steps again, the focus would jump back and the last
        // assertion would fail.
        rig.Click(password);
        Assert.Same(password, rig.Ui.Focused);

        rig.Menu.SwitchMainMenuTo(MainMenuState.LOGIN);
        rig.Menu.SwitchMainMenuTo("login");
        // Enum parsing in .NET also accepts digits, so a plain parse would take "3" as a state.
        // The menu must stay where it is.
        rig.Menu.SwitchMainMenuTo("3");

        Assert.Equal(MainMenuState.LOGIN, rig.Menu.mainMenuState);
        Assert.Same(password, rig.Ui.Focused);
    }

    /// <summary>
    /// Walks one account through register, logout, plain login, remembered login and restart. The
    /// steps build on each other: the account made first is used by every later login, and the
    /// second rig depends on what the first one left in the folder.
    /// </summary>
    [Fact]
    public async Task RegisteringLoggingOutAndARememberedLoginWorkAgainstTheServerAndSurviveARestart()
    {
        await using var server = await TestAccountServer.StartAsync();
        using var folder = new TempFolder();

        // Both rigs get the same server address and folder. The account lives on the server and
        // the remembered login in the folder, so the second rig can log in without any typing.
        using (var rig = new ShellRig(server.BaseUrl, folder.Path).Open("mainMenu"))
        {
            rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/RegisterButton"));
            // Opening the register panel moves the focus to its email field, so the address can be
            // typed without a click first.
            Assert.Same(rig.Menu.registerEmailField, rig.Ui.Focused);
            rig.Type("ada@example.com");
            rig.Click(rig.Find<TextInput>("MainMenuCanvas/RegisterPanel/PasswordField"));
            rig.Type("correct horse");
            rig.Click(rig.Find<TextInput>("MainMenuCanvas/RegisterPanel/ConfirmPasswordField"));
            rig.Type("correct horse");
            rig.Click(rig.Find<Button>("MainMenuCanvas/RegisterPanel/RegisterButton"));

            // While the exchange runs no panel is shown and the status panel tells what happens.
            Assert.Equal(MainMenuState.NONE, rig.Menu.mainMenuState);
            Assert.True(rig.IsShown("CommonCanvas/StatusPanel"));
            Assert.Equal("Trying to register...", rig.Overlay.statusText!.Text);
            rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.HOME, "the home panel");
            Assert.False(rig.IsShown("CommonCanvas/StatusPanel"));
            Assert.Equal("Signed in as ada@example.com", rig.Menu.homeGreetingText!.Text);

            // Logging out leaves no password on the screen or behind it; the address stays for the next login.
            rig.Click(rig.Find<Button>("MainMenuCanvas/HomePanel/LogoutButton"));
            rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.LOGIN, "the login panel after logging out");
            Assert.Equal(("ada@example.com", string.Empty), (rig.Menu.emailField!.Text, rig.Menu.passwordField!.Text));
            Assert.Equal((string.Empty, string.Empty), (rig.Menu.password, TheConnector.Instance!.password));
            Assert.Equal(string.Empty, rig.Find<TextInput>("MainMenuCanvas/RegisterPanel/PasswordField").Text);
            Assert.Equal(string.Empty, rig.Find<TextInput>("MainMenuCanvas/RegisterPanel/ConfirmPasswordField").Text);

            // A login without remember-me stores nothing.
            rig.Click(rig.Menu.passwordField);
            rig.Type("correct horse");
            rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/LoginButton"));
            rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.HOME, "the home panel after logging in");
            Assert.False(rig.Preferences.HasKey("remember"));
            Assert.False(rig.Credentials.HasKey("password"));

            // With remember-me the login is stored: the address in the preferences, the password as a secret.
            rig.Click(rig.Find<Button>("MainMenuCanvas/HomePanel/LogoutButton"));
            rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.LOGIN, "the login panel");
            rig.Click(rig.Menu.passwordField);
            rig.Type("correct horse");
            rig.Click(rig.Find<Toggle>("MainMenuCanvas/LoginPanel/RememberMeToggle"));
            rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/LoginButton"));
            rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.HOME, "the remembered login");
            Assert.Equal(("True", "ada@example.com"), (rig.Preferences.GetString("remember"), rig.Preferences.GetString("email")));
            Assert.Equal("correct horse", rig.Credentials.Get("password"));
            // Searches the raw text of the file instead of a single key, so the password would be
            // found under whatever name it had been written.
            Assert.DoesNotContain("correct horse", File.ReadAllText(rig.Preferences.FilePath));
        }

        // The next start logs in at once, without a panel, and lands on home.
        using (var rig = new ShellRig(server.BaseUrl, folder.Path).Open("mainMenu"))
        {
            // No frame has been stepped by the test yet, so the automatic login must already have
            // begun while the scene was opening.
            Assert.Equal(MainMenuState.NONE, rig.Menu.mainMenuState);
            Assert.True(rig.IsShown("CommonCanvas/StatusPanel"));
            Assert.Equal("Trying to login...", rig.Overlay.statusText!.Text);
            Assert.True(TheConnector.Instance!.communicatingWithServer);
            rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.HOME, "the automatic login");

            // The automatic login ran with the remember-me switch off: the stored login stays as it was.
            Assert.Equal(("True", "ada@example.com"), (rig.Preferences.GetString("remember"), rig.Preferences.GetString("email")));
            Assert.Equal("correct horse", rig.Credentials.Get("password"));

            // Logging out ends the remembered login and removes its stored password; the address stays.
            rig.Click(rig.Find<Button>("MainMenuCanvas/HomePanel/LogoutButton"));
            rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.LOGIN, "the login panel after logging out");
            Assert.Equal(string.Empty, rig.Menu.passwordField!.Text);
            Assert.False(rig.Preferences.HasKey("remember"));
            Assert.False(rig.Credentials.HasKey("password"));
            // A newly opened store reads the folder itself, so this proves that the password is
            // gone from disk and not just from the rig's own store object.
            Assert.False(CredentialStore.InFolder(folder.Path).HasKey("password"));
            Assert.Equal("ada@example.com", rig.Preferences.GetString("email"));
        }
    }

    /// <summary>
    /// The columns are the configured address, whether the button is shown and whether opening is
    /// refused. An empty address hides the button. Other schemes such as ftp still show it, but the
    /// click ends in a warning.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("https://example.com/reset", true, false)]
    [InlineData("ftp://example.com/reset", true, true)]
    [InlineData("javascript:alert(1)", true, true)]
    public void ForgotIsOfferedWithAnAddressAndOpensOnlyAWebAddress(string forgotUrl, bool shown, bool refused)
    {
        using var rig = new ShellRig(beforeStart: r => r.Settings.forgotUrl = forgotUrl).Open("mainMenu");
        Assert.Equal(shown, rig.IsShown("MainMenuCanvas/LoginPanel/ForgotButton"));
        if (!shown)
        {
            return;
        }

        // Capturing starts just before the click, so only warnings caused by the click are
        // counted. The https row expects none that says "was not opened".
        using var log = Log.Capture();
        rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/ForgotButton"));
        Assert.Equal(refused, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("was not opened", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A web build offers neither control, and the Other kind keeps logout but drops quit, so the
    /// two columns have to be decided separately.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Windows, true, true)]
    [InlineData(PlatformKind.MacOS, true, true)]
    [InlineData(PlatformKind.Linux, true, true)]
    [InlineData(PlatformKind.Android, true, true)]
    [InlineData(PlatformKind.IOS, true, true)]
    [InlineData(PlatformKind.Web, false, false)]
    [InlineData(PlatformKind.Other, true, false)]
    public void TheLogoutAndQuitControlsFollowTheKindOfBuild(PlatformKind platform, bool logoutShown, bool quitShown)
    {
        using var rig = new ShellRig().Open("mainMenu");
        rig.Menu.platform = platform;

        // Has to follow the assignment above, since it turns the current platform value into the
        // visibility of the two controls.
        rig.Menu.CheckForPlatform();

        Assert.Equal((logoutShown, quitShown), (rig.Menu.logoutButton!.ActiveSelf, rig.Menu.quitButton!.ActiveSelf));
    }

    [Fact]
    public async Task ARememberedLoginTheServerRefusesEndsOnTheLoginPanelWithTheError()
    {
        await using var server = await TestAccountServer.StartAsync();
        // The seeded login was never registered on this newly started server, so the automatic
        // login is sent and then refused.
        using var rig = new ShellRig(server.BaseUrl, beforeStart: r =>
        {
            r.Preferences.SetString("remember", "True");
            r.Preferences.SetString("email", "nobody@example.com");
            r.Credentials.Set("password", "not the password");
        }).Open("mainMenu");

        rig.StepUntil(() => rig.Menu.mainMenuState == MainMenuState.LOGIN, "the login panel");
        Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"));
        Assert.False(string.IsNullOrWhiteSpace(rig.Overlay.errorText!.Text));
        Assert.False(rig.IsShown("CommonCanvas/StatusPanel"));
        // The remembered address remains in the field, so the player can correct the login without
        // typing it again.
        Assert.Equal("nobody@example.com", rig.Menu.emailField!.Text);
    }

    [Fact]
    public void ADamagedEmbeddedDatabaseIsReportedAsAServerThatCouldNotStart()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("accounts"));
        // Plain text at the path where the embedded server keeps its database makes SQLite reject
        // the file when it is opened.
        File.WriteAllText(Path.Combine(folder.File("accounts"), "accounts.db"), "this was a database once, and is now damaged beyond reading");
        // Declared outside the try block so that the finally block can dispose it even if opening
        // the rig throws.
        AccountBootstrap? accounts = null;
        try
        {
            using var rig = new ShellRig(folder: folder.Path, beforeStart: r =>
            {
                r.Settings.localUrl = "";
                accounts = AccountBootstrap.Start(r.Settings, null, r.Credentials, r.Folder);
                // A failed start does not throw; the reason is kept in StartFailure. Registering
                // the object with the host's services before the scene opens lets the login
                // further down report that reason.
                r.Host.Services.Set(accounts);
            }).Open("mainMenu");
            Assert.NotNull(accounts!.StartFailure);

            rig.Type("ada@example.com");
            rig.Click(rig.Menu.passwordField!);
            rig.Type("correct horse");
            rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/LoginButton"));
            rig.StepUntil(() => rig.IsShown("CommonCanvas/ErrorPanel"), "the error panel");

            var shown = rig.Overlay.errorText!.Text;
            Assert.StartsWith("The account server could not start: ", shown, StringComparison.Ordinal);
            // These words come from SQLite's own error text, so the real cause reaches the player.
            // The next check rules out a misleading complaint about the server address.
            Assert.Contains("not a database", shown, StringComparison.Ordinal);
            Assert.DoesNotContain("http or https", shown, StringComparison.Ordinal);
            Assert.Equal(MainMenuState.LOGIN, rig.Menu.mainMenuState);
        }
        finally
        {
            accounts?.Dispose();
            // Pooled SQLite connections can keep the database file open, and on Windows an open
            // file cannot be deleted. The pools are cleared here because the temporary folder is
            // disposed only after this block, when the method ends.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    [Fact]
    public void TabWalksTheLoginPanelAndWrapsAround()
    {
        using var rig = new ShellRig().Open("mainMenu");
        var email = rig.Menu.emailField!;
        var password = rig.Menu.passwordField!;

        // The menu opens with the email field focused, so a single Tab must reach the password
        // field.
        rig.Press(Key.Tab);
        Assert.Same(password, rig.Ui.Focused);

        // Shift+Tab on the first control goes to the last one; Tab there comes back to the first.
        rig.Press(Key.Tab, Key.LeftShift);
        Assert.Same(email, rig.Ui.Focused);
        rig.Press(Key.Tab, Key.LeftShift);
        var last = rig.Ui.Focused;
        Assert.Equal("RegisterButton", last!.Object.Name);
        rig.Press(Key.Tab);
        Assert.Same(email, rig.Ui.Focused);
    }

    /// <summary>
    /// Starts in the "stage" scene, so the login happens before the main menu is opened. The menu
    /// then has to recognise a session that it did not create.
    /// </summary>
    [Fact]
    public async Task ReturningFromTheTableWhileLoggedInShowsTheHomePanel()
    {
        await using var server = await TestAccountServer.StartAsync();
        using var rig = new ShellRig(server.BaseUrl).Open("stage");
        var connector = TheConnector.Instance!;
        // Registers through the connector without any panel. The routine advances with the frames,
        // so loggedIn turns true only while StepUntil runs.
        connector.StartRoutine(connector.Register("ada@example.com", "correct horse"));
        rig.StepUntil(() => connector.loggedIn, "the registration");

        CommonCanvas.Instance!.BackToMainMenu();
        // The instance is looked up anew on each check and may be null until the menu scene has
        // been loaded, hence the null-conditional access.
        rig.StepUntil(() => MainMenuCanvas.Instance?.mainMenuState == MainMenuState.HOME, "the home panel");
        Assert.False(rig.IsShown("CommonCanvas/StatusPanel"));
    }

    [Fact]
    public void EnterSendsTheLoginPanelButNotWhileTheErrorPanelIsOpen()
    {
        using var rig = new ShellRig().Open("mainMenu");
        // With only the address typed, Enter runs into the validation message, so the test needs
        // no server.
        rig.Type("ada@example.com");

        rig.Press(Key.Enter);
        Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"));
        Assert.Equal("Email address and Password are both required.", rig.Overlay.errorText!.Text);

        // With the error open Enter sends nothing: it presses the error's OK, so the text stays (no second
        // error), the panel closes and the focus goes back to the field it came from.
        rig.Overlay.errorText.Text = "unchanged";
        // Uses the keypad key where the other presses use the main one, so both Enter keys are
        // covered.
        rig.Press(Key.KeypadEnter);
        Assert.Equal("unchanged", rig.Overlay.errorText.Text);
        Assert.False(rig.IsShown("CommonCanvas/ErrorPanel"));
        Assert.Same(rig.Menu.emailField, rig.Ui.Focused);

        // Space on the focused OK closes it as before.
        rig.Press(Key.Enter);
        Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"));
        rig.Press(Key.Space);
        Assert.False(rig.IsShown("CommonCanvas/ErrorPanel"));
        Assert.Same(rig.Menu.emailField, rig.Ui.Focused);
        // With the error closed, Enter must reach the login panel again and raise the same
        // validation error, which shows that the block ended with the error panel.
        rig.Press(Key.Enter);
        Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"));
    }

    [Fact]
    public void F11HidesTheMenuAndASecondF11ShowsItAgain()
    {
        using var rig = new ShellRig().Open("mainMenu");

        // The same key is pressed twice to prove that it toggles. The login panel must come back
        // without any other input.
        rig.Press(Key.F11);
        Assert.False(rig.IsShown("MainMenuCanvas/LoginPanel"));
        rig.Press(Key.F11);
        Assert.True(rig.IsShown("MainMenuCanvas/LoginPanel"));
    }
}
