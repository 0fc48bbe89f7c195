namespace Kestrune.Engine.Input;

/// <summary>What an action's handler receives: the action and the phase it reports.</summary>
public readonly record struct InputActionContext(InputAction Action, InputActionPhase Phase)
{
    /// <summary>True for the performed phase, the one a button's handler acts on.</summary>
    public bool Performed => Phase == InputActionPhase.Performed;
}
