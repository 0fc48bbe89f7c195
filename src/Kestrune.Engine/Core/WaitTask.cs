namespace Kestrune.Engine.Core;

/// <summary>Waits until a task has completed; the routine then reads its result on the main thread.</summary>
public sealed class WaitTask : WaitInstruction
{
    public WaitTask(Task task)
    {
        Task = task;
    }

    public Task Task { get; }

    internal override bool IsOver(GameHost host) => Task.IsCompleted;
}
