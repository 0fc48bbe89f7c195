namespace Kestrune.Bench;

/// <summary>What one client of the account load run saw.</summary>
public sealed class LoadClientResult
{
    public List<double> Latencies { get; } = [];
    public List<double> LoginLatencies { get; } = [];
    public List<string> FailureMessages { get; } = [];
    public int Failures { get; private set; }
    public int Cycles { get; set; }

    /// <summary>Answers of 429 that the client waited out (Retry-After) and sent again.</summary>
    public int Retries { get; set; }

    public void Fail(string message)
    {
        Failures++;
        if (FailureMessages.Count < 10) FailureMessages.Add(message);
    }
}
