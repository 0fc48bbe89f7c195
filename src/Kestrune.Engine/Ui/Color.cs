using System.Globalization;

namespace Kestrune.Engine.Ui;

/// <summary>An RGBA colour with components from 0 to 1, the form every widget and tint uses.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Builds a colour from 0..255 components (the form design tools and hex codes use).</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var digits = hex.StartsWith('#') ? hex[1..] : hex;
        if ((digits.Length != 6 && digits.Length != 8) ||
            !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"\"{hex}\" is not a colour in the form #RRGGBB or #RRGGBBAA.");
        }

        if (digits.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        return FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public byte RByte => ToByte(R);

    public byte GByte => ToByte(G);

    public byte BByte => ToByte(B);

    public byte AByte => ToByte(A);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Multiplies component by component: how a tint combines with a widget's own colour.</summary>
    public Color Multiply(Color other) => new(R * other.R, G * other.G, B * other.B, A * other.A);

    /// <summary>Goes from this colour towards <paramref name="to"/> by <paramref name="t"/> (0..1).</summary>
    public Color Lerp(Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(R + ((to.R - R) * t), G + ((to.G - G) * t), B + ((to.B - B) * t), A + ((to.A - A) * t));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"#{RByte:X2}{GByte:X2}{BByte:X2}{AByte:X2}");

    private static byte ToByte(float component) => (byte)MathF.Round(Math.Clamp(component, 0f, 1f) * 255f);
}
