namespace Kestrune.Engine.Core;

/// <summary>What a routine waits for when it yields; made by <see cref="Wait"/>.</summary>
public abstract class WaitInstruction
{
    /// <summary>True when the routine may go on; asked once per frame.</summary>
    internal abstract bool IsOver(GameHost host);

    /// <summary>Called once when the routine starts waiting.</summary>
    internal virtual void Begin(GameHost host)
    {
    }
}
