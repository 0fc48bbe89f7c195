/*
 * Drives the built app from another process and judges it by three things: the UI dump it keeps
 * writing, the pixels of its window and the preferences file it leaves behind. Clicks go through
 * the session, which finds an element's centre in the dump, while keys and text go through xdotool
 * to whatever has the keyboard. Every step therefore follows the same order: wait for an element,
 * act on it, then wait for the effect before the next step. Both tests start the app twice on one
 * data folder, so that the second start can show what the first one stored.
 */
using System.Diagnostics;
using Kestrune.Tests.Platform;

namespace Kestrune.Tests.Window;

/// <summary>
/// The whole app in a real window against its embedded account server, driven with real input: the
/// launch through the disclaimer, registering, the table, the settings, logging out and in with
/// remember-me, quitting, a restart that lands on home without typing, and deleting the account.
/// Each step leaves a screenshot in the test output's "journey" folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AppJourneyTests
{
    /// <summary>
    /// The account is registered, logged in to and deleted with this one pair, so the steps depend
    /// on each other's order.
    /// </summary>
    private const string Email = "journey@example.com";
    private const string Password = "correct horse battery";

    private static readonly string ShotsFolder = Path.Combine(AppContext.BaseDirectory, "journey");

    [WindowFact]
    public void APlayerRegistersPlaysChangesSettingsAndComesBackRemembered()
    {
        // Outlives both sessions below. Each session deletes its own folder when disposed, so what
        // the second start is to remember has to be kept here.
        using var home = new TempFolder();
        Directory.CreateDirectory(ShotsFolder);

        using (var app = Start(home))
        {
            WaitFor(app, "DisclaimerCanvas/Card/TimerText");
            Shot(app, "01-disclaimer");
            PressKey("space");

            WaitFor(app, "MainMenuCanvas/LoginPanel/EmailField");
            Shot(app, "02-login");
            Click(app, "MainMenuCanvas/LoginPanel/RegisterButton");
            WaitFor(app, "MainMenuCanvas/RegisterPanel/EmailField");
            Click(app, "MainMenuCanvas/RegisterPanel/EmailField");
            Type(Email);
            Click(app, "MainMenuCanvas/RegisterPanel/PasswordField");
            Type(Password);
            Click(app, "MainMenuCanvas/RegisterPanel/ConfirmPasswordField");
            Type(Password);
            Shot(app, "03-register");
            Click(app, "MainMenuCanvas/RegisterPanel/RegisterButton");

            // Registering leads straight to the home panel, without a login. The login form with
            // its remember-me toggle is reached only after logging out further down.
            WaitFor(app, "MainMenuCanvas/HomePanel/PlayButton");
            Shot(app, "04-home");
            Click(app, "MainMenuCanvas/HomePanel/PlayButton");

            // One round: deal, then bet both boxes.
            WaitFor(app, "GameCanvas/Table/Deal");
            PressKey("space");
            Thread.Sleep(700);
            PressKey("b");
            Thread.Sleep(400);
            PressKey("b");
            // Waits for the table's own count of deals, so the round is known to have registered
            // before the screenshot.
            app.WaitForUiDump(d => d.Any(e => e.Path == "GameCanvas/Table/TotalStatistics/Deals" && e.Text == "1"));
            Thread.Sleep(1500);
            Shot(app, "05-table-round");

            Click(app, "GameCanvas/Table/Settings");
            WaitFor(app, "CommonCanvas/SettingsPanel/Box/DeckRightArrow");
            Click(app, "CommonCanvas/SettingsPanel/Box/DeckRightArrow");
            var music = app.Element("CommonCanvas/SettingsPanel/Box/MusicVolumeSlider");
            // A click on the bar at 30% of its width sets the level there: a slider at x 100 and
            // 200 wide is clicked at x 160. The position comes from the dump, so it holds for
            // other window sizes.
            ClickAt(app, (int)(music.X + (music.Width * 0.3)), (int)(music.Y + (music.Height / 2)));
            try
            {
                // One step to the right from a new player's deck must give this name. The wait is
                // shorter than the default 30 seconds, as the panel is already open.
                app.WaitForUiDump(d => d.Any(e => e.Path == "CommonCanvas/SettingsPanel/Box/DeckName" && e.Text == "Midnight"), TimeSpan.FromSeconds(5));
            }
            catch (TimeoutException)
            {
                // The dump lies in the session's folder, which is deleted when the using block
                // unwinds, so it is copied out before the exception goes on.
                File.WriteAllText(Path.Combine(ShotsFolder, "fail-dump.json"), File.ReadAllText(app.DumpPath));
                File.Copy(Path.Combine(home.Path, "kestrune.log"), Path.Combine(ShotsFolder, "fail.log"), true);
                Shot(app, "fail");
                throw;
            }

            Thread.Sleep(300);
            Shot(app, "06-settings");
            Click(app, "CommonCanvas/SettingsPanel/Box/CloseButton");
            WaitUntilGone(app, "CommonCanvas/SettingsPanel/Box/CloseButton");
            Shot(app, "07-table-new-deck");

            // Leaving a table that dealt shows the session's summary first; its Leave goes on to the menu.
            Click(app, "GameCanvas/Table/Back");
            WaitFor(app, "GameCanvas/SessionSummary/Panel/LeaveTable");
            Thread.Sleep(300);
            Shot(app, "08-summary");
            Click(app, "GameCanvas/SessionSummary/Panel/LeaveTable");
            WaitFor(app, "MainMenuCanvas/HomePanel/LogoutButton");
            Click(app, "MainMenuCanvas/HomePanel/LogoutButton");

            WaitFor(app, "MainMenuCanvas/LoginPanel/RememberMeToggle");
            Click(app, "MainMenuCanvas/LoginPanel/EmailField");
            Type(Email);
            Click(app, "MainMenuCanvas/LoginPanel/PasswordField");
            Type(Password);
            // The click flips the toggle, so this step relies on it starting off; the stored
            // "remember" entry checked below depends on it.
            Click(app, "MainMenuCanvas/LoginPanel/RememberMeToggle");
            Click(app, "MainMenuCanvas/LoginPanel/LoginButton");
            WaitFor(app, "MainMenuCanvas/HomePanel/QuitButton");
            Click(app, "MainMenuCanvas/HomePanel/QuitButton");
            // A clean quit gives exit code 0. Waiting for it also means that the preferences are
            // read only after the app has finished writing them.
            Assert.Equal(0, app.WaitForExit());
        }

        var preferences = File.ReadAllText(Path.Combine(home.Path, "preferences.json"));
        Assert.Contains("\"selectedDeckIndex\"", preferences);
        Assert.Contains("\"MusicVolume\"", preferences);
        Assert.Contains("\"remember\"", preferences);
        // The login may be remembered, but the password must not appear in the file as typed.
        Assert.DoesNotContain(Password, preferences);

        using (var app = Start(home))
        {
            WaitFor(app, "DisclaimerCanvas/Card/TimerText");
            PressKey("Return");

            // Remembered: the home panel comes without typing, and the chosen deck is still selected.
            WaitFor(app, "MainMenuCanvas/HomePanel/SettingsButton");
            Shot(app, "08-remembered-home");
            Click(app, "MainMenuCanvas/HomePanel/SettingsButton");
            // The deck was chosen in the first run, so finding its name here shows that it was
            // read back from the data folder.
            app.WaitForUiDump(d => d.Any(e => e.Path == "CommonCanvas/SettingsPanel/Box/DeckName" && e.Text == "Midnight"));

            Click(app, "CommonCanvas/SettingsPanel/Box/DeleteAccountButton");
            WaitFor(app, "CommonCanvas/DeleteAccountPanel/Box/PasswordField");
            Click(app, "CommonCanvas/DeleteAccountPanel/Box/PasswordField");
            Type(Password);
            Click(app, "CommonCanvas/DeleteAccountPanel/Box/ConfirmPasswordField");
            Type(Password);
            Shot(app, "09-delete-account");
            Click(app, "CommonCanvas/DeleteAccountPanel/Box/YesButton");
            WaitFor(app, "MainMenuCanvas/LoginPanel/EmailField");
            WaitUntilGone(app, "CommonCanvas/SettingsPanel/Box/CloseButton");
            app.WaitForUiDump(d => d.Any(e => e.Path == "CommonCanvas/ErrorPanel/Box/TextArea/ErrorText" && e.Text == "Account deleted"));
            Shot(app, "10-deleted-back-to-login");
            Click(app, "CommonCanvas/ErrorPanel/Box/OkayButton");
            // The message has to be gone before the next login attempt, because the wait for the
            // same button further down would otherwise be met by this old message instead of the
            // server's refusal.
            WaitUntilGone(app, "CommonCanvas/ErrorPanel/Box/OkayButton");

            // The account is gone: logging in with it now fails with the server's message.
            Click(app, "MainMenuCanvas/LoginPanel/EmailField");
            Type(Email);
            Click(app, "MainMenuCanvas/LoginPanel/PasswordField");
            Type(Password);
            Click(app, "MainMenuCanvas/LoginPanel/LoginButton");
            WaitFor(app, "CommonCanvas/ErrorPanel/Box/OkayButton");
            Shot(app, "11-login-refused");
        }

        // The entry was there after the first run, so deleting the account must have removed it.
        // The app was still running when its session was disposed, which kills it, so the removal
        // cannot have waited for a normal quit.
        Assert.DoesNotContain("\"remember\"", File.ReadAllText(Path.Combine(home.Path, "preferences.json")));
    }

    [WindowFact]
    public void AVolumeChangeIsOnDiskASecondLaterEvenWhenTheAppIsKilled()
    {
        using var home = new TempFolder();
        // Starts directly at the table, with no disclaimer or login to pass.
        using (var app = Start(home, "--scene", "gameScene"))
        {
            WaitFor(app, "GameCanvas/Table/Settings");
            Shot(app, "00-table");
            Click(app, "GameCanvas/Table/Settings");
            WaitFor(app, "CommonCanvas/SettingsPanel/Box/SoundsVolumeSlider");
            var sounds = app.Element("CommonCanvas/SettingsPanel/Box/SoundsVolumeSlider");
            ClickAt(app, (int)(sounds.X + (sounds.Width * 0.2)), (int)(sounds.Y + (sounds.Height / 2)));
            // This second is the time the app has to save the change by itself; the kill that
            // follows leaves it no chance to save on exit.
            Thread.Sleep(1000);
            Process.GetProcessById(app.ProcessId).Kill();
            // Makes sure the process has ended before the file is read. The exit code is ignored,
            // as a killed process does not report a normal end.
            app.WaitForExit();
        }

        var preferences = File.ReadAllText(Path.Combine(home.Path, "preferences.json"));
        Assert.Contains("\"SoundsVolume\"", preferences);

        // The next start shows the stored level on the slider.
        using (var app = Start(home, "--scene", "gameScene"))
        {
            WaitFor(app, "GameCanvas/Table/Settings");
            Click(app, "GameCanvas/Table/Settings");
            WaitFor(app, "CommonCanvas/SettingsPanel/Box/SoundsVolumeSlider");
            Thread.Sleep(300);
            Shot(app, "12-settings-after-kill");
        }
    }

    /// <summary>Each click and key is held about a tenth of a second, as a quick player's press.</summary>
    private const int HoldMilliseconds = 100;

    /// <summary>
    /// Takes the element's centre from the dump, so the element must be listed there; otherwise the
    /// call waits and then times out.
    /// </summary>
    private static void Click(AppWindowSession app, string path)
    {
        app.Click(path, HoldMilliseconds);
        AfterRelease();
    }

    private static void ClickAt(AppWindowSession app, int x, int y)
    {
        app.ClickAt(x, y, HoldMilliseconds);
        AfterRelease();
    }

    /// <summary>The pointer stays put until the release has been read, or it would count as released elsewhere.</summary>
    private static void AfterRelease() => Thread.Sleep(150);

    /// <summary>
    /// The session sets KESTRUNE_HOME to its own folder first and applies these variables
    /// afterwards, so this value wins. The dump path is not overridden and stays in the session's
    /// folder.
    /// </summary>
    private static AppWindowSession Start(TempFolder home, params string[] arguments) =>
        AppWindowSession.Start(arguments, new Dictionary<string, string> { ["KESTRUNE_HOME"] = home.Path });

    /// <summary>
    /// Waits for the path to appear in the dump, which leaves out hidden elements, so being listed
    /// means being shown. Whether the element is interactable is not looked at.
    /// </summary>
    private static void WaitFor(AppWindowSession app, string path)
    {
        try
        {
            app.WaitForUiDump(d => d.Any(e => e.Path == path));
        }
        catch (TimeoutException)
        {
            // What the window showed instead, for the failure's reader.
            app.ScreenPixels().Save(Path.Combine(ShotsFolder, "failed-waiting-" + path.Replace('/', '_') + ".png"));
            throw;
        }

        // A control that just appeared takes input from its next frame on.
        Thread.Sleep(120);
    }

    /// <summary>
    /// Also holds for a dump with no elements at all, for instance while no canvas is shown.
    /// </summary>
    private static void WaitUntilGone(AppWindowSession app, string path) =>
        app.WaitForUiDump(d => d.All(e => e.Path != path));

    private static void Shot(AppWindowSession app, string name)
    {
        // The dump can come a frame before the window shows it; a real frame has the felt's many shades.
        var clock = Stopwatch.StartNew();
        PngImage image;
        int colours;
        do
        {
            Thread.Sleep(150);
            image = app.ScreenPixels();
            colours = CountColours(image);
        }
        while (colours <= 50 && clock.Elapsed < TimeSpan.FromSeconds(5));

        // Saved before the assertion, so that a window which stayed blank for the whole five
        // seconds can still be looked at.
        image.Save(Path.Combine(ShotsFolder, name + ".png"));
        Assert.True(colours > 50, $"{name}: the window shows only {colours} colours.");
    }

    /// <summary>
    /// Looks at every 16th pixel in both directions, which is enough to tell a drawn frame from a
    /// blank one: a 1920 x 1080 window gives 120 x 68 = 8160 samples. The result is a lower bound,
    /// since a colour between the samples is missed.
    /// </summary>
    private static int CountColours(PngImage image)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < image.Height; y += 16)
        {
            for (var x = 0; x < image.Width; x += 16)
            {
                colours.Add(image[x, y]);
            }
        }

        return colours.Count;
    }

    /// <summary>Holds a key down for <see cref="HoldMilliseconds"/>, so its press falls in a frame of its own.</summary>
    private static void PressKey(string key)
    {
        Xdotool("keydown", key);
        Thread.Sleep(HoldMilliseconds);
        Xdotool("keyup", key);
        Thread.Sleep(100);
    }

    /// <summary>
    /// Each argument is passed on its own and not through a shell, so a text with spaces, such as
    /// the password, arrives as one argument.
    /// </summary>
    private static void Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        Assert.True(process.WaitForExit(15000), "xdotool did not finish.");
    }

    /// <summary>
    /// The text goes to whatever has the keyboard, so click the field first. At 60 ms a character
    /// the 21 of the password take about 1.3 seconds; beyond some 250 characters the 15-second
    /// limit of Xdotool would be reached.
    /// </summary>
    private static void Type(string text)
    {
        Xdotool("type", "--delay", "60", text);
        Thread.Sleep(150);
    }
}
