using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Gives the interface element it sits on a tooltip in the shared overlay: shown when the pointer enters,
/// following it while it moves, hidden when it leaves (or when the element goes away under it).
/// </summary>
public sealed class Tooltip : Component, IPointerHoverHandler
{
    public string name = string.Empty;

    /// <summary>The body text; may span several lines.</summary>
    public string description = string.Empty;

    private bool showing;

    public void OnPointerEnter(PointerEvent pointer)
    {
        LogPosition(pointer);
        showing = true;
        Host.Services.Find<CommonCanvas>()?.ShowTooltip(pointer.Position, name, description);
    }

    public void OnPointerMove(PointerEvent pointer)
    {
        LogPosition(pointer);
        Host.Services.Find<CommonCanvas>()?.MoveTooltip(pointer.Position);
    }

    public void OnPointerExit(PointerEvent pointer)
    {
        LogPosition(pointer);
        Hide();
    }

    protected override void OnDisable() => Hide();

    private void Hide()
    {
        if (showing)
        {
            showing = false;
            Host.Services.Find<CommonCanvas>()?.HideTooltip();
        }
    }

    private void LogPosition(PointerEvent pointer) =>
        LogDebug("position x: " + pointer.Position.X.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                 " y: " + pointer.Position.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
