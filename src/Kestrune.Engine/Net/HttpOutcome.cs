namespace Kestrune.Engine.Net;

/// <summary>How an HTTP exchange ended.</summary>
public enum HttpOutcome
{
    /// <summary>A response with a status below 400 arrived whole.</summary>
    Success = 0,

    /// <summary>No usable HTTP response: refused, unreachable, timed out, cut off or too large.</summary>
    ConnectionError = 1,

    /// <summary>A response whose status is 400 or above.</summary>
    ProtocolError = 2,
}
