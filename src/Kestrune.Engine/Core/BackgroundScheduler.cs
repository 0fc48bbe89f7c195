using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Kestrune.Engine.Core;

/// <summary>
/// Runs heavy background work (pricing a position over every deal left in the deck) on threads of their own
/// that the operating system runs only on cores nothing else wants. Under a software renderer the frames are
/// drawn by threads on every core too: on the shared thread pool such work took the cores a moving frame
/// was waiting for, and its frames ran two or three times as long (a lower niceness alone still left them
/// half as long again). Ranked below everything, the work uses what the frames leave, which is most of the
/// time between two frames. Parallel loops inside a task started here run here too (they take the
/// scheduler of the task that starts them).
/// </summary>
public sealed partial class BackgroundScheduler : TaskScheduler, IDisposable
{
    private static readonly Lazy<BackgroundScheduler> SharedInstance = new(() => new BackgroundScheduler(Environment.ProcessorCount));

    private readonly BlockingCollection<Task> queue = new();
    private readonly Thread[] threads;

    public BackgroundScheduler(int threadCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threadCount, 1);
        threads = new Thread[threadCount];
        for (var i = 0; i < threadCount; i++)
        {
            threads[i] = new Thread(Run) { IsBackground = true, Name = "Kestrune background", Priority = ThreadPriority.BelowNormal };
            threads[i].Start();
        }
    }

    /// <summary>The process's one pool of background threads, one per core, made on first use.</summary>
    public static BackgroundScheduler Shared => SharedInstance.Value;

    public override int MaximumConcurrencyLevel => threads.Length;

    public void Dispose() => queue.CompleteAdding();

    protected override void QueueTask(Task task) => queue.Add(task);

    /// <summary>
    /// A background thread that waits for a task runs it itself, queued or not (a task run this way is skipped
    /// when its turn in the queue comes): a parallel loop inside another waits for helpers that may still be
    /// queued behind it, and every thread waiting so would wait for ever. Other threads wait for their turn.
    /// </summary>
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        Array.IndexOf(threads, Thread.CurrentThread) >= 0 && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => queue.ToArray();

    private void Run()
    {
        RankBelowOthers();
        foreach (var task in queue.GetConsumingEnumerable())
        {
            TryExecuteTask(task);
        }
    }

    /// <summary>
    /// Lowers the calling thread's rank. .NET passes a thread's priority on to Windows but not to Linux, where
    /// any thread may put itself in the idle class (it runs when a core would otherwise idle, and gives way at
    /// once to any other thread that wakes) without privileges; failing that, it takes the lowest niceness.
    /// </summary>
    private static unsafe void RankBelowOthers()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // 0 names the calling thread.
            var unused = 0;
            if (sched_setscheduler(0, SchedIdle, &unused) != 0 && setpriority(PrioProcess, 0, LowestNiceness) != 0)
            {
                Log.Warning($"Background threads keep the usual rank: the system refused a lower one (error {Marshal.GetLastPInvokeError()}).");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Background threads keep the usual rank: {e.Message}");
        }
    }

    private const int SchedIdle = 5;
    private const int PrioProcess = 0;
    private const int LowestNiceness = 19;

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int sched_setscheduler(int pid, int policy, int* parameters);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int priority);
}
