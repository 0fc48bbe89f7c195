using System.Collections.Concurrent;
using Kestrune.Game.Advice;

namespace Kestrune.Tests.Game.Advice;

/// <summary>
/// The advisor's work stays on the scheduler of the task that asks (the app's background threads, which give
/// way to the threads that draw the frames), not on the shared thread pool.
/// </summary>
public sealed class AdvisorSchedulingTests
{
    [Fact]
    public async Task PreparingRunsOnTheSchedulerOfTheCaller()
    {
        using var scheduler = new RecordingScheduler(2);
        var advisor = new BestPlayAdvisor(new Rules());

        Task prepared = await Task.Factory.StartNew(advisor.PrepareAsync, CancellationToken.None, TaskCreationOptions.None, scheduler);
        await prepared;

        Assert.Contains(prepared, scheduler.Queued);
    }

    [Fact]
    public async Task AQuestionAskedOnASchedulerIsAnsweredInFullThere()
    {
        using var scheduler = new RecordingScheduler(3);
        var advisor = new BestPlayAdvisor(new Rules());
        var position = new AdvicePosition(Card.ListFromCodes("AS KD 7H 7C 2D"), Card.ListFromCodes("QH"));

        AdviceTable table = await Task.Factory.StartNew(() => advisor.Advise(position), CancellationToken.None, TaskCreationOptions.None, scheduler);

        // Every option, the sixth card among them: a task the question waits for was run on these threads too.
        Assert.Equal(29, table.Options.Count);
        Assert.Contains(table.Options, option => option.Move == Move.Buy_Card);
        Assert.Equal(new BestPlayAdvisor(new Rules()).Advise(position).Options.Select(option => option.Value), table.Options.Select(option => option.Value));
    }

    /// <summary>A few threads of its own; remembers every task queued to it; a waiting thread of its own runs the task it waits for.</summary>
    private sealed class RecordingScheduler : TaskScheduler, IDisposable
    {
        private readonly BlockingCollection<Task> queue = new();
        private readonly Thread[] threads;

        public RecordingScheduler(int count)
        {
            threads = Enumerable.Range(0, count).Select(_ => new Thread(() =>
            {
                foreach (Task task in queue.GetConsumingEnumerable())
                    TryExecuteTask(task);
            })
            { IsBackground = true }).ToArray();
            foreach (Thread thread in threads)
                thread.Start();
        }

        public ConcurrentBag<Task> Queued { get; } = [];

        public override int MaximumConcurrencyLevel => threads.Length;

        public void Dispose() => queue.CompleteAdding();

        protected override void QueueTask(Task task)
        {
            Queued.Add(task);
            queue.Add(task);
        }

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
            Array.IndexOf(threads, Thread.CurrentThread) >= 0 && TryExecuteTask(task);

        protected override IEnumerable<Task> GetScheduledTasks() => queue.ToArray();
    }
}
