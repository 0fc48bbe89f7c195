/*
 * Tests that BackgroundScheduler keeps work on its own threads, survives nested parallel loops
 * and, on Linux, runs at idle priority. Each test starts a task on the scheduler, and the loops
 * inside pass on TaskScheduler.Current, because Parallel.For otherwise uses the default thread
 * pool.
 */
using System.Collections.Concurrent;
using Kestrune.Engine.Core;

namespace Kestrune.Tests.Engine;

/// <summary>The background threads that heavy work runs on, below the threads that draw the frames.</summary>
public sealed class BackgroundSchedulerTests
{
    /// <summary>
    /// Bounds each wait on the scheduler, so a deadlock shows as a timeout instead of a hung test
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task A_parallel_loop_inside_a_task_started_there_runs_only_on_the_background_threads()
    {
        using var scheduler = new BackgroundScheduler(3);
        var outside = new ConcurrentDictionary<int, bool>();
        var inside = new ConcurrentDictionary<int, bool>();

        var work = Task.Factory.StartNew(
            () => Parallel.For(0, 200, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, _ =>
            {
                inside[Environment.CurrentManagedThreadId] = true;
                // Keeps each iteration busy for a while, giving the other background threads time
                // to join the loop.
                Thread.SpinWait(20_000);
            }),
            CancellationToken.None,
            TaskCreationOptions.DenyChildAttach,
            scheduler);
        // Runs at the same time on the ordinary pool, to collect thread ids that the background
        // work must not share.
        Parallel.For(0, 50, _ => outside[Environment.CurrentManagedThreadId] = true);

        await work.WaitAsync(Patience);
        Assert.InRange(inside.Count, 1, 3);
        Assert.All(inside.Keys, id => Assert.DoesNotContain(id, outside.Keys.Where(o => o != Environment.CurrentManagedThreadId)));
    }

    [Fact]
    public async Task Loops_inside_loops_finish_even_when_every_thread_waits_for_helpers_still_queued()
    {
        // With two threads, two outer iterations can occupy both while the inner loops' helpers
        // are still queued. The test finishes only if waiting threads do not depend on those
        // helpers being picked up by another thread.
        using var scheduler = new BackgroundScheduler(2);
        var total = 0;

        var work = Task.Factory.StartNew(
            () => Parallel.For(0, 8, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, _ =>
                Parallel.For(0, 8, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, _ => Interlocked.Increment(ref total))),
            CancellationToken.None,
            TaskCreationOptions.DenyChildAttach,
            scheduler);

        await work.WaitAsync(Patience);
        // 8 outer times 8 inner iterations, each counted once.
        Assert.Equal(64, total);
    }

    [Fact]
    public async Task On_linux_the_threads_run_in_the_idle_class_that_gives_way_to_every_other_thread()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var scheduler = new BackgroundScheduler(1);
        // /proc/thread-self describes the thread that reads it, so the read must happen inside the
        // task.
        var stat = await Task.Factory.StartNew(() => File.ReadAllText("/proc/thread-self/stat"), CancellationToken.None, TaskCreationOptions.None, scheduler).WaitAsync(Patience);
        var ownStat = await Task.Run(() => File.ReadAllText("/proc/thread-self/stat"));

        // The fields after the thread's name, which is in parentheses: the scheduling policy is field 41 (SCHED_IDLE is 5).
        static string Policy(string line) => line[(line.LastIndexOf(')') + 2)..].Split(' ')[41 - 3];
        // The text after the last parenthesis and a space starts at field 3, so field 41 is at
        // index 38. The pool thread's 0 is the normal policy, showing that only the scheduler's
        // thread was changed.
        Assert.Equal("5", Policy(stat));
        Assert.Equal("0", Policy(ownStat));
    }
}
