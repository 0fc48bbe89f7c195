using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// Builds interface elements the way scene builders need them: an object with a <see cref="UiRect"/> and
/// its widget, in the theme's look, with a caption where the widget has one. Place them afterwards through
/// the widget's <see cref="UiWidget.Rect"/> (for example <c>button.Rect.Place(UiAnchor.Center, position, size)</c>).
/// </summary>
public static class UiBuilder
{
    /// <summary>A root canvas with a scaling rule: <paramref name="referenceResolution"/> (1920 x 1080 by default) and the width/height balance <paramref name="matchWidthOrHeight"/>.</summary>
    public static Canvas AddCanvas(Scene scene, string name, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(name);
        root.AddComponent<UiRect>();
        root.AddComponent<UiScaler>(s =>
        {
            s.ReferenceResolution = referenceResolution ?? new Vector2(1920f, 1080f);
            s.MatchWidthOrHeight = matchWidthOrHeight;
        });
        return root.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>An empty element: an object with a placement only (a group, a holder of rows).</summary>
    public static UiRect AddElement(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.CreateChild(name).AddComponent<UiRect>();
    }

    /// <summary>A themed panel (rounded surface with a subtle border); <paramref name="color"/> replaces the surface colour.</summary>
    public static Image AddPanel(SceneObject parent, string name, Color? color = null)
    {
        var image = AddElement(parent, name).Object.AddComponent<Image>();
        image.AsPanel();
        if (color is { } fill)
        {
            image.Color = fill;
        }

        return image;
    }

    /// <summary>A picture at its natural size.</summary>
    public static Image AddPicture(SceneObject parent, string name, Sprite? sprite, bool preserveAspect = true)
    {
        var image = AddElement(parent, name).Object.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.PreserveAspect = preserveAspect;
        });
        image.SetNativeSize();
        return image;
    }

    public static Label AddLabel(SceneObject parent, string name, string text, float? fontSize = null, HorizontalAlignment alignment = HorizontalAlignment.Left)
    {
        return AddElement(parent, name).Object.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize ?? UiTheme.Default.FontSize;
            l.HorizontalAlignment = alignment;
        });
    }

    /// <summary>A button with a centred caption child named "Text".</summary>
    public static Button AddButton(SceneObject parent, string name, string text, Action? onClick = null)
    {
        var rect = AddElement(parent, name);
        rect.SizeDelta = new Vector2(240f, 64f);
        var button = rect.Object.AddComponent<Button>();
        var caption = AddLabel(rect.Object, "Text", text, alignment: HorizontalAlignment.Center);
        caption.Wrap = false;
        caption.Rect.Stretch(12f, 0f, 12f, 0f);
        if (onClick != null)
        {
            button.Clicked += onClick;
        }

        return button;
    }

    /// <summary>A check box toggle with a caption child named "Label" to the right of the box.</summary>
    public static Toggle AddToggle(SceneObject parent, string name, string text, bool isOn = false, Action<bool>? onChanged = null)
    {
        var rect = AddElement(parent, name);
        rect.SizeDelta = new Vector2(320f, 44f);
        var toggle = rect.Object.AddComponent<Toggle>(t => t.SetIsOnWithoutNotify(isOn));
        var caption = AddLabel(rect.Object, "Label", text);
        caption.Wrap = false;
        caption.Rect.Stretch(Toggle.CheckboxSize.X + 14f, 0f, 0f, 0f);
        if (onChanged != null)
        {
            toggle.ValueChanged += onChanged;
        }

        return toggle;
    }

    public static Slider AddSlider(SceneObject parent, string name, float min, float max, float value, Action<float>? onChanged = null)
    {
        var rect = AddElement(parent, name);
        rect.SizeDelta = new Vector2(360f, 40f);
        var slider = rect.Object.AddComponent<Slider>(s =>
        {
            s.SetRange(min, max);
            s.SetValueWithoutNotify(value);
        });
        if (onChanged != null)
        {
            slider.ValueChanged += onChanged;
        }

        return slider;
    }

    public static TextInput AddTextInput(SceneObject parent, string name, string placeholder = "", bool isPassword = false, Action<string>? onChanged = null)
    {
        var rect = AddElement(parent, name);
        rect.SizeDelta = new Vector2(420f, 60f);
        var input = rect.Object.AddComponent<TextInput>(t =>
        {
            t.Placeholder = placeholder;
            t.IsPassword = isPassword;
        });
        if (onChanged != null)
        {
            input.ValueChanged += onChanged;
        }

        return input;
    }

    public static VerticalLayout AddVerticalLayout(SceneObject parent, string name, float spacing = 0f, UiPadding padding = default)
    {
        return AddElement(parent, name).Object.AddComponent<VerticalLayout>(v =>
        {
            v.Spacing = spacing;
            v.Padding = padding;
        });
    }
}
