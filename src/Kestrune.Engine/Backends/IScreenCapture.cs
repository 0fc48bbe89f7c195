namespace Kestrune.Engine.Backends;

/// <summary>
/// Captures the screen to a PNG file. Every capture renders a fresh frame (the screen may be showing an
/// older one), at the window's resolution or at a whole multiple of it.
/// </summary>
public interface IScreenCapture
{
    /// <summary>
    /// Writes the screen to <paramref name="path"/> (a .png file; missing folders are created) at
    /// <paramref name="scale"/> times the window's resolution, lowered with a warning to what the graphics
    /// device allows. Returns false, with the reason in the log, when nothing was written.
    /// </summary>
    bool CaptureToPng(string path, int scale = 1);
}
