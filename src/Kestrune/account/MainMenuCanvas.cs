using Kestrune.Engine;

namespace Kestrune.Account;

/// <summary>
/// The main menu's controller: shows the login, registration or home panel, validates what the player
/// typed, drives the account operations, remembers the login on request and logs in with a remembered
/// login at the next start. From the home panel the player starts the game, opens the settings, logs out
/// or quits.
/// </summary>
public sealed class MainMenuCanvas : Component
{
    public const string RememberPreference = "remember";
    public const string EmailPreference = "email";
    public const string PasswordCredential = "password";

    private static MainMenuCanvas? instance;

    /// <summary>The live shared instance, or null; the app itself finds it in the host's service registry.</summary>
    public static MainMenuCanvas? Instance => SingleInstance.IsLive(instance) ? instance : null;

    public MainMenuState mainMenuState = MainMenuState.NONE;

    public Label? versionText;

    public SceneObject? loginPanel;
    public TextInput? emailField;
    public TextInput? passwordField;

    public SceneObject? registerPanel;
    public TextInput? registerEmailField;
    public TextInput? registerPasswordField;
    public TextInput? registerConfirmPasswordField;

    /// <summary>Address of the password-reset page.</summary>
    public string forgotUrl = string.Empty;

    /// <summary>The control that calls <see cref="Forgot"/>; shown only when there is a page to open.</summary>
    public SceneObject? forgotButton;

    /// <summary>The login panel's "Play as guest" control.</summary>
    public SceneObject? guestButton;

    /// <summary>Asks, at a sign-in with guest records on this machine, whether they move to the account.</summary>
    public GuestRecordsQuestion? guestRecordsQuestion;

    public const string DrillsCaption = "Practise with drills";
    public const string DrillsAsGuestCaption = "Drills as a guest";

    /// <summary>The Drills card beside the panels: shown with the login panel (drills as a guest) and the home panel.</summary>
    public SceneObject? drillsPanel;
    public Button? drillsButton;

    public SceneObject? homePanel;
    public Label? homeGreetingText;
    public SceneObject? logoutButton;
    public SceneObject? quitButton;

    /// <summary>The typed values, shared by the login and the registration panel.</summary>
    public string email = string.Empty;
    public string password = string.Empty;
    public string confirmPassword = string.Empty;

    public bool rememberMe;

    /// <summary>The stores of the remembered login; when not set, the host's registered ones.</summary>
    public PreferencesStore? preferences;
    public CredentialStore? credentials;

    /// <summary>The kind of build, which decides the remembered login and the logout and quit controls.</summary>
    public PlatformKind platform = AppServices.CurrentPlatform();

    private TheConnector? connector;

    protected override void Awake()
    {
        SingleInstance.TakeIfFree(ref instance, this);
    }

    protected override void Start()
    {
        if (preferences == null && Host.Services.TryGet<PreferencesStore>(out var registeredPreferences))
        {
            preferences = registeredPreferences;
        }

        if (credentials == null && Host.Services.TryGet<CredentialStore>(out var registeredCredentials))
        {
            credentials = registeredCredentials;
        }

        connector = Host.Services.Find<TheConnector>();
        if (connector != null)
        {
            connector.OnGotToken += OnGotToken;
            connector.OnRegistered += OnRegistered;
            connector.OnLoggedIn += OnLoggedIn;
            connector.OnLoggedOut += OnLoggedOut;
        }
        else
        {
            Log.Warning("MainMenuCanvas: there is no TheConnector; logging in is not possible.");
        }

        forgotButton?.SetActive(!string.IsNullOrWhiteSpace(forgotUrl));
        CheckVersion();
        Host.Services.Find<GameManager>()?.SetGameStateTo(GameState.MainMenu);
        if (connector is { loggedIn: true })
        {
            // Back from the table the session is still open: the player returns to the home panel
            // rather than to a login form for an account that is already logged in.
            SwitchMainMenuTo(MainMenuState.HOME);
        }
        else
        {
            CheckForAutoLogin();
        }

        CheckForPlatform();
    }

    protected override void OnDestroy()
    {
        if (connector != null)
        {
            connector.OnGotToken -= OnGotToken;
            connector.OnRegistered -= OnRegistered;
            connector.OnLoggedIn -= OnLoggedIn;
            connector.OnLoggedOut -= OnLoggedOut;
        }
    }

    // Actions bound to the panels' controls.

    public void OnEmailChanged(string value) => email = value ?? string.Empty;

    public void OnPasswordChanged(string value) => password = value ?? string.Empty;

    public void OnConfirmPasswordChanged(string value) => confirmPassword = value ?? string.Empty;

    public void OnRememberMeChanged(bool value) => rememberMe = value;

    /// <summary>Switches to the panel named exactly like a <see cref="MainMenuState"/> ("REGISTER"); another text changes nothing.</summary>
    public void SwitchMainMenuTo(string newMainMenuString)
    {
        if (Enum.TryParse<MainMenuState>(newMainMenuString, ignoreCase: false, out var state) &&
            Enum.IsDefined(state) && state.ToString() == newMainMenuString)
        {
            SwitchMainMenuTo(state);
        }
        else
        {
            LogDebug("MainMenuCanvas: there is no panel \"" + newMainMenuString + "\".");
        }
    }

    public void SwitchMainMenuTo(MainMenuState newMainMenuState)
    {
        if (newMainMenuState == mainMenuState)
        {
            return;
        }

        mainMenuState = newMainMenuState;
        loginPanel?.SetActive(false);
        registerPanel?.SetActive(false);
        homePanel?.SetActive(false);
        drillsPanel?.SetActive(newMainMenuState is MainMenuState.LOGIN or MainMenuState.HOME);
        if (drillsButton?.Caption is { } drillsCaption)
        {
            drillsCaption.Text = newMainMenuState == MainMenuState.LOGIN ? DrillsAsGuestCaption : DrillsCaption;
        }
        var ui = UiSystem.Of(Host);
        switch (newMainMenuState)
        {
            case MainMenuState.LOGIN:
                // Both panels edit the same values, so the inputs show what is typed so far.
                ShowValues(emailField, passwordField, null);
                loginPanel?.SetActive(true);
                ui.SetFocus(emailField);
                break;
            case MainMenuState.REGISTER:
                ShowValues(registerEmailField, registerPasswordField, registerConfirmPasswordField);
                registerPanel?.SetActive(true);
                ui.SetFocus(registerEmailField);
                break;
            case MainMenuState.HOME:
                if (homeGreetingText != null)
                {
                    homeGreetingText.Text = email.Length > 0 ? "Signed in as " + email : "Signed in";
                }

                homePanel?.SetActive(true);
                break;
        }
    }

    public void Login()
    {
        if (email.Length == 0 || password.Length == 0)
        {
            Host.Services.Find<CommonCanvas>()?.ShowError("Email address and Password are both required.");
            return;
        }

        SwitchMainMenuTo(MainMenuState.NONE);
        Host.Services.Find<CommonCanvas>()?.ToggleStatus(true);
        Run(c => c.Login(email, password));
    }

    public void GetToken() => Run(c => c.GetToken());

    public void Register()
    {
        if (email.Length == 0 || password.Length == 0 || confirmPassword.Length == 0)
        {
            Host.Services.Find<CommonCanvas>()?.ShowError("Email address, Password, and Confirm Password are all required.");
            return;
        }

        if (!string.Equals(password, confirmPassword, StringComparison.Ordinal))
        {
            Host.Services.Find<CommonCanvas>()?.ShowError("Password and Confirm Password do not match.");
            return;
        }

        SwitchMainMenuTo(MainMenuState.NONE);
        Host.Services.Find<CommonCanvas>()?.ToggleStatus(true);
        Run(c => c.Register(email, password));
    }

    public void Forgot() => Host.Services.Find<CommonCanvas>()?.OpenURL(forgotUrl);

    public void OnSettingsClick() => Host.Services.Find<CommonCanvas>()?.ShowSettings();

    public void Logout()
    {
        Host.Services.Find<CommonCanvas>()?.ToggleStatus(true);
        Run(c => c.Logout());
    }

    public void StartGame() => Host.Services.Find<LoadingManager>()?.LoadSceneAsync("gameScene", LoadSceneMode.Single, false);

    /// <summary>
    /// The table without an account: nothing is asked of the account server (which need not run at all), and
    /// the decision log keeps the play under the guest profile on this machine until a later sign-in offers
    /// to move it to the account.
    /// </summary>
    public void PlayAsGuest() => StartGame();

    /// <summary>
    /// The table with the choice of drills open: as the signed-in player from the home panel, as a guest from
    /// the login panel.
    /// </summary>
    public void StartDrills()
    {
        Host.Services.Set(new DrillsOnArrival());
        StartGame();
    }

    public void QuitGame() => Host.Services.Find<CommonCanvas>()?.OnQuitClick();

    /// <summary>What Enter does in the menu: the action of the panel shown.</summary>
    public void Submit()
    {
        switch (mainMenuState)
        {
            case MainMenuState.LOGIN:
                Login();
                break;
            case MainMenuState.REGISTER:
                Register();
                break;
        }
    }

    // Handlers of the connector's events.

    public void OnGotToken(bool success)
    {
        if (success)
        {
            Login();
        }
        else
        {
            Host.Services.Find<CommonCanvas>()?.ShowError("Error while getting token...");
        }
    }

    public void OnLoggedIn(bool success)
    {
        if (!success)
        {
            Host.Services.Find<CommonCanvas>()?.ToggleStatus(false);
            SwitchMainMenuTo(MainMenuState.LOGIN);
            return;
        }

        if (rememberMe)
        {
            Remember();
        }

        Host.Services.Find<CommonCanvas>()?.ToggleStatus(false);
        ShowHomeAfterGuestRecords();
    }

    public void OnRegistered(bool success)
    {
        Host.Services.Find<CommonCanvas>()?.ToggleStatus(false);
        if (success)
        {
            ShowHomeAfterGuestRecords();
        }
        else
        {
            SwitchMainMenuTo(MainMenuState.REGISTER);
        }
    }

    /// <summary>
    /// The home panel after a sign-in; first, when this machine keeps records of play as a guest, the
    /// question whether they move to the account that signed in.
    /// </summary>
    private void ShowHomeAfterGuestRecords()
    {
        var account = connector is { email.Length: > 0 } ? connector.email : email;
        if (guestRecordsQuestion != null && guestRecordsQuestion.AskIfGuestRecords(account, () => SwitchMainMenuTo(MainMenuState.HOME)))
        {
            SwitchMainMenuTo(MainMenuState.NONE);
            return;
        }

        SwitchMainMenuTo(MainMenuState.HOME);
    }

    public void OnLoggedOut(bool success)
    {
        Host.Services.Find<CommonCanvas>()?.ToggleStatus(false);
        if (success)
        {
            ForgetTypedPasswords();
            SwitchMainMenuTo(MainMenuState.LOGIN);
        }
    }

    /// <summary>
    /// After the account was deleted: nothing of it stays in the panels, so the next player at this
    /// machine finds neither its address nor its password typed in.
    /// </summary>
    public void OnAccountDeleted()
    {
        email = string.Empty;
        emailField?.SetTextWithoutNotify(string.Empty);
        registerEmailField?.SetTextWithoutNotify(string.Empty);
        ForgetTypedPasswords();
    }

    /// <summary>Empties every password input and the values behind them, so a closed session leaves no password on screen.</summary>
    private void ForgetTypedPasswords()
    {
        password = string.Empty;
        confirmPassword = string.Empty;
        passwordField?.SetTextWithoutNotify(string.Empty);
        registerPasswordField?.SetTextWithoutNotify(string.Empty);
        registerConfirmPasswordField?.SetTextWithoutNotify(string.Empty);
    }

    // Start-up checks.

    internal void CheckVersion()
    {
        if (versionText != null)
        {
            var version = Host.Services.TryGet<AppServices>(out var app) ? app.Version : AppServices.VersionOf(typeof(MainMenuCanvas).Assembly);
            versionText.Text = "v " + version;
        }
    }

    internal void CheckForAutoLogin()
    {
        if (platform == PlatformKind.Web)
        {
            // A web page's login belongs to the page: ask the server whether it is logged in.
            CheckWebLogin();
            return;
        }

        if (preferences != null && preferences.HasKey(RememberPreference) && ReadsAsTrue(preferences.GetString(RememberPreference)))
        {
            var rememberedEmail = preferences.HasKey(EmailPreference) ? preferences.GetString(EmailPreference) : string.Empty;
            var rememberedPassword = credentials != null && credentials.TryGet(PasswordCredential, out var stored) ? stored : string.Empty;
            if (rememberedEmail.Length > 0 && rememberedPassword.Length > 0)
            {
                email = rememberedEmail;
                password = rememberedPassword;
                emailField?.SetTextWithoutNotify(email);
                passwordField?.SetTextWithoutNotify(password);
                Login();
                return;
            }

            // The remembered login lost its password (a damaged or emptied credential store): the player
            // types it again on the login panel, which shows the remembered address.
            email = rememberedEmail;
            SwitchMainMenuTo(MainMenuState.LOGIN);
            if (email.Length > 0)
            {
                UiSystem.Of(Host).SetFocus(passwordField);
            }

            return;
        }

        SwitchMainMenuTo(MainMenuState.LOGIN);
    }

    internal void CheckForPlatform()
    {
        logoutButton?.SetActive(platform != PlatformKind.Web);
        quitButton?.SetActive(platform is PlatformKind.Windows or PlatformKind.MacOS or PlatformKind.Linux or PlatformKind.Android or PlatformKind.IOS);
    }

    private void ShowValues(TextInput? emailInput, TextInput? passwordInput, TextInput? confirmInput)
    {
        emailInput?.SetTextWithoutNotify(email);
        passwordInput?.SetTextWithoutNotify(password);
        confirmInput?.SetTextWithoutNotify(confirmPassword);
    }

    /// <summary>The boolean reading of a stored text: true or false in any letter case, blanks around ignored; anything else is false.</summary>
    internal static bool ReadsAsTrue(string text) => bool.TryParse(text.Trim(), out var value) && value;

    private void Remember()
    {
        if (preferences == null || credentials == null)
        {
            Log.Warning("MainMenuCanvas: no preferences or credential store is set; the login is not remembered.");
            return;
        }

        preferences.SetString(RememberPreference, "True");
        preferences.SetString(EmailPreference, email);
        credentials.Set(PasswordCredential, password);
        preferences.Save();
    }

    private void CheckWebLogin()
    {
        if (connector == null)
        {
            SwitchMainMenuTo(MainMenuState.LOGIN);
            return;
        }

        void OnStatus(bool success, bool loggedIn)
        {
            connector.OnGotStatus -= OnStatus;
            Host.Services.Find<CommonCanvas>()?.ToggleStatus(false);
            SwitchMainMenuTo(success && loggedIn ? MainMenuState.HOME : MainMenuState.LOGIN);
        }

        connector.OnGotStatus += OnStatus;
        Host.Services.Find<CommonCanvas>()?.ToggleStatus(true);
        Run(c => c.GetStatus());
    }

    private void Run(Func<TheConnector, System.Collections.IEnumerator> operation)
    {
        var account = connector ?? Host.Services.Find<TheConnector>();
        if (account == null)
        {
            Host.Services.Find<CommonCanvas>()?.ToggleStatus(false);
            Host.Services.Find<CommonCanvas>()?.ShowError("The account service is not available.");
            return;
        }

        // The exchange runs on the connector, so it completes even when this scene is left meanwhile.
        account.StartRoutine(operation(account));
    }
}
