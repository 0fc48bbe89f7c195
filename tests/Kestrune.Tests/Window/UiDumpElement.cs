namespace Kestrune.Tests.Window;

/// <summary>One element of the app's UI dump: its path of names, its screen rectangle (pixels, top left), text and state.</summary>
public sealed record UiDumpElement(string Path, double X, double Y, double Width, double Height, string? Text, bool Interactable, string? Widget)
{
    public (int X, int Y) Centre => ((int)Math.Round(X + (Width / 2)), (int)Math.Round(Y + (Height / 2)));
}
