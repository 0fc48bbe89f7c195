/*
 * Build lays out a canvas, loads three card pictures once and hands them, with the shared status
 * line at the bottom, to one method per section. The sections do not know each other: what they
 * have in common is the status label, where most handlers write what just happened. State such as
 * the click count or the number of rows lives in local variables captured by the handlers, so it
 * lasts as long as the widgets and starts afresh with each build. A picture that cannot be read
 * comes as null, and the section then draws a plain panel in its place.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>
/// The scene "gallery": every widget of the interface toolkit in its default look, live, so a new widget
/// or a change of the theme can be seen at once (<c>--scene gallery</c>). Six sections on a table-green
/// background: buttons, toggles, text inputs, sliders, texts, and a vertical layout filled from a template.
/// </summary>
public static class GallerySceneBuilder
{
    public const string SceneName = "gallery";

    /// <summary>
    /// The section centres are 630 apart across and 460 apart down, so this size leaves gaps of 50
    /// between columns and 20 between rows. A larger section needs new positions in Build.
    /// </summary>
    private static readonly Vector2 SectionSize = new(580f, 440f);

    public static void Build(Scene scene)
    {
        // Matching the width keeps all three columns on screen from 16:9 down to 4:3.
        var canvas = UiBuilder.AddCanvas(scene, "Canvas", matchWidthOrHeight: 0f);
        var root = canvas.Object;
        // Added first so that it lies behind everything else; without rounding and border it fills
        // the canvas to its edges.
        var background = UiBuilder.AddPanel(root, "Background", Color.FromHex("#0F3A2C"));
        background.CornerRadius = 0f;
        background.BorderThickness = 0f;
        background.Rect.Stretch();

        var title = UiBuilder.AddLabel(root, "Title", "Kestrune interface gallery", 44f, HorizontalAlignment.Center);
        title.Rect.Place(UiAnchor.Top, new Vector2(0f, -24f), new Vector2(1200f, 60f));
        var status = UiBuilder.AddLabel(root, "Status", "Hover, click, type and drag: every widget is live.", 24f, HorizontalAlignment.Center);
        status.Color = UiTheme.Default.MutedTextColor;
        status.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 14f), new Vector2(1600f, 36f));

        var back = LoadPicture("back.png");
        var ace = LoadPicture("AS.png");
        var king = LoadPicture("KH.png");

        BuildButtons(Section(root, "Buttons", "Buttons", new Vector2(-630f, 220f)), back, status);
        BuildToggles(Section(root, "Toggles", "Toggles", new Vector2(-630f, -240f)), ace, king, status);
        BuildTextInputs(Section(root, "TextInputs", "Text inputs", new Vector2(0f, 220f)), status);
        BuildSliders(Section(root, "Sliders", "Sliders", new Vector2(0f, -240f)));
        BuildTexts(Section(root, "Texts", "Texts", new Vector2(630f, 220f)));
        BuildLayout(Section(root, "Layout", "Layout and templates", new Vector2(630f, -240f)), back, status);
    }

    /// <summary>
    /// Returns the panel's object, to which the section's method adds its widgets. Their positions
    /// count from the panel's edges, and the heading uses the top 56 units, so content starts below
    /// that.
    /// </summary>
    private static SceneObject Section(SceneObject parent, string name, string heading, Vector2 position)
    {
        var panel = UiBuilder.AddPanel(parent, name);
        panel.Rect.Place(UiAnchor.Center, position, SectionSize);
        var label = UiBuilder.AddLabel(panel.Object, "Heading", heading, 30f);
        label.Color = UiTheme.Default.AccentColor;
        label.Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -16f), new Vector2(532f, 40f));
        return panel.Object;
    }

    private static void BuildButtons(SceneObject section, Sprite? back, Label status)
    {
        // One counter for all buttons of the section: the local function below captures it, and
        // each click raises the same number.
        var clicks = 0;
        var counter = UiBuilder.AddLabel(section, "Counter", "Clicks: 0", 24f);
        counter.Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -370f), new Vector2(300f, 36f));
        void Count(string which)
        {
            clicks++;
            counter.Text = "Clicks: " + clicks.ToString(CultureInfo.InvariantCulture);
            status.Text = which + " was clicked.";
        }

        UiBuilder.AddButton(section, "Deal", "Deal", () => Count("Deal")).Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -80f), new Vector2(240f, 64f));
        UiBuilder.AddButton(section, "Hint", "Hint", () => Count("Hint")).Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -164f), new Vector2(240f, 64f));
        var disabled = UiBuilder.AddButton(section, "Disabled", "Disabled", () => Count("Disabled"));
        disabled.Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -248f), new Vector2(240f, 64f));
        // The button has a working handler all the same, so a click that got through in spite of
        // this would show up in the counter.
        disabled.Interactable = false;

        var picture = UiBuilder.AddButton(section, "PictureButton", string.Empty, () => Count("The card back"));
        picture.Rect.Place(UiAnchor.TopRight, new Vector2(-40f, -80f), new Vector2(200f, 280f));
        // Only the picture is to be seen; the button below it still supplies the area that is
        // clicked.
        picture.DrawsBackground = false;
        var art = UiBuilder.AddPicture(picture.Object, "Picture", back);
        art.Rect.Stretch();
        // The picture covers the whole button, so it has to let the pointer through or the button
        // would never be hovered or clicked.
        art.BlocksPointer = false;
        if (back == null)
        {
            art.AsPanel();
        }

        var caption = UiBuilder.AddLabel(section, "PictureCaption", "A picture button", 20f, HorizontalAlignment.Center);
        caption.Color = UiTheme.Default.MutedTextColor;
        caption.Rect.Place(UiAnchor.TopRight, new Vector2(-40f, -370f), new Vector2(200f, 30f));
    }

    private static void BuildToggles(SceneObject section, Sprite? ace, Sprite? king, Label status)
    {
        UiBuilder.AddToggle(section, "CheckMoves", "Check moves", isOn: true, on => status.Text = "Check moves is " + (on ? "on." : "off."))
            .Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -80f), new Vector2(300f, 44f));

        var levels = UiBuilder.AddElement(section, "Levels");
        levels.Place(UiAnchor.TopLeft, new Vector2(24f, -140f), new Vector2(300f, 110f));
        // The two toggles share this group and so form one choice, with "Advice off" chosen at
        // first.
        var group = levels.Object.AddComponent<ToggleGroup>();
        var off = UiBuilder.AddToggle(levels.Object, "Off", "Advice off", isOn: true);
        off.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(300f, 44f));
        off.Group = group;
        // Choosing the other toggle switches this one off, so its handler reports both cases and
        // the first toggle needs none.
        var on = UiBuilder.AddToggle(levels.Object, "On", "Advice on", onChanged: v => status.Text = v ? "Recommendations are on." : "Recommendations are off.");
        on.Rect.Place(UiAnchor.TopLeft, new Vector2(0f, -56f), new Vector2(300f, 44f));
        on.Group = group;

        var disabled = UiBuilder.AddToggle(section, "DisabledToggle", "Disabled", isOn: true);
        disabled.Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -270f), new Vector2(300f, 44f));
        disabled.Interactable = false;

        var cards = new[] { ("DrawAce", ace), ("DrawKing", king) };
        for (var i = 0; i < cards.Length; i++)
        {
            var (name, sprite) = cards[i];
            var toggle = UiBuilder.AddElement(section, name).Object.AddComponent<Toggle>(t => t.Look = ToggleLook.Frame);
            // Counted from the right edge: the ace is 24 away and the king 146. With cards 110
            // wide the gap is 12, and the pair is 232 wide, the width of the hint below.
            toggle.Rect.Place(UiAnchor.TopRight, new Vector2(-24f - (i * 122f), -90f), new Vector2(110f, 154f));
            // Only the king is scaled, to show a frame toggle at 95 percent: 110 by 154 becomes
            // 104.5 by 146.3.
            if (i == 1)
            {
                toggle.Rect.Scale = new Vector3(0.95f, 0.95f, 0.95f);
            }

            var card = UiBuilder.AddPicture(toggle.Object, "Card", sprite);
            card.Rect.Stretch();
            card.BlocksPointer = false;
            if (sprite == null)
            {
                card.AsPanel();
            }

            // The name is declared inside the loop, so each handler keeps that of its own card.
            toggle.ValueChanged += v => status.Text = $"{name} is {(v ? "marked for exchange" : "kept")}.";
        }

        var hint = UiBuilder.AddLabel(section, "CardHint", "Click a card to mark it", 20f, HorizontalAlignment.Center);
        hint.Color = UiTheme.Default.MutedTextColor;
        hint.Rect.Place(UiAnchor.TopRight, new Vector2(-24f, -260f), new Vector2(232f, 30f));
    }

    private static void BuildTextInputs(SceneObject section, Label status)
    {
        var email = UiBuilder.AddTextInput(section, "Email", "E-mail address");
        email.Rect.Place(UiAnchor.Top, new Vector2(0f, -80f), new Vector2(532f, 60f));
        var password = UiBuilder.AddTextInput(section, "Password", "Password", isPassword: true);
        password.Rect.Place(UiAnchor.Top, new Vector2(0f, -156f), new Vector2(532f, 60f));
        var shortField = UiBuilder.AddTextInput(section, "Short", "At most 8 characters");
        // Set on this field alone, so the limit can be compared with the unlimited fields above.
        shortField.MaxLength = 8;
        shortField.Rect.Place(UiAnchor.Top, new Vector2(0f, -232f), new Vector2(532f, 60f));
        var disabled = UiBuilder.AddTextInput(section, "DisabledInput", "Disabled");
        disabled.Interactable = false;
        disabled.Rect.Place(UiAnchor.Top, new Vector2(0f, -308f), new Vector2(532f, 60f));

        var submitted = UiBuilder.AddLabel(section, "Submitted", "Press Enter in a field to submit it.", 22f);
        submitted.Color = UiTheme.Default.MutedTextColor;
        submitted.Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -380f), new Vector2(532f, 34f));
        email.Submitted += text => submitted.Text = "Submitted: " + text;
        shortField.Submitted += text => submitted.Text = "Submitted: " + text;
        // The password's handler shows only the length, never the text, unlike those of the other
        // two fields.
        password.Submitted += text => submitted.Text = "Submitted a password of " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters.";
        // The new text is ignored on purpose: any change just brings up the note.
        password.ValueChanged += _ => status.Text = "The password is masked, and never copied.";
    }

    private static void BuildSliders(SceneObject section)
    {
        var channels = new[] { ("Master", 1f), ("Music", 0.8f), ("Sounds", 0.6f), ("Voice", 0.35f) };
        for (var i = 0; i < channels.Length; i++)
        {
            var (name, value) = channels[i];
            // Rows start at -84 and are 70 apart, so the fourth is at -294. The deck row below
            // continues the step at -364.
            var y = -84f - (i * 70f);
            var label = UiBuilder.AddLabel(section, name + "Label", name, 24f);
            label.Rect.Place(UiAnchor.TopLeft, new Vector2(24f, y), new Vector2(120f, 40f));
            var readout = UiBuilder.AddLabel(section, name + "Value", value.ToString("F2", CultureInfo.InvariantCulture), 24f, HorizontalAlignment.Right);
            readout.Rect.Place(UiAnchor.TopRight, new Vector2(-24f, y), new Vector2(80f, 40f));
            // The lower end is just above 0, as for the real volume sliders, yet the readout
            // rounds to two places and shows 0.00 there. Each handler writes to the readout of its
            // own row, since that is declared inside the loop.
            var slider = UiBuilder.AddSlider(section, name + "Slider", 0.0001f, 1f, value, v => readout.Text = v.ToString("F2", CultureInfo.InvariantCulture));
            slider.Rect.Place(UiAnchor.TopLeft, new Vector2(150f, y), new Vector2(320f, 40f));
        }

        var wholeLabel = UiBuilder.AddLabel(section, "DeckLabel", "Deck", 24f);
        wholeLabel.Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -364f), new Vector2(120f, 40f));
        var wholeValue = UiBuilder.AddLabel(section, "DeckValue", "1", 24f, HorizontalAlignment.Right);
        wholeValue.Rect.Place(UiAnchor.TopRight, new Vector2(-24f, -364f), new Vector2(80f, 40f));
        // The start value 1 and the text "1" of the label above are written separately and must be
        // changed together: the label follows the slider only when it changes.
        var whole = UiBuilder.AddSlider(section, "DeckSlider", 0f, 2f, 1f, v => wholeValue.Text = v.ToString("F0", CultureInfo.InvariantCulture));
        // Restricts the slider to 0, 1 and 2, so rounding in the readout hides nothing.
        whole.WholeNumbers = true;
        whole.Rect.Place(UiAnchor.TopLeft, new Vector2(150f, -364f), new Vector2(320f, 40f));
    }

    private static void BuildTexts(SceneObject section)
    {
        var alignments = new[] { ("Left", HorizontalAlignment.Left), ("Centre", HorizontalAlignment.Center), ("Right", HorizontalAlignment.Right) };
        for (var i = 0; i < alignments.Length; i++)
        {
            var (name, alignment) = alignments[i];
            var line = UiBuilder.AddLabel(section, name + "Aligned", name + " aligned", 24f, alignment);
            // The lines share one box of 532 and differ only in alignment; they lie at -70, -106
            // and -142, and the paragraph follows at -186.
            line.Rect.Place(UiAnchor.Top, new Vector2(0f, -70f - (i * 36f)), new Vector2(532f, 34f));
        }

        var paragraph = UiBuilder.AddLabel(
            section,
            "Wrapped",
            "A long text wraps between words at the width of its rectangle, so a status line or a tip never runs out of its panel.",
            22f);
        paragraph.Color = UiTheme.Default.MutedTextColor;
        paragraph.VerticalAlignment = VerticalAlignment.Top;
        paragraph.Rect.Place(UiAnchor.Top, new Vector2(0f, -186f), new Vector2(532f, 110f));

        // The suit symbols are written as escapes, which keeps the source independent of its
        // encoding. Spades and clubs are given a light colour instead of black.
        var suits = new[] { ("Spades", "\u2660", Color.FromHex("#EEF1F6")), ("Hearts", "\u2665", Color.FromHex("#E5484D")), ("Diamonds", "\u2666", Color.FromHex("#E5484D")), ("Clubs", "\u2663", Color.FromHex("#EEF1F6")) };
        for (var i = 0; i < suits.Length; i++)
        {
            var (name, symbol, color) = suits[i];
            var suit = UiBuilder.AddLabel(section, name, symbol, 56f, HorizontalAlignment.Center);
            suit.Color = color;
            suit.Rect.Place(UiAnchor.TopLeft, new Vector2(40f + (i * 70f), -310f), new Vector2(64f, 70f));
        }

        // Accented letters and a pound sign, so a font without these characters is noticed at
        // once. The label is right-aligned and may wrap.
        var sizes = UiBuilder.AddLabel(section, "Sizes", "\u00c7a co\u00fbte \u00a312, d\u00e9j\u00e0", 22f, HorizontalAlignment.Right);
        sizes.Rect.Place(UiAnchor.TopRight, new Vector2(-24f, -330f), new Vector2(250f, 60f));
        sizes.Wrap = true;
    }

    private static void BuildLayout(SceneObject section, Sprite? back, Label status)
    {
        var holder = UiBuilder.AddVerticalLayout(section, "Rows", spacing: 8f, padding: new UiPadding(0f, 0f, 0f, 0f));
        holder.Object.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, new Vector2(24f, -76f), new Vector2(330f, 280f));

        // The pattern row is built under the section and not in the holder, so it is neither
        // counted by the limit below nor removed by Clear.
        var template = UiTemplate.Create(section, parent =>
        {
            var row = UiBuilder.AddPanel(parent, "RowTemplate", Color.FromHex("#26324A"));
            row.Rect.SizeDelta = new Vector2(330f, 48f);
            row.CornerRadius = 6f;
            UiBuilder.AddLabel(row.Object, "Move", "Bet", 22f).Rect.Stretch(14f, 0f, 120f, 0f);
            UiBuilder.AddLabel(row.Object, "Value", "1.000", 22f, HorizontalAlignment.Right).Rect.Stretch(200f, 0f, 14f, 0f);
            return row.Object;
        });

        var rows = new[] { ("Bet", "1.000"), ("Draw 10000", "0.412"), ("Fold", "-1.000") };
        // Counts the rows ever made, and Clear does not set it back. After the three rows at the
        // start the first added one shows 0.1 × 3 = 0.300, the next 0.400, and after Clear it goes
        // on with 0.500.
        var count = 0;
        void AddRow(string moveText, string valueText)
        {
            var row = template.Instantiate(holder.Object);
            // The labels are found by the names given in the template. Renaming one there without
            // changing it here makes the lookup fail when the first row is added.
            row.FindChild("Move")!.GetComponent<Label>()!.Text = moveText;
            row.FindChild("Value")!.GetComponent<Label>()!.Text = valueText;
            count++;
        }

        foreach (var (moveText, valueText) in rows)
        {
            AddRow(moveText, valueText);
        }

        UiBuilder.AddButton(section, "AddRow", "Add row", () =>
        {
            // Five rows of 48 with four gaps of 8 need 272 of the holder's 280; a sixth would need
            // 328 and run over the buttons below.
            if (holder.Object.Children.Count(c => c.ActiveSelf) >= 5)
            {
                status.Text = "The list holds five rows here.";
                return;
            }

            AddRow("Buy Card", (0.1f * count).ToString("F3", CultureInfo.InvariantCulture));
            status.Text = "A row was copied from the template.";
        }).Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -366f), new Vector2(160f, 56f));
        UiBuilder.AddButton(section, "ClearRows", "Clear", () =>
        {
            // Works on a copy, since destroying a row changes the very list of children that the
            // loop would walk.
            foreach (var row in holder.Object.Children.ToArray())
            {
                row.Destroy();
            }

            status.Text = "The rows were removed.";
        }).Rect.Place(UiAnchor.TopLeft, new Vector2(194f, -366f), new Vector2(160f, 56f));

        var animate = UiBuilder.AddToggle(section, "Animate", "Animate", onChanged: v => status.Text = v ? "Something moves: the window redraws every frame." : "Nothing moves: the window redraws only on change.");
        animate.Rect.Place(UiAnchor.TopRight, new Vector2(-24f, -76f), new Vector2(180f, 44f));
        var card = UiBuilder.AddPicture(section, "MovingCard", back);
        // The pivot is the middle of the top edge, so the card's centre line is 64 from the
        // section's right edge. It must be placed before the animator starts, which takes this
        // position as its home.
        card.Rect.Place(UiAnchor.TopRight, new Vector2(-64f, -150f), new Vector2(100f, 140f), new Vector2(0.5f, 1f));
        if (back == null)
        {
            card.AsPanel();
        }

        // The animator looks at the toggle in each update, so the toggle needs no link to it. The
        // card swings 40 to each side instead of the default 160, to suit the narrow space beside
        // the rows. Switching off leaves it where it is, and switching on continues from there.
        section.AddComponent<GalleryAnimator>(a =>
        {
            a.target = card;
            a.runToggle = animate;
            a.amplitude = 40f;
        });
    }

    /// <summary>
    /// Returns null for a file whose data cannot be used and logs a warning, so the gallery still
    /// opens; the callers answer null with a plain panel. Only InvalidDataException is handled this
    /// way, and other exceptions end the build.
    /// </summary>
    private static Sprite? LoadPicture(string file)
    {
        var path = Path.Combine(AppPaths.AssetsFolder, "decks", "classic", file);
        try
        {
            return Sprite.Load(path);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"The gallery shows a plain panel instead of {file}: {e.Message}");
            return null;
        }
    }
}
