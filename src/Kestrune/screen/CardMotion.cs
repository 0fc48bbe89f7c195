using System.Numerics;

namespace Kestrune.Screen;

/// <summary>
/// One thing moving on the table: a rectangle sliding from an offset back to its place, or a picture turning
/// over (its width growing from edge-on), over a short time after a delay.
/// </summary>
public sealed class CardMotion
{
    public CardMotion(UiRect rect, Vector2 home, Vector2 from, bool turns, float delay, float duration, Action? done = null)
    {
        Rect = rect;
        Home = home;
        From = from;
        Turns = turns;
        Delay = delay;
        Duration = duration;
        Done = done;
    }

    public UiRect Rect { get; }

    public Vector2 Home { get; }

    public Vector2 From { get; }

    public bool Turns { get; }

    public float Delay { get; }

    public float Duration { get; }

    public Action? Done { get; }

    public float Elapsed { get; set; }

    /// <summary>Moves the rectangle to where it stands <see cref="Elapsed"/> seconds in; true once it has arrived.</summary>
    public bool Apply()
    {
        var t = Duration <= 0f ? 1f : Math.Clamp((Elapsed - Delay) / Duration, 0f, 1f);
        var eased = 1f - ((1f - t) * (1f - t));
        if (Turns)
        {
            var width = Math.Max(0.02f, eased);
            Rect.Scale = new Vector3(width, 1f, 1f);
        }
        else
        {
            Rect.AnchoredPosition = Vector2.Lerp(From, Home, eased);
        }

        return t >= 1f;
    }

    /// <summary>Puts the rectangle where it belongs at once.</summary>
    public void Finish()
    {
        if (Turns)
        {
            Rect.Scale = Vector3.One;
        }
        else
        {
            Rect.AnchoredPosition = Home;
        }
    }
}
