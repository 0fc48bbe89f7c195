using Kestrune.Engine;

namespace Kestrune.Tests.Shell;

/// <summary>A text preparer that notes the sizes it is asked for and says it is done only once told to.</summary>
internal sealed class RecordingTextPreparer : ITextPreparer
{
    public SortedSet<int> Requested { get; } = new();

    public int Requests { get; private set; }

    public bool Ready { get; set; }

    public void Prepare(IEnumerable<int> pixelSizes)
    {
        Requests++;
        Requested.UnionWith(pixelSizes);
    }

    public bool FinishPrepared() => Ready;
}
