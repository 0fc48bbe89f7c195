namespace Kestrune.Learning;

/// <summary>
/// A record refused because the profile keeps as many records on this machine as it may (a guest's limit):
/// nothing stored is touched; signing in keeps the rest with the account.
/// </summary>
public sealed class DecisionLogFullException : InvalidOperationException
{
    public DecisionLogFullException()
        : this(DecisionLog.GuestLimitText(DecisionLog.GuestRecordLimit))
    {
    }

    public DecisionLogFullException(string message)
        : base(message)
    {
    }

    public DecisionLogFullException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
