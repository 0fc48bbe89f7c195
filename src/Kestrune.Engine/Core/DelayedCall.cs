namespace Kestrune.Engine.Core;

/// <summary>An operation called once after a delay, unless it is cancelled first.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component owner, double dueTime, Action action)
    {
        Owner = owner;
        DueTime = dueTime;
        Action = action;
    }

    public bool IsPending { get; private set; } = true;

    internal Component Owner { get; }

    internal double DueTime { get; }

    internal Action Action { get; }

    public void Cancel() => IsPending = false;

    internal void Fire()
    {
        IsPending = false;
        Action();
    }
}
