namespace Kestrune.Engine.Ui;

/// <summary>
/// A component that takes presses: the nearest object at or above the pointer's target that has one gets the
/// press, the drags while the button is held, the release, and a click when the release happens over it too.
/// </summary>
public interface IPointerPressHandler
{
    void OnPointerDown(PointerEvent pointer)
    {
    }

    void OnPointerDrag(PointerEvent pointer)
    {
    }

    void OnPointerUp(PointerEvent pointer)
    {
    }

    void OnPointerClick(PointerEvent pointer)
    {
    }
}
