namespace Kestrune.Engine.Ui;

/// <summary>
/// Prepares what text needs before it is first drawn at a size (a window rasterises a glyph atlas per pixel
/// size), so a screen about to be shown does not pay for it in its first frames. Found in the host's services
/// where the backend offers it; a host without it (headless) draws text at no such cost.
/// </summary>
public interface ITextPreparer
{
    /// <summary>Starts preparing text drawn at each of <paramref name="pixelSizes"/> (whole pixels), off the main thread where it can.</summary>
    void Prepare(IEnumerable<int> pixelSizes);

    /// <summary>
    /// Finishes on the main thread what the background work has made ready; true once every size asked
    /// for is ready to draw. Called once a frame while a screen waits for its text.
    /// </summary>
    bool FinishPrepared();
}
