namespace Kestrune.Tests.Account;

public enum ProxyFault
{
    None = 0,

    /// <summary>The connection drops before the request reaches the server.</summary>
    Down = 1,

    /// <summary>The server answers; the connection drops before the answer reaches the client.</summary>
    AnswerLost = 2,
}
