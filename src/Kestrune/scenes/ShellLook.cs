using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>
/// The look the menu, the flow screens and the shared overlay share with the table: dark felt green
/// surfaces with a thin gold edge, cream text and gold accents. The helpers build the few element kinds
/// those scenes are made of, so every screen draws its buttons, fields and cards the same way.
/// </summary>
public static class ShellLook
{
    public static readonly Color Cream = Color.FromHex("#F4EBD0");
    public static readonly Color MutedCream = Color.FromHex("#F4EBD0A6");
    public static readonly Color Gold = Color.FromHex("#E3B341");
    public static readonly Color DarkGold = Color.FromHex("#B8862B");
    public static readonly Color Ink = Color.FromHex("#1A1408");
    public static readonly Color Felt = Color.FromHex("#0E3324");
    public static readonly Color PanelGreen = Color.FromHex("#0B2218F2");
    public static readonly Color PanelBorder = Color.FromHex("#E3B34180");
    public static readonly Color Veil = Color.FromHex("#03100ACC");
    public static readonly Color FieldGreen = Color.FromHex("#06170F");
    public static readonly Color ButtonGreen = Color.FromHex("#1E4634");
    public static readonly Color ButtonGreenHover = Color.FromHex("#2A5E46");
    public static readonly Color ButtonGreenPressed = Color.FromHex("#163426");
    public static readonly Color ButtonDisabled = Color.FromHex("#1A2A22B0");
    public static readonly Color Danger = Color.FromHex("#8E2B22");
    public static readonly Color DangerHover = Color.FromHex("#A8382D");
    public static readonly Color DangerPressed = Color.FromHex("#6E1F18");

    /// <summary>The felt picture every full screen lies on; null when the asset is missing (the felt colour shows instead).</summary>
    public static Sprite? FeltSprite()
    {
        var path = Path.Combine(AppPaths.AssetsFolder, "ui", "felt.png");
        return File.Exists(path) ? Sprite.Load(path) : null;
    }

    /// <summary>A root canvas at the table's reference resolution, its scaling balance fitted to the screen's shape.</summary>
    public static Canvas AddCanvas(Scene scene, string name, int sortOrder = 0)
    {
        var canvas = UiBuilder.AddCanvas(scene, name, new Vector2(1920f, 1080f), 0.5f, sortOrder);
        canvas.Object.AddComponent<AspectRatioFixer>();
        return canvas;
    }

    /// <summary>The full-screen felt background: the picture when present, else the plain colour.</summary>
    public static Image AddFelt(SceneObject parent)
    {
        var felt = UiBuilder.AddElement(parent, "Felt").Object.AddComponent<Image>(i =>
        {
            i.Sprite = FeltSprite();
            i.Color = i.Sprite is null ? Felt : Color.White;
            i.PreserveAspect = false;
            i.BlocksPointer = false;
        });
        felt.Rect.Stretch();
        return felt;
    }

    /// <summary>A full-screen dimming veil that keeps the pointer away from what lies below (a modal's backdrop).</summary>
    public static Image AddVeil(SceneObject parent, string name)
    {
        var veil = UiBuilder.AddElement(parent, name).Object.AddComponent<Image>(i =>
        {
            i.Color = Veil;
            i.CornerRadius = 0f;
            i.BlocksPointer = true;
        });
        veil.Rect.Stretch();
        return veil;
    }

    /// <summary>A green card with a gold edge, centred on <paramref name="position"/>.</summary>
    public static Image AddCard(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var card = UiBuilder.AddPanel(parent, name, PanelGreen);
        card.BorderColor = PanelBorder;
        card.BorderThickness = 2f;
        card.CornerRadius = 18f;
        card.Rect.Place(new Vector2(0.5f, 0.5f), position, size);
        return card;
    }

    public static Label AddText(SceneObject parent, string name, string text, float size, Vector2 position, Vector2 box, Color? color = null, HorizontalAlignment alignment = HorizontalAlignment.Center)
    {
        var label = UiBuilder.AddLabel(parent, name, text, size, alignment);
        label.Color = color ?? Cream;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Rect.Place(new Vector2(0.5f, 0.5f), position, box);
        return label;
    }

    /// <summary>A button in the table's green, or in the warning red for <paramref name="danger"/> actions.</summary>
    public static Button AddButton(SceneObject parent, string name, string caption, Vector2 position, Vector2 size, Action onClick, bool danger = false, bool primary = false)
    {
        var button = UiBuilder.AddButton(parent, name, caption, onClick);
        button.Rect.Place(new Vector2(0.5f, 0.5f), position, size);
        button.CornerRadius = 12f;
        if (danger)
        {
            (button.NormalColor, button.HoverColor, button.PressedColor) = (Danger, DangerHover, DangerPressed);
        }
        else if (primary)
        {
            (button.NormalColor, button.HoverColor, button.PressedColor) = (DarkGold, Gold, Color.FromHex("#8F6A22"));
        }
        else
        {
            (button.NormalColor, button.HoverColor, button.PressedColor) = (ButtonGreen, ButtonGreenHover, ButtonGreenPressed);
        }

        button.DisabledColor = ButtonDisabled;
        button.BorderColor = PanelBorder;
        if (button.Caption is { } text)
        {
            text.Color = primary ? Ink : Cream;
            text.FontSize = 28f;
            text.VerticalAlignment = VerticalAlignment.Middle;
        }

        return button;
    }

    /// <summary>The longest e-mail address the account server takes (and the longest text of the other fields).</summary>
    public const int AddressMaxLength = 254;

    /// <summary>The longest password the account server takes.</summary>
    public const int PasswordMaxLength = 1024;

    /// <summary>
    /// A text field that takes what the account server takes: passwords up to <see cref="PasswordMaxLength"/>
    /// characters, other text up to <see cref="AddressMaxLength"/>. Text that did not fit is cut, and a tag on
    /// the field's upper edge says so for a few seconds.
    /// </summary>
    public static TextInput AddField(SceneObject parent, string name, string placeholder, Vector2 position, Vector2 size, Action<string> onChanged, bool isPassword = false)
    {
        var field = UiBuilder.AddTextInput(parent, name, placeholder, isPassword, onChanged);
        field.Rect.Place(new Vector2(0.5f, 0.5f), position, size);
        field.FieldColor = FieldGreen;
        field.TextColor = Cream;
        field.PlaceholderColor = MutedCream;
        field.MaxLength = isPassword ? PasswordMaxLength : AddressMaxLength;

        var tag = UiBuilder.AddPanel(field.Object, "CutNotice", Ink.WithAlpha(0.92f));
        tag.BorderColor = Gold;
        tag.BorderThickness = 1.5f;
        tag.CornerRadius = 8f;
        tag.BlocksPointer = false;
        tag.Rect.Place(new Vector2(1f, 1f), new Vector2(-10f, 0f), new Vector2(size.X * 0.8f, 30f), new Vector2(1f, 0.5f));
        var text = UiBuilder.AddLabel(tag.Object, "Text", string.Empty, 18f, HorizontalAlignment.Center);
        text.Color = Gold;
        text.Wrap = false;
        text.Rect.Stretch(8f, 0f, 8f, 0f);
        tag.Object.SetActive(false);
        field.Object.AddComponent<FieldCutNotice>(n =>
        {
            n.field = field;
            n.notice = tag.Object;
            n.text = text;
        });
        return field;
    }

    public static Slider AddSlider(SceneObject parent, string name, Vector2 position, Vector2 size, float min, float max, float value, Action<float> onChanged)
    {
        var slider = UiBuilder.AddSlider(parent, name, min, max, value, onChanged);
        slider.Rect.Place(new Vector2(0.5f, 0.5f), position, size);
        slider.FillColor = Gold;
        slider.HandleColor = Cream;
        slider.TrackColor = FieldGreen;
        return slider;
    }
}
