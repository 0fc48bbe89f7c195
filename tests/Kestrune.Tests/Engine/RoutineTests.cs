/*
 * Checks when routines and delayed calls of a component run, wait and stop. The constructor loads
 * a scene with one bare worker, and each test starts iterators or calls on it and then steps
 * frames by hand. Local iterator functions write to the journal or a counter, so the number of
 * frames stepped can be matched against the progress made. xUnit creates the class anew for each
 * test, so worker and journal start fresh.
 */
using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

[Collection(HostCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Each frame advances time by 0.1 s, which the frame counts below rely on: a wait of 0.5 s
    /// takes five frames and a delay of 0.3 s takes three.
    /// </summary>
    private readonly GameHost host = new(new HeadlessBackend(0.1f));
    private readonly Worker worker;
    private readonly List<string> journal = new();

    public RoutineTests()
    {
        host.Scenes.Register("s", scene => scene.CreateObject("worker").AddComponent<Worker>());
        host.Scenes.LoadScene("s");
        worker = host.Scenes.ActiveScene!.FindObject("worker")!.GetComponent<Worker>()!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ARoutineRunsAtOnceUpToItsFirstYieldAndResumesOnTheNextFrame()
    {
        worker.StartRoutine(Steps());
        Assert.Equal(new[] { "first" }, journal);

        host.StepFrames(1);
        Assert.Equal(new[] { "first", "second" }, journal);
        host.StepFrames(1);
        // The second frame resumes after the second null, meets Wait.EndOfFrame and gets past it
        // within the same frame, so that wait costs no extra frame.
        Assert.Equal(new[] { "first", "second", "end of frame" }, journal);

        IEnumerator Steps()
        {
            journal.Add("first");
            yield return null;
            journal.Add("second");
            yield return null;
            yield return Wait.EndOfFrame;
            journal.Add("end of frame");
        }
    }

    [Fact]
    public void WaitsForSecondsConditionsTasksAndNestedRoutines()
    {
        var gate = false;
        var source = new TaskCompletionSource<int>();
        var routine = worker.StartRoutine(Steps());

        // Four frames make 0.4 s, just short of the wait; the fifth reaches 0.5 s.
        host.StepFrames(4);
        Assert.Empty(journal);
        host.StepFrames(1);
        // Both sides format with the current culture, so a decimal comma does not break the
        // comparison.
        Assert.Equal(new[] { "after 0.5 s at " + 0.5.ToString("F1") }, journal);

        host.StepFrames(3);
        Assert.Single(journal);
        gate = true;
        host.StepFrames(1);
        // One frame carries the routine past the condition and through the nested routine, which
        // ends without waiting, up to the task.
        Assert.Equal(new[] { "condition", "nested" }, journal.Skip(1));

        host.StepFrames(2);
        Assert.Equal(3, journal.Count);
        source.SetResult(7);
        host.StepFrames(1);
        Assert.Equal("task 7", journal[^1]);
        Assert.False(routine.IsRunning);

        IEnumerator Steps()
        {
            yield return Wait.Seconds(0.5f);
            journal.Add("after 0.5 s at " + host.Time.TotalTime.ToString("F1"));
            yield return Wait.Until(() => gate);
            journal.Add("condition");
            yield return Nested();
            yield return Wait.ForTask(source.Task);
            // Reading Result cannot block here, because the routine gets past the wait only once
            // the task has completed.
            journal.Add("task " + source.Task.Result);
        }

        IEnumerator Nested()
        {
            journal.Add("nested");
            yield break;
        }
    }

    [Fact]
    public void RoutinesStopWithTheirComponentAndWhenTheirObjectGoesInactive()
    {
        var ticks = 0;
        var routine = worker.StartRoutine(Forever());
        host.StepFrames(2);
        worker.Object.SetActive(false);
        host.StepFrames(2);
        Assert.False(routine.IsRunning);
        // One tick comes from the start itself and one from each of the two frames; the frames
        // after the deactivation add none.
        Assert.Equal(3, ticks);

        // The object is activated again so that the second routine is ended by Destroy and not by
        // inactivity.
        worker.Object.SetActive(true);
        var second = worker.StartRoutine(Forever());
        worker.Object.Destroy();
        host.StepFrames(2);
        Assert.False(second.IsRunning);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndStoppedWithoutBreakingTheFrame()
    {
        using var log = Log.Capture();
        var routine = worker.StartRoutine(Failing());
        // The first frame resumes the routine into its exception; the second shows that the host
        // can still be stepped.
        host.StepFrames(2);
        Assert.False(routine.IsRunning);
        Assert.True(log.Contains(LogLevel.Error, "routine of Worker"));

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void DelayedCallsFireOnceWhenDueAndNotAfterCancellation()
    {
        var fired = new List<string>();
        worker.CallAfter(0.3f, () => fired.Add("kept"));
        var cancelled = worker.CallAfter(0.3f, () => fired.Add("cancelled"));
        cancelled.Cancel();

        host.StepFrames(2);
        Assert.Empty(fired);
        host.StepFrames(1);
        Assert.Equal(new[] { "kept" }, fired);
        // Five more frames give a repeating or a cancelled call the chance to show itself.
        host.StepFrames(5);
        Assert.Single(fired);
        Assert.False(cancelled.IsPending);
    }

    [Fact]
    public void DelayedCallsOfADestroyedComponentNeverFire()
    {
        var fired = false;
        worker.CallAfter(0.1f, () => fired = true);
        // Only the component is destroyed; its object stays in the scene, so the call must be tied
        // to the component.
        worker.Destroy();
        host.StepFrames(3);
        Assert.False(fired);
    }

    private sealed class Worker : Component
    {
    }
}
