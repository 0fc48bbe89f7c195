namespace Kestrune.Screen;

/// <summary>The colours of a button in each of its states, with its caption's and its key letter's.</summary>
public sealed record ButtonLook(Color Normal, Color Hover, Color Pressed, Color Disabled, Color Border, Color Caption, Color Key)
{
    public void Apply(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.NormalColor = Normal;
        button.HoverColor = Hover;
        button.PressedColor = Pressed;
        button.DisabledColor = Disabled;
        button.BorderColor = Border;
        if (button.Caption is { } caption)
        {
            caption.Color = Caption;
        }

        if (button.Object.FindChild("Key")?.GetComponent<Label>() is { } key)
        {
            key.Color = Key;
        }
    }
}
