namespace Kestrune.Engine.Ui;

/// <summary>
/// A component told when the pointer comes over its object (or anything inside it), moves there and leaves.
/// Every enter is followed by exactly one exit.
/// </summary>
public interface IPointerHoverHandler
{
    void OnPointerEnter(PointerEvent pointer)
    {
    }

    void OnPointerMove(PointerEvent pointer)
    {
    }

    void OnPointerExit(PointerEvent pointer)
    {
    }
}
