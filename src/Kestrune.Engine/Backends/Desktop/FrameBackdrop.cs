using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.Backends.Desktop;

using DrawCall = Kestrune.Engine.Ui.DrawCall;

/// <summary>
/// A picture of a frame's first calls, those below everything that has lately been changing (the felt,
/// the frame round it, the top bar): a moving frame copies it under each changed rectangle and draws only
/// the calls from there on. Under a software renderer every layer costs its pixels, so copying what lies
/// under the cards is cheaper than drawing it again, for the same pixels.
/// </summary>
/// <remarks>
/// The picture holds the first <see cref="Count"/> calls of the frames shown. When one of them changes the
/// picture is given up (the frame is drawn whole within its rectangles, as without it); it is made again,
/// up to the first call that changed in any of the last frames drawn, in a frame that changes little, so
/// that making it never adds to a frame that is dear already.
/// </remarks>
internal sealed class FrameBackdrop : IDisposable
{
    /// <summary>The most of the window a frame may change and still have the picture made in it.</summary>
    private const float QuietShare = 0.15f;

    /// <summary>How many frames drawn make one span over which the first changed call is watched.</summary>
    private const int SettleFrames = 60;

    private readonly RaylibRenderer renderer;
    private readonly RlColor background;
    private readonly List<DrawCall> held = new();
    private RenderTexture2D? target;
    private int lowestNow = int.MaxValue;
    private int lowestBefore = int.MaxValue;
    private int framesNow;

    public FrameBackdrop(RaylibRenderer renderer, RlColor background)
    {
        this.renderer = renderer;
        this.background = background;
    }

    /// <summary>How many of the frame's first calls the picture holds; 0 when there is no picture.</summary>
    public int Count => held.Count;

    /// <summary>
    /// Brings the picture up to <paramref name="frame"/>, whose first <paramref name="unchanged"/> calls are
    /// those of the frame shown before it and which changes <paramref name="changedShare"/> of the window.
    /// Draws into the picture, so it is called outside the window's drawing.
    /// </summary>
    public void Update(IReadOnlyList<DrawCall> frame, int unchanged, float changedShare)
    {
        var picture = Prepare();
        var (width, height) = (picture.Texture.Width, picture.Texture.Height);

        if (!Holds(frame))
        {
            held.Clear();
        }

        // The first call changed lately, over two spans of frames: a call that changes from time to time
        // stays out of the picture even between its changes.
        lowestNow = Math.Min(lowestNow, unchanged);
        if (++framesNow == SettleFrames)
        {
            (lowestBefore, lowestNow, framesNow) = (lowestNow, int.MaxValue, 0);
        }

        var settled = Math.Min(Math.Min(lowestNow, lowestBefore), unchanged);
        if (settled <= held.Count || changedShare > QuietShare)
        {
            return;
        }

        Raylib.BeginTextureMode(picture);
        if (held.Count == 0)
        {
            Raylib.ClearBackground(background);
        }

        renderer.Replay(frame, new PixelRect(0f, 0f, width, height), held.Count, settled);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        for (var i = held.Count; i < settled; i++)
        {
            held.Add(frame[i]);
        }
    }

    /// <summary>
    /// Makes the picture's texture at the window's size, empty, when it is missing or of another size (making
    /// it costs a software renderer a few milliseconds, so the window does it in a frame that draws nothing).
    /// </summary>
    public RenderTexture2D Prepare()
    {
        var (width, height) = (renderer.ScreenWidth, renderer.ScreenHeight);
        if (target is { } picture && picture.Texture.Width == width && picture.Texture.Height == height)
        {
            return picture;
        }

        if (target is { } old)
        {
            Raylib.UnloadRenderTexture(old);
        }

        target = picture = Raylib.LoadRenderTexture(width, height);
        held.Clear();
        return picture;
    }

    /// <summary>
    /// Copies the picture's <paramref name="area"/> (window pixels) to the same place in the window's back
    /// buffer; false when there is no picture or the driver cannot copy it, so the caller draws it all.
    /// </summary>
    public bool CopyTo(PixelRect area)
    {
        if (target is not { } picture || held.Count == 0)
        {
            return false;
        }

        var height = picture.Texture.Height;
        var left = Math.Clamp((int)MathF.Floor(area.Left), 0, picture.Texture.Width);
        var right = Math.Clamp((int)MathF.Ceiling(area.Right), 0, picture.Texture.Width);
        var top = Math.Clamp((int)MathF.Floor(area.Top), 0, height);
        var bottom = Math.Clamp((int)MathF.Ceiling(area.Bottom), 0, height);
        return OpenGlCalls.TryCopyToScreen(picture.Id, left, height - bottom, right - left, bottom - top);
    }

    public void Dispose()
    {
        if (target is { } picture)
        {
            Raylib.UnloadRenderTexture(picture);
            target = null;
        }

        held.Clear();
    }

    /// <summary>True when the frame begins with the calls the picture holds.</summary>
    private bool Holds(IReadOnlyList<DrawCall> frame)
    {
        if (frame.Count < held.Count)
        {
            return false;
        }

        for (var i = 0; i < held.Count; i++)
        {
            if (!held[i].Equals(frame[i]))
            {
                return false;
            }
        }

        return true;
    }
}
