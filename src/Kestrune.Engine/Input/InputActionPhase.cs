namespace Kestrune.Engine.Input;

/// <summary>Where a button action stands: it starts and is performed when its control goes down, and is cancelled when it goes up.</summary>
public enum InputActionPhase
{
    Disabled = 0,
    Waiting = 1,
    Started = 2,
    Performed = 3,
    Canceled = 4,
}
