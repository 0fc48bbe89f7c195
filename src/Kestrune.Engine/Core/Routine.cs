using System.Collections;

namespace Kestrune.Engine.Core;

/// <summary>
/// A routine: an iterator that suspends across frames. It runs at once up to its first yield, then resumes
/// on later frames when what it waits for is over. It belongs to the component that started it and stops
/// with it.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingFor;
    private long resumeNotBeforeFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
        IsRunning = true;
    }

    public bool IsRunning { get; private set; }

    internal Component Owner { get; }

    internal bool WaitsForEndOfFrame => IsRunning && waitingFor is WaitEndOfFrame;

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
        waitingFor = null;
    }

    internal bool IsReady(GameHost host)
    {
        if (!IsRunning || waitingFor is WaitEndOfFrame || host.Time.FrameCount < resumeNotBeforeFrame)
        {
            return false;
        }

        return waitingFor switch
        {
            null => true,
            Routine other => !other.IsRunning,
            WaitInstruction wait => wait.IsOver(host),
            _ => true,
        };
    }

    /// <summary>Runs the routine until it suspends again or ends.</summary>
    internal void Advance(GameHost host)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"A routine of {Owner.GetType().Name} on '{Owner.Object.Name}' failed and was stopped: {e}");
                Stop();
                return;
            }

            if (!IsRunning)
            {
                return;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Task task:
                    Suspend(new WaitTask(task), host);
                    return;
                case WaitInstruction wait:
                    Suspend(wait, host);
                    return;
                case Routine other:
                    waitingFor = other;
                    resumeNotBeforeFrame = host.Time.FrameCount + 1;
                    return;
                default:
                    waitingFor = null;
                    resumeNotBeforeFrame = host.Time.FrameCount + 1;
                    return;
            }
        }

        IsRunning = false;
    }

    private void Suspend(WaitInstruction wait, GameHost host)
    {
        wait.Begin(host);
        waitingFor = wait;
        resumeNotBeforeFrame = wait is WaitEndOfFrame ? 0 : host.Time.FrameCount + 1;
    }

    /// <summary>Resumes a routine that waited for the end of the frame.</summary>
    internal void AdvanceAtEndOfFrame(GameHost host)
    {
        waitingFor = null;
        Advance(host);
    }
}
