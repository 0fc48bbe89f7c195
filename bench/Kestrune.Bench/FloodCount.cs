using System.Net;

namespace Kestrune.Bench;

/// <summary>What the registration flood of the load run got back, counted from many threads.</summary>
public sealed class FloodCount
{
    private int sent;
    private int created;
    private int refused;

    public int Sent => sent;
    public int Created => created;
    public int Refused => refused;

    public void Add(HttpStatusCode status)
    {
        Interlocked.Increment(ref sent);
        if (status == HttpStatusCode.OK) Interlocked.Increment(ref created);
        else if (status == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref refused);
    }
}
