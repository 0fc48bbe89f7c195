namespace Kestrune.Engine.Ui;

/// <summary>Switches every control in its object's subtree to non-interactable while <see cref="Interactable"/> is off.</summary>
public sealed class InteractableGroup : Component
{
    private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                if (Object != null)
                {
                    Host.RequestRedraw();
                }
            }
        }
    }

    /// <summary>False when an enabled group on <paramref name="start"/> or above it is switched off.</summary>
    public static bool AllowsInteraction(SceneObject start)
    {
        for (var current = start; current != null; current = current.Parent)
        {
            foreach (var component in current.Components)
            {
                if (component is InteractableGroup { Enabled: true, IsDestroyed: false, interactable: false })
                {
                    return false;
                }
            }
        }

        return true;
    }
}
