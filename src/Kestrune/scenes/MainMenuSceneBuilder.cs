/*
 * Builds the main menu in steps, as an iterator that does its work only while the caller
 * enumerates it. The canvas and its MainMenuCanvas component come first, because each panel's
 * buttons and fields are wired to that component's methods as they are created. The panel builders
 * then hand their objects back through the component's fields, so it can switch between panels.
 * The cards all start inactive, and the scene is complete only once the enumeration has run to its
 * end.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>
/// Builds the main menu scene: the app's name over the felt and three panels on one card, login,
/// registration and home, all hidden until <see cref="MainMenuCanvas"/> shows the one it needs, and the
/// question a sign-in asks when this machine keeps records of play as a guest.
/// </summary>
public static class MainMenuSceneBuilder
{
    public const string SceneName = "mainMenu";

    /// <summary>
    /// Panel children are placed from the card's centre, so they must stay within 360 units
    /// sideways and 300 up or down. The lowest on the login panel, the forgot button at -255 with
    /// height 48, ends at -279.
    /// </summary>
    private static readonly Vector2 CardSize = new(720f, 600f);
    /// <summary>
    /// With a height of 600 the card's top edge lies at -80 + 300 = 220, which leaves 40 units
    /// below the subtitle, whose box ends at 282 - 22 = 260.
    /// </summary>
    private static readonly Vector2 CardPosition = new(0f, -80f);
    private static readonly Vector2 FieldSize = new(560f, 64f);

    /// <summary>A stepped builder for background loads: the services, then the backdrop, then the panels.</summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        // Must come before the settings are read from the host further down.
        PersistentServices.Ensure(scene);
        // Each yield hands control back to the loader between pieces of work; the values rise to
        // 1, reached only after the last object is added.
        yield return 0.3f;

        var canvas = ShellLook.AddCanvas(scene, "MainMenuCanvas");
        var root = canvas.Object;
        ShellLook.AddFelt(root);
        ShellLook.AddText(root, "Suits", "\u2660  \u2665  \u2663  \u2666", 34f, new Vector2(0f, 430f), new Vector2(400f, 50f), ShellLook.Gold);
        ShellLook.AddText(root, "Title", "KESTRUNE", 96f, new Vector2(0f, 350f), new Vector2(1200f, 110f), ShellLook.Cream);
        ShellLook.AddText(root, "Subtitle", "Russian poker trainer", 32f, new Vector2(0f, 282f), new Vector2(900f, 44f), ShellLook.MutedCream);
        var version = UiBuilder.AddLabel(root, "VersionText", string.Empty, 22f, HorizontalAlignment.Right);
        version.Color = ShellLook.MutedCream;
        // Anchored to the screen's right bottom corner rather than its centre, so the negative x
        // moves the label inwards.
        version.Rect.Place(new Vector2(1f, 0f), new Vector2(-30f, 24f), new Vector2(300f, 32f));
        var settings = PersistentServices.Settings(scene.Host);
        // The panel fields are still unassigned when this returns and across the next yield, so
        // code in the menu that runs that early can't rely on them.
        var menu = root.AddComponent<MainMenuCanvas>(m =>
        {
            m.versionText = version;
            m.forgotUrl = settings.forgotUrl;
        });
        yield return 0.6f;

        BuildLogin(root, menu);
        BuildRegister(root, menu);
        BuildHome(root, menu);
        BuildGuestRecordsQuestion(root, menu);

        BuildDrills(root, menu);

        // Tab walks the panel's controls, Enter sends the panel shown; F12 takes a screenshot and F11 hides the menu for a clean one.
        root.AddComponent<SelectableChecker>();
        root.AddComponent<SubmitChecker>(c => c.onSubmitMethods.Add(menu.Submit));
        // The manager sits beside the menu, not on it: hiding the menu must not switch off the key that shows it again.
        scene.CreateObject("Screenshots").AddComponent<ScreenshotManager>(s => s.hud = root);
        yield return 1f;
    }

    /// <summary>
    /// Returns the card already switched off; callers go on adding children to the inactive object,
    /// and the menu decides when it appears.
    /// </summary>
    private static SceneObject PanelCard(SceneObject root, string name, string heading)
    {
        var card = ShellLook.AddCard(root, name, CardPosition, CardSize);
        ShellLook.AddText(card.Object, "Heading", heading, 40f, new Vector2(0f, 232f), new Vector2(600f, 56f), ShellLook.Gold);
        card.Object.SetActive(false);
        return card.Object;
    }

    private static void BuildLogin(SceneObject root, MainMenuCanvas menu)
    {
        var panel = PanelCard(root, "LoginPanel", "Sign in");
        menu.loginPanel = panel;
        menu.emailField = ShellLook.AddField(panel, "EmailField", "E-mail address", new Vector2(0f, 145f), FieldSize, menu.OnEmailChanged);
        menu.passwordField = ShellLook.AddField(panel, "PasswordField", "Password", new Vector2(0f, 62f), FieldSize, menu.OnPasswordChanged, isPassword: true);
        var remember = UiBuilder.AddToggle(panel, "RememberMeToggle", "Remember me", onChanged: menu.OnRememberMeChanged);
        remember.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -16f), new Vector2(560f, 44f));
        remember.OnColor = ShellLook.Gold;
        // The toggle's caption is looked up by its child's name; if no such child or label is
        // found, the caption just keeps its default colour.
        if (remember.Object.FindChild("Label")?.GetComponent<Label>() is { } caption)
        {
            caption.Color = ShellLook.Cream;
        }

        ShellLook.AddButton(panel, "LoginButton", "Log in", new Vector2(0f, -100f), new Vector2(560f, 72f), menu.Login, primary: true);
        // The panel is chosen by a string, so this one and "LOGIN" on the registration panel must
        // match what SwitchMainMenuTo accepts. This button and the guest button share a row: 272 +
        // 16 + 272 = 560, the width of the fields.
        ShellLook.AddButton(panel, "RegisterButton", "Create an account", new Vector2(-144f, -187f), new Vector2(272f, 62f), () => menu.SwitchMainMenuTo("REGISTER"));
        menu.guestButton = ShellLook.AddButton(panel, "GuestButton", "Play as guest", new Vector2(144f, -187f), new Vector2(272f, 62f), menu.PlayAsGuest).Object;
        var forgot = ShellLook.AddButton(panel, "ForgotButton", "Forgot password?", new Vector2(0f, -255f), new Vector2(320f, 48f), menu.Forgot);
        forgot.DrawsBackground = false;
        // The button may have no caption, in which case there is nothing to restyle.
        if (forgot.Caption is { } forgotCaption)
        {
            forgotCaption.Color = ShellLook.MutedCream;
            forgotCaption.FontSize = 24f;
        }

        menu.forgotButton = forgot.Object;
    }

    private static void BuildRegister(SceneObject root, MainMenuCanvas menu)
    {
        var panel = PanelCard(root, "RegisterPanel", "Create your account");
        menu.registerPanel = panel;
        // The e-mail and password fields report to the same handlers as those on the login panel,
        // so a change to either handler affects both panels; only the confirmation has its own.
        menu.registerEmailField = ShellLook.AddField(panel, "EmailField", "E-mail address", new Vector2(0f, 145f), FieldSize, menu.OnEmailChanged);
        menu.registerPasswordField = ShellLook.AddField(panel, "PasswordField", "Password", new Vector2(0f, 62f), FieldSize, menu.OnPasswordChanged, isPassword: true);
        menu.registerConfirmPasswordField = ShellLook.AddField(panel, "ConfirmPasswordField", "Confirm password", new Vector2(0f, -21f), FieldSize, menu.OnConfirmPasswordChanged, isPassword: true);
        ShellLook.AddButton(panel, "RegisterButton", "Register", new Vector2(0f, -118f), new Vector2(560f, 72f), menu.Register, primary: true);
        ShellLook.AddButton(panel, "BackButton", "Back to sign in", new Vector2(0f, -203f), new Vector2(560f, 62f), () => menu.SwitchMainMenuTo("LOGIN"));
    }

    private static void BuildHome(SceneObject root, MainMenuCanvas menu)
    {
        var panel = PanelCard(root, "HomePanel", "Welcome to the table");
        menu.homePanel = panel;
        // Starts empty; the menu is given the label so that the text can be set later.
        menu.homeGreetingText = ShellLook.AddText(panel, "Greeting", string.Empty, 26f, new Vector2(0f, 178f), new Vector2(640f, 40f), ShellLook.MutedCream);
        ShellLook.AddButton(panel, "PlayButton", "Play", new Vector2(0f, 85f), new Vector2(480f, 84f), menu.StartGame, primary: true);
        ShellLook.AddButton(panel, "SettingsButton", "Settings", new Vector2(0f, -12f), new Vector2(480f, 66f), menu.OnSettingsClick);
        menu.logoutButton = ShellLook.AddButton(panel, "LogoutButton", "Log out", new Vector2(0f, -97f), new Vector2(480f, 66f), menu.Logout).Object;
        menu.quitButton = ShellLook.AddButton(panel, "QuitButton", "Quit", new Vector2(0f, -182f), new Vector2(480f, 66f), menu.QuitGame).Object;
    }

    /// <summary>
    /// Drills, on a small card beside the panels: with the login panel they are played as a guest, with the
    /// home panel as the signed-in player.
    /// </summary>
    private static void BuildDrills(SceneObject root, MainMenuCanvas menu)
    {
        var size = new Vector2(380f, 300f);
        // The x puts the card 40 units right of the panels: 0 + 360 + 40 + 190 = 590, so it spans
        // 400 to 780. It follows CardSize and CardPosition if they change.
        var card = ShellLook.AddCard(root, "DrillsPanel", new Vector2(CardPosition.X + (CardSize.X / 2f) + 40f + (size.X / 2f), CardPosition.Y), size);
        ShellLook.AddText(card.Object, "Heading", "Drills", 34f, new Vector2(0f, 105f), new Vector2(320f, 48f), ShellLook.Gold);
        var text = ShellLook.AddText(card.Object, "Text", "Practise your costliest mistakes or a kind of position, judged at once.", 24f, new Vector2(0f, 20f), new Vector2(320f, 100f), ShellLook.MutedCream);
        text.Wrap = true;
        // The menu keeps the button itself here, not just its scene object as with the guest
        // button, and the caption comes from the menu's own constant.
        menu.drillsButton = ShellLook.AddButton(card.Object, "DrillsButton", MainMenuCanvas.DrillsCaption, new Vector2(0f, -90f), new Vector2(320f, 62f), menu.StartDrills);
        menu.drillsPanel = card.Object;
        card.Object.SetActive(false);
    }

    /// <summary>Shown in the home panel's place after a sign-in, while it waits for its answer.</summary>
    private static void BuildGuestRecordsQuestion(SceneObject root, MainMenuCanvas menu)
    {
        var panel = PanelCard(root, "GuestRecordsPanel", "Your play as a guest");
        var text = ShellLook.AddText(panel, "Question", string.Empty, 30f, new Vector2(0f, 90f), new Vector2(600f, 160f), ShellLook.Cream);
        text.Wrap = true;
        var note = ShellLook.AddText(panel, "Note", "No keeps them on this machine as guest records.", 24f, new Vector2(0f, -30f), new Vector2(600f, 40f), ShellLook.MutedCream);
        note.Wrap = true;
        // Added to the root, not to the panel, which PanelCard has already switched off.
        var question = root.AddComponent<GuestRecordsQuestion>(q =>
        {
            q.dialog = panel;
            q.questionText = text;
        });
        // The buttons are assigned after the component exists, since their handlers are methods of
        // that instance.
        question.yesButton = ShellLook.AddButton(panel, "YesButton", "Yes", new Vector2(-144f, -150f), new Vector2(272f, 72f), question.OnYesClicked, primary: true);
        question.noButton = ShellLook.AddButton(panel, "NoButton", "No", new Vector2(144f, -150f), new Vector2(272f, 72f), question.OnNoClicked);
        menu.guestRecordsQuestion = question;
    }
}
