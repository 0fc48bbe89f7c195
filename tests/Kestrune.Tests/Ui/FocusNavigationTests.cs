/*
 * Checks how focus is gained, moved and lost, and how the focused control answers keys. The tests
 * build the same login form afresh in their own UiHost, so changes made to controls in one do not
 * reach another. Input goes through simulated clicks and key presses, or straight to Focus,
 * FindSelectableOnUp and the Send methods, and the result is read from ui.Ui.Focused or from the
 * controls. The expected moves rest on the form's coordinates, so moving a control there can
 * change the Moves table.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class FocusNavigationTests
{
    // A login form: two inputs stacked, a remember toggle, two buttons side by side, and a button off to the right.
    private static void BuildForm(Scene scene)
    {
        var canvas = UiBuilder.AddCanvas(scene, "Canvas");
        var form = UiBuilder.AddPanel(canvas.Object, "Form");
        // The form is centred on a 1920 by 1080 screen and spans x 560 to 1360 and y 190 to 890,
        // which leaves the corners free for clicks that hit nothing.
        form.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(800, 700));
        UiBuilder.AddTextInput(form.Object, "Email", "E-mail").Rect.Place(UiAnchor.Center, new Vector2(0, 250), new Vector2(500, 60));
        UiBuilder.AddTextInput(form.Object, "Password", "Password", isPassword: true).Rect.Place(UiAnchor.Center, new Vector2(0, 150), new Vector2(500, 60));
        // Offsets run from the form's centre with y up. Remember sits at x -90, 40 units from
        // Login's centre but 220 from Register's, and that difference decides where Down leads.
        UiBuilder.AddToggle(form.Object, "Remember", "Remember me").Rect.Place(UiAnchor.Center, new Vector2(-90, 60), new Vector2(320, 44));
        UiBuilder.AddButton(form.Object, "Login", "Login").Rect.Place(UiAnchor.Center, new Vector2(-130, -50), new Vector2(240, 64));
        UiBuilder.AddButton(form.Object, "Register", "Register").Rect.Place(UiAnchor.Center, new Vector2(130, -50), new Vector2(240, 64));
        UiBuilder.AddButton(form.Object, "Forgot", "Forgot?").Rect.Place(UiAnchor.Center, new Vector2(120, -200), new Vector2(240, 64));
    }

    [Fact]
    public void A_click_focuses_what_takes_focus_and_a_click_on_nothing_clears_it()
    {
        using var ui = new UiHost(BuildForm);
        var email = ui.Find<TextInput>("Canvas/Form/Email");
        var changes = new List<Selectable?>();
        // The list collects the argument of every change, so a repeated or missing event fails the
        // final comparison as well as a wrong one.
        ui.Ui.FocusChanged += changes.Add;

        ui.Click(email);
        Assert.Same(email, ui.Ui.Focused);
        Assert.True(email.IsFocused);

        // (20, 20) lies outside the form. Clearing the focus is reported too, with null as the new
        // control.
        ui.ClickAt(new Vector2(20, 20));
        Assert.Null(ui.Ui.Focused);
        Assert.Equal(new Selectable?[] { email, null }, changes);
    }

    /// <summary>
    /// Rows hold the starting control, the key and the expected target; null means that focus must
    /// stay where it was.
    /// </summary>
    public static TheoryData<string, Key, string?> Moves => new()
    {
        { "Email", Key.Down, "Password" },
        { "Password", Key.Down, "Remember" },
        { "Remember", Key.Down, "Login" },        // the nearer of the two buttons below
        { "Register", Key.Down, "Forgot" },
        { "Login", Key.Up, "Remember" },
        { "Password", Key.Up, "Email" },
        { "Email", Key.Up, null },                // nothing above: the focus stays
        { "Forgot", Key.Down, null },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Arrow_keys_move_the_focus_to_the_nearest_control_in_that_direction(string from, Key key, string? to)
    {
        using var ui = new UiHost(BuildForm);
        var start = ui.Find<Selectable>("Canvas/Form/" + from);
        // Focus is set directly, so the case depends on the arrow key alone and not on a click
        // landing first.
        start.Focus();

        ui.Press(key);

        // Assert.Same compares references, so the focus must be on that very control and not on
        // one that merely looks equal.
        Assert.Same(to == null ? start : ui.Find<Selectable>("Canvas/Form/" + to), ui.Ui.Focused);
    }

    [Fact]
    public void Explicit_neighbours_win_over_geometry_and_hidden_or_disabled_controls_are_skipped()
    {
        using var ui = new UiHost(BuildForm);
        var email = ui.Find<TextInput>("Canvas/Form/Email");
        var password = ui.Find<TextInput>("Canvas/Form/Password");
        var remember = ui.Find<Toggle>("Canvas/Form/Remember");
        var forgot = ui.Find<Button>("Canvas/Form/Forgot");

        // By position Down from Email would reach Password, so getting Forgot shows that the
        // explicit neighbour was used.
        email.Navigation = NavigationMode.Explicit;
        email.NavigateDown = forgot;
        Assert.Same(forgot, email.FindSelectableOnDown());
        Assert.Null(email.FindSelectableOnUp());

        // Password lies between Remember and Email. It is disabled, hidden and taken out of
        // navigation in turn, and restored between the first two, so that each state must cause
        // the skip by itself.
        password.Interactable = false;
        Assert.Same(email, remember.FindSelectableOnUp());
        password.Interactable = true;
        password.Object.SetActive(false);
        Assert.Same(email, remember.FindSelectableOnUp());
        password.Object.SetActive(true);
        // With mode None the control is still active and interactable, but arrow navigation passes
        // over it and CanTakeFocus turns false.
        password.Navigation = NavigationMode.None;
        Assert.Same(email, remember.FindSelectableOnUp());
        Assert.False(password.CanTakeFocus);
    }

    [Fact]
    public void Hiding_the_focused_control_drops_the_focus()
    {
        using var ui = new UiHost(BuildForm);
        var login = ui.Find<Button>("Canvas/Form/Login");
        login.Focus();

        // The parent is hidden, not the button, so the focus has to follow activity inherited from
        // above. A frame runs before the focus is read.
        ui.Scene.FindObject("Canvas/Form")!.SetActive(false);
        ui.Host.StepFrames(1);

        Assert.Null(ui.Ui.Focused);
    }

    [Fact]
    public void Space_presses_the_focused_button_and_flips_the_focused_toggle()
    {
        using var ui = new UiHost(BuildForm);
        var login = ui.Find<Button>("Canvas/Form/Login");
        var remember = ui.Find<Toggle>("Canvas/Form/Remember");
        var clicks = 0;
        login.Clicked += () => clicks++;

        login.Focus();
        ui.Press(Key.Space);
        remember.Focus();
        ui.Press(Key.Space);

        // A count of one also shows that the second Space went to the toggle and not to the button
        // again.
        Assert.Equal(1, clicks);
        Assert.True(remember.IsOn);
    }

    [Fact]
    public void Sent_pointer_events_reach_the_handlers_as_real_ones_do()
    {
        using var ui = new UiHost(BuildForm);
        var login = ui.Find<Button>("Canvas/Form/Login");
        var clicks = 0;
        login.Clicked += () => clicks++;

        // These calls name the target object directly, so no pointer position or hit test is
        // needed to highlight, restore or click the button.
        ui.Ui.SendPointerEnter(login.Object);
        Assert.Equal(SelectionState.Highlighted, login.State);
        ui.Ui.SendPointerExit(login.Object);
        Assert.Equal(SelectionState.Normal, login.State);
        ui.Ui.SendPointerClick(login.Object);
        Assert.Equal(1, clicks);
    }
}
