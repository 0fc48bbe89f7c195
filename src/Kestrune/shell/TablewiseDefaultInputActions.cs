using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>The app's own input actions: the map "Screenshot" of the keyboard-and-mouse scheme.</summary>
public sealed class TablewiseDefaultInputActions
{
    public const string ControlScheme = "Keyboard&Mouse";

    public TablewiseDefaultInputActions()
    {
        Screenshot = new InputActionMap("Screenshot");
        Screenshot.AddAction("Toggle Hud", "<Keyboard>/f11");
        Screenshot.AddAction("Take Screenshot", "<Keyboard>/f12");
    }

    public InputActionMap Screenshot { get; }
}
