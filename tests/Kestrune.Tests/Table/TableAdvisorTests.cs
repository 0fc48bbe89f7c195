/*
 * Drives the table's advisor through a running game scene and checks how its answers come back. A
 * request returns at once, and its result or error is handed over while frames are stepped, so the
 * tests wait with StepUntil instead of blocking. Answers are compared with a direct
 * BestPlayAdvisor call, looked up in the cache, cancelled, or provoked to fail by asking before a
 * deal.
 */
using System.Diagnostics;
using Kestrune.Game.Advice;
using Kestrune.Tests.Screen;

namespace Kestrune.Tests.Table;

/// <summary>The table's advisor on the real game scene: answers off the main thread, handed back on it, cached and cancellable.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TableAdvisorTests : IDisposable
{
    private readonly GameScreenFixture table = new();

    public void Dispose() => table.Dispose();

    private TableAdvisor Advisor => table.Host.Services.Get<TableAdvisor>();

    /// <summary>Steps frames until the condition holds, as the running app would while the work goes on.</summary>
    private void StepUntil(Func<bool> condition)
    {
        // The limit turns an answer that never comes into a failed test instead of an endless
        // loop. The short sleep leaves processor time to the background work.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the advisor did not answer within a minute");
            table.Host.StepFrames(1);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void AnAnswerArrivesOnTheMainThreadInALaterFrameWithTheAdvisorsValues()
    {
        table.Deal("QH 9D 7C 5S 2D", "AS KD 7H 7D 2C", "4C 6D TH QS 3H");
        var mainThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        var request = Advisor.RequestFor(1, withExchanges: true, r => answeredOn = Environment.CurrentManagedThreadId);
        // Holds even if the work is already done, since no frame has been stepped yet to hand the
        // answer over.
        Assert.False(request.IsCompleted, "the request returns at once, before the work is done");

        StepUntil(() => request.IsCompleted);

        Assert.Equal(mainThread, answeredOn);
        Assert.Null(request.Error);
        var direct = new BestPlayAdvisor(table.Table.rules).Advise(RoundPositions.For(table.Table.Round, 1));
        // Exchanges are joined into text because collections inside a tuple could compare by
        // reference. Values are rounded to 9 decimals so that tiny floating-point differences do
        // not count.
        Assert.Equal(direct.Options.Select(o => (o.Move, string.Join(",", o.Exchange), Math.Round(o.Value, 9))),
            request.Result!.Options.Select(o => (o.Move, string.Join(",", o.Exchange), Math.Round(o.Value, 9))));
        // Shows that exchanges were really weighed; two lists without any draw would also be
        // equal.
        Assert.Contains(request.Result.Options, o => o.Move == Move.Draw);
    }

    [Fact]
    public void TheSamePositionAskedAgainIsAnsweredFromTheCache()
    {
        table.Deal("QH 9D 7C 5S 2D", "AS KD 7H 7D 2C", "4C 6D TH QS 3H");
        var first = Advisor.RequestFor(1, withExchanges: false, null);
        StepUntil(() => first.IsCompleted);

        Assert.True(Advisor.TryGetCached(RoundPositions.For(table.Table.Round, 1), false, out var cached));
        Assert.Same(first.Result, cached);
        var again = Advisor.RequestFor(1, withExchanges: false, null);
        table.Host.StepFrames(1);
        // One frame must be enough for a cached answer, and getting the same object back shows
        // that nothing was worked out anew.
        Assert.True(again.IsCompleted);
        Assert.Same(first.Result, again.Result);

        // Another question (the exchanges too, another box) is not the cached one.
        Assert.False(Advisor.TryGetCached(RoundPositions.For(table.Table.Round, 1), true, out _));
        // The box and the exchange flag both belong to the question, so changing either one must
        // miss the cache.
        Assert.False(Advisor.TryGetCached(RoundPositions.For(table.Table.Round, 2), false, out _));
    }

    [Fact]
    public void ACancelledRequestIsNeverAnsweredAndAFreshOneStillIs()
    {
        table.Deal("QH 9D 7C 5S 2D", "AS KD 7H 7D 2C", "4C 6D TH QS 3H");
        var answered = 0;
        var cancelled = Advisor.RequestFor(1, withExchanges: true, _ => answered++);
        cancelled.Cancel();
        var other = Advisor.RequestFor(2, withExchanges: false, null);
        // Waits until nothing is queued, then steps three more frames, so a late callback of the
        // cancelled request would still be caught.
        StepUntil(() => other.IsCompleted && Advisor.Waiting == 0);
        table.Host.StepFrames(3);

        Assert.Equal(0, answered);
        // A cancelled request stays incomplete for good, so waiting for it with StepUntil would
        // run into the time limit.
        Assert.False(cancelled.IsCompleted);
        Assert.NotNull(other.Result);

        var fresh = Advisor.RequestFor(1, withExchanges: false, _ => answered++);
        StepUntil(() => fresh.IsCompleted);
        Assert.Equal(1, answered);
    }

    [Fact]
    public void APositionTheAdvisorRefusesIsAnsweredWithItsMessage()
    {
        // Before the first deal the table holds no cards.
        var request = Advisor.RequestFor(1, withExchanges: true, null);
        // The refusal comes back like an answer: it is not thrown from RequestFor or a frame but
        // completes the request with Error set and Result null.
        StepUntil(() => request.IsCompleted);

        Assert.Null(request.Result);
        Assert.IsType<InvalidPositionException>(request.Error);
        Assert.Contains("holds 0", request.Error!.Message);
    }
}
