/*
 * Edits a single string, with a caret and a selection anchor kept as indexes into it. Key edits go
 * from OnKeyboard through Insert or Remove, which place the caret and then call Replace; Replace
 * alone assigns new text and raises ValueChanged. Draw measures prefixes of the displayed text to
 * place the selection, the caret and the horizontal scroll, and CaretIndexAt reverses that for the
 * pointer using the same padding and scroll. Caret moves and edits restart the blink, whose phase
 * Update then derives from the elapsed time.
 */
using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// A one-line text field. While it has focus (and is interactable) it takes typed characters, Backspace and
/// Delete, Left/Right/Home/End (with Shift to select, with Ctrl by words), Ctrl+A, Ctrl+C, Ctrl+X and
/// Ctrl+V, and Enter, which raises <see cref="Submitted"/>. With <see cref="IsPassword"/> it shows mask
/// characters and refuses to copy or cut, so a password never leaves the field. <see cref="ValueChanged"/>
/// reports every change of the text.
/// </summary>
public sealed class TextInput : Selectable
{
    /// <summary>
    /// In reference units, so it is multiplied by the pixel scale. Draw and CaretIndexAt must use
    /// the same padding, or clicks would land beside the characters they point at.
    /// </summary>
    private const float PaddingUnits = 14f;
    private const double DoubleClickSeconds = 0.4;
    /// <summary>
    /// Compared with raw screen pixels, so unlike the padding it does not grow with the pixel
    /// scale.
    /// </summary>
    private const float DoubleClickPixels = 6f;

    private string text = string.Empty;
    private string placeholder = string.Empty;
    private int maxLength;
    private bool isPassword;
    private char maskCharacter = '*';
    private float fontSize = UiTheme.Default.FontSize;
    private Color textColor = UiTheme.Default.TextColor;
    private Color placeholderColor = UiTheme.Default.MutedTextColor;
    private Color fieldColor = UiTheme.Default.FieldColor;

    /// <summary>
    /// Counts UTF-16 units and stays within 0 and the text's length; slices such as text[..caret]
    /// would throw otherwise.
    /// </summary>
    private int caret;
    /// <summary>
    /// The end of the selection that stays put while the caret moves; equal to the caret when
    /// nothing is selected.
    /// </summary>
    private int selectionAnchor;
    /// <summary>
    /// How far the text is shifted left inside the field, in screen pixels. KeepCaretVisible
    /// adjusts it during drawing, and CaretIndexAt adds it back.
    /// </summary>
    private float scrollPixels;
    private double blinkStart;
    /// <summary>
    /// Only the blink phase; IsCaretVisible also asks for focus and interactability.
    /// </summary>
    private bool caretShown = true;
    /// <summary>
    /// Negative infinity makes the time since the last press infinite, so the next press cannot
    /// count as a double click.
    /// </summary>
    private double lastPressTime = double.NegativeInfinity;
    private Vector2 lastPressPosition;

    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when Enter is pressed in the field.</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised when typed or pasted text did not fit under <see cref="MaxLength"/> and was cut, with the number of characters left out.</summary>
    public event Action<int>? Cut;

    /// <summary>The text; setting it keeps it within <see cref="MaxLength"/> and raises <see cref="ValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => text;
        set => Replace(value, notify: true);
    }

    /// <summary>Shown in a muted colour while the field is empty.</summary>
    public string Placeholder
    {
        get => placeholder;
        set => SetVisual(ref placeholder, value ?? string.Empty);
    }

    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int MaxLength
    {
        get => maxLength;
        set
        {
            maxLength = Math.Max(0, value);
            // Running the current text through Replace applies a lower limit at once: "abcdef"
            // with a limit of 4 becomes "abcd", a caret at 6 moves to 4, and ValueChanged is
            // raised, but Cut is not.
            Replace(text, notify: true);
        }
    }

    public bool IsPassword
    {
        get => isPassword;
        set => SetVisual(ref isPassword, value);
    }

    public char MaskCharacter
    {
        get => maskCharacter;
        set => SetVisual(ref maskCharacter, value);
    }

    public float FontSize
    {
        get => fontSize;
        set => SetVisual(ref fontSize, Math.Max(1f, value));
    }

    public Color TextColor
    {
        get => textColor;
        set => SetVisual(ref textColor, value);
    }

    public Color PlaceholderColor
    {
        get => placeholderColor;
        set => SetVisual(ref placeholderColor, value);
    }

    public Color FieldColor
    {
        get => fieldColor;
        set => SetVisual(ref fieldColor, value);
    }

    /// <summary>The caret's position: the number of characters before it.</summary>
    public int CaretPosition => caret;

    public bool HasSelection => caret != selectionAnchor;

    /// <summary>
    /// The selection covers start up to but not including end, whichever way it was made: anchor 5
    /// and caret 2 give 2 and 5.
    /// </summary>
    public int SelectionStart => Math.Min(caret, selectionAnchor);

    public int SelectionEnd => Math.Max(caret, selectionAnchor);

    /// <summary>What the field shows: the text, or one mask character per character for a password.</summary>
    public string DisplayText => isPassword ? new string(maskCharacter, text.Length) : text;

    /// <summary>The dump shows what a player sees, so a password appears masked.</summary>
    public override string? DumpText => DisplayText;

    /// <summary>True while the caret is drawn (it blinks while the field has focus).</summary>
    public bool IsCaretVisible => IsFocused && IsInteractable && caretShown;

    public void SetTextWithoutNotify(string value) => Replace(value, notify: false);

    /// <summary>Moves the caret (and collapses the selection) to <paramref name="position"/>, kept within the text.</summary>
    public void MoveCaret(int position, bool extendSelection = false)
    {
        caret = Math.Clamp(position, 0, text.Length);
        if (!extendSelection)
        {
            // When extending, the anchor is left alone: from caret and anchor at 3, moving to 6
            // selects characters 3 to 5.
            selectionAnchor = caret;
        }

        RestartBlink();
    }

    public void SelectAll()
    {
        selectionAnchor = 0;
        caret = text.Length;
        RestartBlink();
    }

    public override void OnPointerDown(PointerEvent pointer)
    {
        // The base sets the pressed state and asks for focus, so it runs first: the press is then
        // known to be accepted, and the caret is placed after any selecting done on focus.
        base.OnPointerDown(pointer);
        if (!IsPressed)
        {
            return;
        }

        var index = CaretIndexAt(pointer.ScreenPosition.X);
        var now = Time.TotalTime;
        if (now - lastPressTime <= DoubleClickSeconds && Vector2.Distance(pointer.ScreenPosition, lastPressPosition) <= DoubleClickPixels)
        {
            // A double click selects the word under the pointer.
            lastPressTime = double.NegativeInfinity;
            // Forgetting the press above makes a third quick click start over as a single click.
            // The anchor is now at the word's start, so a drag that follows extends from there.
            SelectWordAt(index);
            return;
        }

        lastPressTime = now;
        lastPressPosition = pointer.ScreenPosition;
        MoveCaret(index);
    }

    public override void OnPointerDrag(PointerEvent pointer)
    {
        if (IsPressed)
        {
            MoveCaret(CaretIndexAt(pointer.ScreenPosition.X), extendSelection: true);
        }
    }

    protected internal override void OnFocus()
    {
        base.OnFocus();

        // Arriving by keyboard selects everything, so typing replaces it; a click places the caret instead.
        if (UiSystem.Of(Host).FocusVisible)
        {
            SelectAll();
        }

        RestartBlink();
    }

    protected internal override void OnBlur()
    {
        base.OnBlur();
        // Leaving collapses the selection but keeps the caret. With the scroll back at zero, the
        // next draw shifts the text only as far as the caret needs.
        selectionAnchor = caret;
        scrollPixels = 0f;
    }

    protected internal override bool OnKeyboard(InputState input)
    {
        if (!IsInteractable)
        {
            return false;
        }

        var control = input.IsControlDown;
        var shift = input.IsShiftDown;
        var consumed = false;

        // At most one shortcut runs per call. The typed text, the editing keys and Enter are then
        // checked separately, so one frame can both insert text and move the caret.
        if (control && input.WasKeyPressed(Key.A))
        {
            SelectAll();
            consumed = true;
        }
        else if (control && input.WasKeyPressed(Key.C))
        {
            CopySelection(input, cut: false);
            consumed = true;
        }
        else if (control && input.WasKeyPressed(Key.X))
        {
            CopySelection(input, cut: true);
            consumed = true;
        }
        else if (control && input.WasKeyPressedOrRepeated(Key.V))
        {
            // Pasting shares Insert with typing, so control characters are dropped and the length
            // limit applies here too.
            Insert(UiSystem.Of(Host).Input.ClipboardText);
            consumed = true;
        }

        // With Ctrl held (but not AltGr, which is Ctrl+Alt) typed characters belong to shortcuts.
        if (input.HasTypedText && (!control || input.IsAltDown))
        {
            // Typed text does not set consumed; only the shortcuts and the editing and caret keys
            // do.
            Insert(input.TypedText);
        }

        if (input.WasKeyPressedOrRepeated(Key.Backspace))
        {
            if (HasSelection)
            {
                DeleteSelection();
            }
            else if (caret > 0)
            {
                var from = control ? PreviousWordStart(caret) : PreviousCharacter(caret);
                Remove(from, caret - from);
            }

            // Counts as used even at the start of the text, where there is nothing to delete.
            consumed = true;
        }
        else if (input.WasKeyPressedOrRepeated(Key.Delete))
        {
            if (HasSelection)
            {
                DeleteSelection();
            }
            else if (caret < text.Length)
            {
                var to = control ? NextWordEnd(caret) : NextCharacter(caret);
                Remove(caret, to - caret);
            }

            consumed = true;
        }
        else if (input.WasKeyPressedOrRepeated(Key.Left))
        {
            // A plain Left with a selection collapses it to its start instead of stepping: with 2
            // to 5 selected the caret goes to 2, wherever it was. With Shift or Ctrl the step is
            // taken from the caret itself.
            var target = !shift && HasSelection && !control ? SelectionStart : control ? PreviousWordStart(caret) : PreviousCharacter(caret);
            MoveCaret(target, shift);
            consumed = true;
        }
        else if (input.WasKeyPressedOrRepeated(Key.Right))
        {
            var target = !shift && HasSelection && !control ? SelectionEnd : control ? NextWordEnd(caret) : NextCharacter(caret);
            MoveCaret(target, shift);
            consumed = true;
        }
        else if (input.WasKeyPressed(Key.Home))
        {
            MoveCaret(0, shift);
            consumed = true;
        }
        else if (input.WasKeyPressed(Key.End))
        {
            MoveCaret(text.Length, shift);
            consumed = true;
        }

        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter))
        {
            // Comes after the edits, so text typed in the same frame is included. Enter is not
            // reported as consumed.
            Submitted?.Invoke(text);
        }

        return consumed;
    }

    protected override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        var blink = UiSystem.Of(Host).Theme.CaretBlinkSeconds;
        // Even intervals show the caret and odd ones hide it: with a blink of 0.5 s, 0.7 s gives
        // interval 1 (hidden) and 1.2 s gives interval 2 (shown). A blink of zero or less keeps it
        // shown and skips the division.
        var shown = blink <= 0f || ((long)((Time.TotalTime - blinkStart) / blink) % 2) == 0;
        if (shown != caretShown)
        {
            caretShown = shown;
            // Reached only when the phase flips, so a resting caret does not report a change every
            // frame.
            Changed();
        }
    }

    protected internal override void Draw(UiDrawContext context)
    {
        var rect = Rect.ScreenRect;
        if (rect.IsEmpty)
        {
            return;
        }

        var unit = Rect.PixelScale.Y;
        var theme = context.Theme;
        var renderer = context.Renderer;
        var radius = theme.CornerRadius * unit;
        var disabled = !IsInteractable;
        renderer.FillRoundedRect(rect, radius, disabled ? fieldColor.WithAlpha(fieldColor.A * 0.6f) : fieldColor);
        var border = IsFocused && !disabled ? theme.AccentColor
            : IsHovered && !disabled ? theme.BorderColor.WithAlpha(0.45f)
            : theme.BorderColor;
        renderer.DrawRoundedRectOutline(rect, radius, MathF.Max(1f, theme.BorderThickness * unit), border);

        var inner = rect.Inflate(-PaddingUnits * unit);
        // Inflate shrinks all four sides, but only the horizontal padding is wanted, so the full
        // height is restored. A field narrower than both paddings gets width 0: at scale 1, 20 -
        // 28 = -8 becomes 0.
        inner = new PixelRect(inner.X, rect.Y, MathF.Max(0f, inner.Width), rect.Height);
        var pixelSize = fontSize * unit;
        var textY = MathF.Round(rect.Y + ((rect.Height - pixelSize) / 2f));
        // Keeps scrolled text out of the padding. Each push needs the PopClip at the end, so do
        // not return in between.
        renderer.PushClip(inner);
        if (text.Length == 0)
        {
            if (placeholder.Length > 0)
            {
                renderer.DrawText(placeholder, new Vector2(inner.X, textY), pixelSize, placeholderColor);
            }
        }
        else
        {
            var shown = DisplayText;
            // Must run before x is computed, since it updates the scroll that the selection, text
            // and caret positions share.
            KeepCaretVisible(renderer, shown, pixelSize, inner.Width);
            var x = inner.X - scrollPixels;
            if (HasSelection && IsFocused)
            {
                // Indexes into the text also fit the masked form, because that has one mask
                // character per UTF-16 unit.
                var left = renderer.MeasureText(shown[..SelectionStart], pixelSize).X;
                var right = renderer.MeasureText(shown[..SelectionEnd], pixelSize).X;
                renderer.FillRect(new PixelRect(x + left, textY, right - left, pixelSize), theme.SelectionColor);
            }

            renderer.DrawText(shown, new Vector2(MathF.Round(x), textY), pixelSize, disabled ? textColor.WithAlpha(theme.DisabledAlpha) : textColor);
        }

        if (IsCaretVisible)
        {
            var caretX = inner.X - scrollPixels + renderer.MeasureText(DisplayText[..caret], pixelSize).X;
            renderer.FillRect(new PixelRect(MathF.Round(caretX), textY, MathF.Max(1f, 2f * unit), pixelSize), theme.AccentColor);
        }

        renderer.PopClip();
    }

    private void KeepCaretVisible(IRenderer renderer, string shown, float pixelSize, float width)
    {
        var caretX = renderer.MeasureText(shown[..caret], pixelSize).X;
        var full = renderer.MeasureText(shown, pixelSize).X;
        // Scrolls by the least amount that shows the caret: with width 172 and the caret at 250,
        // the scroll becomes 78.
        if (caretX - scrollPixels > width)
        {
            scrollPixels = caretX - width;
        }
        else if (caretX < scrollPixels)
        {
            scrollPixels = caretX;
        }

        // Pulls the text back after it gets shorter, so no gap stays at the right: a scroll of 78
        // with 180 pixels of text in 172 drops to 8. Text that fits is not scrolled.
        scrollPixels = Math.Clamp(scrollPixels, 0f, MathF.Max(0f, full - width));
    }

    private int CaretIndexAt(float screenX)
    {
        var renderer = UiSystem.Of(Host).Renderer;
        var rect = Rect.ScreenRect;
        var unit = Rect.PixelScale.Y;
        var pixelSize = fontSize * unit;
        var shown = DisplayText;
        // Turns the screen position into a distance from the start of the whole text, including
        // the part scrolled out of view.
        var local = screenX - (rect.X + (PaddingUnits * unit)) + scrollPixels;
        var previous = 0f;
        for (var i = 1; i <= shown.Length; i++)
        {
            var width = renderer.MeasureText(shown[..i], pixelSize).X;
            // The caret goes to the nearer edge of a character. With prefix widths 0, 10 and 18
            // the midpoints are 5 and 14, so 4 gives index 0, 6 gives 1 and 15 gives 2. Positions
            // left of the text give 0.
            if (local < (previous + width) / 2f)
            {
                return i - 1;
            }

            previous = width;
        }

        return shown.Length;
    }

    /// <summary>Selects the run of non-blank characters around <paramref name="index"/> (all of a password).</summary>
    private void SelectWordAt(int index)
    {
        var start = Math.Clamp(index, 0, text.Length);
        var end = start;
        if (isPassword)
        {
            start = 0;
            end = text.Length;
        }
        else
        {
            // In "red fox", index 5 grows to 4 and 7, selecting "fox"; index 3, just before the
            // blank, selects "red". Between two blanks nothing is selected.
            while (start > 0 && !char.IsWhiteSpace(text[start - 1]))
            {
                start--;
            }

            while (end < text.Length && !char.IsWhiteSpace(text[end]))
            {
                end++;
            }
        }

        selectionAnchor = start;
        caret = end;
        RestartBlink();
    }

    private void CopySelection(InputState input, bool cut)
    {
        // A password is never put on the clipboard, where any program could read it.
        if (!HasSelection || isPassword)
        {
            return;
        }

        UiSystem.Of(Host).Input.ClipboardText = text[SelectionStart..SelectionEnd];
        if (cut)
        {
            DeleteSelection();
        }
    }

    private void Insert(string typed)
    {
        // Dropping control characters removes line breaks from pasted text and keeps the field to
        // one line. They are not counted as left out.
        var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        var start = SelectionStart;
        // What remains once the selection is replaced: with a limit of 10, 8 characters and 3 of
        // them selected, 5 are kept, so 7 new ones are cut to 5 and 2 are left out.
        var kept = text.Length - (SelectionEnd - start);
        var leftOut = 0;
        if (maxLength > 0 && kept + clean.Length > maxLength)
        {
            var whole = clean.Length;
            clean = clean[..Math.Max(0, maxLength - kept)];
            // If the limit falls inside a surrogate pair, the lone first half is dropped too and
            // counted as left out.
            if (clean.Length > 0 && char.IsHighSurrogate(clean[^1]))
            {
                clean = clean[..^1];
            }

            leftOut = whole - clean.Length;
        }

        if (leftOut > 0)
        {
            // Raised before the text changes, so a handler still reads the old text.
            Cut?.Invoke(leftOut);
        }

        if (clean.Length == 0 && !HasSelection)
        {
            return;
        }

        var updated = text[..start] + clean + text[SelectionEnd..];
        // Set before Replace, so that ValueChanged handlers see the final caret. This must follow
        // the line above, which still needs the old selection.
        caret = start + clean.Length;
        selectionAnchor = caret;
        Replace(updated, notify: true);
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        Remove(start, SelectionEnd - start);
    }

    private void Remove(int start, int count)
    {
        if (count <= 0)
        {
            return;
        }

        // Replace only clamps the caret and would not move it back: deleting index 2 of "hello"
        // from caret 3 must leave it at 2, though 3 is still in range.
        caret = start;
        selectionAnchor = start;
        Replace(text.Remove(start, count), notify: true);
    }

    private void Replace(string? value, bool notify)
    {
        value ??= string.Empty;
        if (maxLength > 0 && value.Length > maxLength)
        {
            value = value[..maxLength];
        }

        // Clamped against the new length before the text is swapped, and also when the text turns
        // out equal, in which case no event follows.
        caret = Math.Clamp(caret, 0, value.Length);
        selectionAnchor = Math.Clamp(selectionAnchor, 0, value.Length);
        RestartBlink();
        if (value == text)
        {
            return;
        }

        text = value;
        Changed();
        if (notify)
        {
            // Comes last, so a handler reads the new text with a caret that fits it.
            ValueChanged?.Invoke(text);
        }
    }

    /// <summary>
    /// Steps over a surrogate pair as one character: with a pair at indexes 1 and 2, the caret goes
    /// from 3 to 1. At 0 it stays.
    /// </summary>
    private int PreviousCharacter(int index) =>
        index >= 2 && char.IsLowSurrogate(text[index - 1]) && char.IsHighSurrogate(text[index - 2]) ? index - 2 : Math.Max(0, index - 1);

    /// <summary>
    /// The mirror of PreviousCharacter: a pair at 1 and 2 takes the caret from 1 to 3, and the end
    /// of the text is the limit.
    /// </summary>
    private int NextCharacter(int index) =>
        index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : Math.Min(text.Length, index + 1);

    // A password hides its word boundaries too: word steps jump to its ends.
    private int PreviousWordStart(int index)
    {
        if (isPassword)
        {
            return 0;
        }

        // Skips blanks, then the word before them: in "red fox " index 8 goes to 7 and then to 4.
        var i = index;
        while (i > 0 && char.IsWhiteSpace(text[i - 1]))
        {
            i--;
        }

        while (i > 0 && !char.IsWhiteSpace(text[i - 1]))
        {
            i--;
        }

        return i;
    }

    private int NextWordEnd(int index)
    {
        if (isPassword)
        {
            return text.Length;
        }

        // Skips blanks, then the word after them: in "red fox" index 3 goes to 4 and then to 7.
        var i = index;
        while (i < text.Length && char.IsWhiteSpace(text[i]))
        {
            i++;
        }

        while (i < text.Length && !char.IsWhiteSpace(text[i]))
        {
            i++;
        }

        return i;
    }

    private void RestartBlink()
    {
        // Text and caret can be set while there is no live object; the blink state is then left
        // alone.
        if (Object != null && !Object.IsDestroyed)
        {
            // Starting a new shown interval keeps the caret solid while the user types or moves
            // it.
            blinkStart = Time.TotalTime;
            caretShown = true;
            Changed();
        }
    }
}
