namespace Kestrune.Engine.Core;

/// <summary>
/// What the host needs of a platform backend: a frame's start and end, a place to render and a close request.
/// The window backend and the headless backend implement it.
/// </summary>
public interface IHostBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Processes the platform's events and returns the seconds this frame covers.</summary>
    float BeginFrame();

    /// <summary>Called before the render hooks draw a fresh frame.</summary>
    void BeginRender();

    /// <summary>Called after the render hooks drew.</summary>
    void EndRender();

    /// <summary>Ends the frame; <paramref name="rendered"/> tells whether a fresh frame was drawn.</summary>
    void EndFrame(bool rendered);
}
