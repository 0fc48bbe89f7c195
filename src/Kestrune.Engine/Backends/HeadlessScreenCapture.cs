namespace Kestrune.Engine.Backends;

/// <summary>
/// The screen capture of the headless host: it renders a fresh frame like the window's capture does and
/// records what was asked, but writes no file (there are no pixels without a window). Tests read
/// <see cref="Captures"/>.
/// </summary>
public sealed class HeadlessScreenCapture : IScreenCapture
{
    private readonly GameHost host;
    private readonly List<(string Path, int Scale)> captures = new();

    public HeadlessScreenCapture(GameHost host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>The captures asked for, in order, with the scale each was asked at.</summary>
    public IReadOnlyList<(string Path, int Scale)> Captures => captures;

    /// <summary>When false, every capture fails as a full disk would (for testing how callers cope).</summary>
    public bool Succeeds { get; set; } = true;

    public bool CaptureToPng(string path, int scale = 1)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var pending = host.RedrawRequested;
        host.Render();
        if (pending)
        {
            host.RequestRedraw();
        }

        captures.Add((path, scale));
        if (!Succeeds)
        {
            Log.Error($"Screen capture to {path} failed.");
        }

        return Succeeds;
    }
}
