using Kestrune.Game.Advice;

namespace Kestrune.Tests.Game.Advice;

/// <summary>A question stopped half way ends with the cancellation, and the advisor still answers the next one in full.</summary>
public sealed class AdvisorCancellationTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public async Task AStoppedQuestionEndsAndTheNextIsAnswered(int stopAfterMilliseconds)
    {
        var advisor = new BestPlayAdvisor(new Rules());
        await advisor.PrepareAsync();
        var position = new AdvicePosition(Card.ListFromCodes("AS KD 7H 7C 2D"), Card.ListFromCodes("QH"));
        using var stop = new CancellationTokenSource();
        stop.CancelAfter(stopAfterMilliseconds);

        // The whole table takes far longer than the moment it is stopped at.
        Assert.ThrowsAny<OperationCanceledException>(() => advisor.Advise(position, cancel: stop.Token));

        AdviceTable table = advisor.Advise(position);
        Assert.Equal(29, table.Options.Count);
        Assert.Contains(table.Options, option => option.Move == Move.Buy_Card);
    }
}
