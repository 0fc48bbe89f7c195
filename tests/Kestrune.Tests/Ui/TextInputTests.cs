/*
 * Drives a text field through typing, editing keys, the clipboard, mouse clicks and time, then
 * checks its text, caret, selection, events and drawing. Build creates two fields, one above the
 * other, and lets a test configure the first before the host runs. Typing needs focus, so most
 * tests click the field first. Tests on drawing read the renderer's recorded calls, and those that
 * aim at characters rely on the headless renderer's fixed character width.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class TextInputTests
{
    private static UiHost Build(Action<TextInput>? setup = null) => new(scene =>
    {
        var canvas = UiBuilder.AddCanvas(scene, "Canvas");
        var input = UiBuilder.AddTextInput(canvas.Object, "Field", "Your e-mail");
        input.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(600, 60));
        // Runs during scene building, so a setting such as IsPassword is in place before any frame
        // is drawn or any text typed.
        setup?.Invoke(input);
        // Sits 200 pixels below the first field, which lets the Up key move focus from here to
        // there.
        UiBuilder.AddTextInput(canvas.Object, "Other", "Other").Rect.Place(UiAnchor.Center, new Vector2(0, -200), new Vector2(600, 60));
    });

    [Fact]
    public void Typing_and_the_editing_keys_edit_at_the_caret_and_report_every_change()
    {
        using var ui = Build();
        var field = ui.Find<TextInput>("Canvas/Field");
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        ui.Click(field);

        ui.Type("helo");
        // Moves the caret from 4 to 3, so the next "l" lands before the "o" and makes "hello".
        ui.Press(Key.Left);
        ui.Type("l");                       // hel|lo
        ui.Press(Key.Home);
        ui.Press(Key.Delete);               // ello
        ui.Press(Key.End);
        ui.Press(Key.Backspace);            // ell
        ui.Type(" world");
        ui.Press(Key.Backspace, Key.LeftControl);   // "ell " - a word at a time

        Assert.Equal("ell ", field.Text);
        Assert.Equal(4, field.CaretPosition);
        // Left, Home and End move the caret without a report, so the nine steps that follow "helo"
        // leave just five more entries. Removing a word keeps the space before it, which is why
        // the last text is "ell " with the caret at 4.
        Assert.Equal(new[] { "helo", "hello", "ello", "ell", "ell world", "ell " }, changes);
    }

    [Fact]
    public void Typed_text_arrives_whole_per_frame_and_shift_selects_for_replacement()
    {
        using var ui = Build();
        var field = ui.Find<TextInput>("Canvas/Field");
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        ui.Click(field);

        ui.Type("hello world");
        // Each shifted Left extends the selection by one from the end at 11, down to 9, which
        // covers "ld". Typing "k!" replaces it in a single reported change, with no separate entry
        // for the deletion.
        ui.Press(Key.Left, Key.LeftShift);
        ui.Press(Key.Left, Key.LeftShift);
        Assert.Equal((9, 11), (field.SelectionStart, field.SelectionEnd));
        ui.Type("k!");

        Assert.Equal("hello work!", field.Text);
        Assert.Equal(new[] { "hello world", "hello work!" }, changes);
    }

    [Fact]
    public void Select_all_then_paste_replaces_everything_and_line_breaks_are_dropped()
    {
        using var ui = Build();
        var field = ui.Find<TextInput>("Canvas/Field");
        ui.Click(field);
        ui.Type("old text");
        ui.Input.SetClipboardText("new\r\nline");

        ui.Press(Key.A, Key.LeftControl);
        ui.Press(Key.V, Key.LeftControl);

        Assert.Equal("newline", field.Text);
        // The two line break characters are removed before insertion, so the caret ends after 7
        // characters and not 9.
        Assert.Equal(7, field.CaretPosition);
    }

    [Fact]
    public void Copy_and_cut_use_the_clipboard_but_never_for_a_password()
    {
        using var ui = Build();
        var field = ui.Find<TextInput>("Canvas/Field");
        ui.Click(field);
        ui.Type("secret");
        ui.Press(Key.A, Key.LeftControl);
        ui.Press(Key.X, Key.LeftControl);
        Assert.Equal("secret", ui.Input.GetClipboardText());
        Assert.Equal(string.Empty, field.Text);

        // A marker value: if copy or cut touched the clipboard, it would be gone.
        ui.Input.SetClipboardText("untouched");
        field.IsPassword = true;
        ui.Type("hunter2");
        ui.Press(Key.A, Key.LeftControl);
        ui.Press(Key.C, Key.LeftControl);
        ui.Press(Key.X, Key.LeftControl);
        Assert.Equal("untouched", ui.Input.GetClipboardText());
        // Cut on a password must not delete either, since the text would be lost without reaching
        // the clipboard.
        Assert.Equal("hunter2", field.Text);
    }

    [Fact]
    public void A_password_is_drawn_and_dumped_masked_and_never_in_the_clear()
    {
        using var ui = Build(f => f.IsPassword = true);
        var field = ui.Find<TextInput>("Canvas/Field");
        ui.Click(field);
        ui.Type("hunter2");
        ui.Host.StepFrames(1);

        Assert.Equal("*******", field.DisplayText);
        Assert.Contains("*******", ui.Renderer.DrawnTexts());
        Assert.DoesNotContain(ui.Renderer.DrawnTexts(), t => t.Contains("hunter", StringComparison.Ordinal));
        var dumped = UiDump.ToJson(ui.Ui.BuildDump());
        Assert.DoesNotContain("hunter", dumped, StringComparison.Ordinal);
        // One star per character, seven for "hunter2". The quotes make the match cover the
        // complete JSON string.
        Assert.Contains("\"*******\"", dumped, StringComparison.Ordinal);
    }

    [Fact]
    public void The_placeholder_shows_only_while_empty_and_max_length_cuts_typing_and_pasting()
    {
        using var ui = Build(f => f.MaxLength = 5);
        var field = ui.Find<TextInput>("Canvas/Field");
        // Idle frames draw nothing, so a redraw is requested to be sure there is a fresh frame to
        // read the placeholder from.
        ui.Host.RequestRedraw();
        ui.Host.StepFrames(1);
        Assert.Contains("Your e-mail", ui.Renderer.DrawnTexts());

        ui.Click(field);
        ui.Type("abcdefgh");
        Assert.Equal("abcde", field.Text);
        // The field is full and nothing is selected, so the paste has no room even though the
        // caret is in the middle. Existing characters are not pushed out.
        ui.Press(Key.Left);
        ui.Input.SetClipboardText("XYZ");
        ui.Press(Key.V, Key.LeftControl);
        Assert.Equal("abcde", field.Text);
        Assert.DoesNotContain("Your e-mail", ui.Renderer.DrawnTexts());

        // The limit also holds for text set from code, not just for typed or pasted input.
        field.Text = "123456789";
        Assert.Equal("12345", field.Text);
    }

    [Fact]
    public void Text_cut_at_the_limit_is_reported_with_how_much_was_left_out_and_text_that_fits_is_not()
    {
        using var ui = Build(f => f.MaxLength = 5);
        var field = ui.Find<TextInput>("Canvas/Field");
        var cuts = new List<int>();
        field.Cut += cuts.Add;
        ui.Click(field);

        ui.Type("abc");
        ui.Input.SetClipboardText("de");
        ui.Press(Key.V, Key.LeftControl);
        Assert.Equal("abcde", field.Text);
        // 3 + 2 characters fill the limit of 5 exactly, and an exact fit is not a cut.
        Assert.Empty(cuts);

        // Replacing a selection: the three selected characters make room for three of the seven pasted.
        ui.Press(Key.Home);
        ui.Press(Key.Right, Key.LeftShift);
        ui.Press(Key.Right, Key.LeftShift);
        ui.Press(Key.Right, Key.LeftShift);
        ui.Input.SetClipboardText("1234567");
        // "de" stays, leaving room for 5 - 2 = 3, so "123" goes in and 7 - 3 = 4 characters are
        // reported as left out.
        ui.Press(Key.V, Key.LeftControl);
        Assert.Equal("123de", field.Text);
        Assert.Equal(new[] { 4 }, cuts);

        // The field is full again, so the typed character is dropped whole and reported as 1.
        ui.Type("x");
        Assert.Equal(new[] { 4, 1 }, cuts);
    }

    [Fact]
    public void Enter_submits_the_text_and_arriving_by_keyboard_selects_it_all()
    {
        using var ui = Build();
        var field = ui.Find<TextInput>("Canvas/Field");
        var other = ui.Find<TextInput>("Canvas/Other");
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        field.Text = "player@example.com";

        other.Focus();
        // Focus arrives by key and not by mouse, which is what selects all 18 characters.
        ui.Press(Key.Up);
        Assert.Same(field, ui.Ui.Focused);
        Assert.Equal((0, 18), (field.SelectionStart, field.SelectionEnd));

        ui.Press(Key.Enter);
        ui.Press(Key.KeypadEnter);
        // Both Enter keys submit, and the second one sends the same text: submitting neither
        // clears the field nor replaces the selection.
        Assert.Equal(new[] { "player@example.com", "player@example.com" }, submitted);
    }

    [Fact]
    public void A_non_interactable_field_ignores_typing_and_an_unfocused_one_hears_nothing()
    {
        using var ui = Build();
        var field = ui.Find<TextInput>("Canvas/Field");
        // Nothing has focus yet, so this text goes nowhere.
        ui.Type("stray");
        Assert.Equal(string.Empty, field.Text);

        ui.Click(field);
        // The field had focus when it was disabled; it must still refuse the typing and hide its
        // caret.
        field.Interactable = false;
        ui.Type("blocked");
        Assert.Equal(string.Empty, field.Text);
        Assert.False(field.IsCaretVisible);
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_each_blink_is_one_redraw()
    {
        using var ui = Build();
        var field = ui.Find<TextInput>("Canvas/Field");
        ui.Click(field);
        Assert.True(field.IsCaretVisible);
        var drawn = ui.Renderer.FramesDrawn;

        // The caret flips once within the first 0.6 seconds and once more by 1.13 seconds. Exactly
        // two more frames drawn means the time between blinks costs no drawing.
        ui.Host.StepSeconds(0.6);
        Assert.False(field.IsCaretVisible);
        ui.Host.StepSeconds(0.53);
        Assert.True(field.IsCaretVisible);
        Assert.Equal(drawn + 2, ui.Renderer.FramesDrawn);
    }

    [Fact]
    public void A_click_places_the_caret_between_the_characters_nearest_the_pointer()
    {
        using var ui = Build();
        var field = ui.Find<TextInput>("Canvas/Field");
        field.Text = "abcdef";
        ui.Ui.Layout();

        // The headless renderer measures each character as half the font size: 14 pixels at 28.
        var left = field.Rect.ScreenRect.X + 14;
        // Both clicks fall on the fourth character, which spans 42 to 56 pixels. The first, at 45,
        // is nearer its left edge and gives 3; the second, at 53, is nearer its right edge and
        // gives 4.
        ui.ClickAt(new Vector2(left + (14 * 3) + 3, 540));
        Assert.Equal(3, field.CaretPosition);
        // Keeps the next click from pairing with this one as a double click, which would select a
        // word.
        ui.Host.StepSeconds(0.5);
        ui.ClickAt(new Vector2(left + (14 * 4) - 3, 540));
        Assert.Equal(4, field.CaretPosition);
    }

    [Fact]
    public void A_double_click_selects_the_word_under_the_pointer()
    {
        using var ui = Build();
        var field = ui.Find<TextInput>("Canvas/Field");
        field.Text = "split pot hand";
        ui.Ui.Layout();
        var left = field.Rect.ScreenRect.X + 14;
        // 98 pixels in is the border between "p" and "o", inside the word that spans characters 6
        // to 9.
        var overPot = new Vector2(left + (14 * 7), 540);

        ui.ClickAt(overPot);
        ui.ClickAt(overPot);
        Assert.Equal((6, 9), (field.SelectionStart, field.SelectionEnd));

        // After a full second the next click counts as a single one, so it places the caret and
        // drops the selection.
        ui.Host.StepSeconds(1);
        ui.ClickAt(overPot);
        Assert.False(field.HasSelection);
    }

    [Fact]
    public void A_long_text_scrolls_so_the_caret_stays_inside_the_field()
    {
        using var ui = Build();
        var field = ui.Find<TextInput>("Canvas/Field");
        ui.Click(field);
        // 100 characters at 14 pixels are 1400 wide, while the field shows 600 - 28 = 572, so the
        // text has to scroll.
        ui.Type(new string('w', 100));
        ui.Host.StepFrames(1);

        var inner = field.Rect.ScreenRect.Inflate(-14);
        // The caret is recognised as the last plain rectangle in the accent colour.
        var caret = ui.Renderer.Calls.Last(c => c.Kind == DrawCallKind.FillRect && c.Color == ui.Ui.Theme.AccentColor);
        Assert.InRange(caret.Rect.X, inner.X, inner.Right);
        var text = ui.Renderer.Calls.Single(c => c.Text == new string('w', 100));
        Assert.True(text.Rect.X < inner.X, "the start of the text scrolled out to the left");
        // The scrolled text is clipped to the inner area, so the part pushed out to the left does
        // not show over the field's edge.
        Assert.Equal(inner.X, text.Clip.X);
        Assert.Equal(inner.Width, text.Clip.Width);

        ui.Press(Key.Home);
        // Home puts the caret at 0, so the scroll must return to the start and the text begin at
        // the inner left edge again.
        var scrolledBack = ui.Renderer.Calls.Single(c => c.Text == new string('w', 100));
        Assert.Equal(inner.X, scrolledBack.Rect.X);
    }
}
