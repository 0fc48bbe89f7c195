namespace Kestrune.Engine.Ui;

/// <summary>One visible element in the UI dump: its path of names, its rectangle in screen pixels (top-left origin), its text and whether it reacts.</summary>
public sealed record UiDumpEntry(string Path, PixelRect Rect, string? Text, bool Interactable, string? Widget);
