namespace Kestrune.Engine.Core;

/// <summary>
/// The values a routine yields to suspend itself. <c>yield return null</c> waits for the next frame; an
/// <see cref="System.Collections.IEnumerator"/> runs as a nested routine; a <see cref="Routine"/> is waited for.
/// </summary>
public static class Wait
{
    public static WaitInstruction EndOfFrame => WaitEndOfFrame.Instance;

    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds);

    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, whileTrue: false);

    public static WaitInstruction While(Func<bool> condition) => new WaitCondition(condition, whileTrue: true);

    public static WaitInstruction ForTask(Task task) => new WaitTask(task);
}
