namespace Kestrune.AccountServer;

/// <summary>How reading a request's form ended: read, over the size limit (413), or not a well-formed form (400).</summary>
public enum FormReadOutcome
{
    Read = 0,
    TooLarge = 1,
    Malformed = 2,
}
