using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The interface layer that lies over every scene. This first form holds only what the table calls;
/// the status and error panels, the tooltip and the settings panel with its volume sliders and deck
/// choice are built on it by the overlay's own work.
/// </summary>
public sealed class CommonCanvas : Component
{
    private static CommonCanvas? instance;

    /// <summary>The single overlay, or null while none is alive.</summary>
    public static CommonCanvas? Instance => SingleInstance.IsLive(instance) ? instance : null;

    protected override void Awake()
    {
        if (SingleInstance.Claim(ref instance, this))
        {
            Object.KeepAcrossScenes();
        }
    }

    /// <summary>
    /// Opens the settings panel after refreshing it (volume sliders, deck arrows and deck preview).
    /// Until that panel exists the request is only logged.
    /// </summary>
    public void ShowSettings()
    {
        LogDebug("Settings requested.");
    }

    /// <summary>
    /// Returns to the main menu through the loading scene. Until the scene flow exists the request is
    /// only logged.
    /// </summary>
    public void BackToMainMenu()
    {
        LogDebug("Back to the main menu requested.");
    }
}
