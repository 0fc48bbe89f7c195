namespace Kestrune.Bench;

/// <summary>What one client of the account load run saw.</summary>
public sealed class LoadClientResult
{
    public List<double> Latencies { get; } = [];
    public List<string> FailureMessages { get; } = [];
    public int Failures { get; private set; }
    public int Cycles { get; set; }

    public void Fail(string message)
    {
        Failures++;
        if (FailureMessages.Count < 10) FailureMessages.Add(message);
    }
}
