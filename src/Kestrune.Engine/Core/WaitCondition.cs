namespace Kestrune.Engine.Core;

/// <summary>Waits until a condition holds (or, with <c>whileTrue</c>, as long as it holds); tested once per frame.</summary>
public sealed class WaitCondition : WaitInstruction
{
    private readonly Func<bool> condition;
    private readonly bool whileTrue;

    public WaitCondition(Func<bool> condition, bool whileTrue)
    {
        this.condition = condition;
        this.whileTrue = whileTrue;
    }

    internal override bool IsOver(GameHost host) => condition() != whileTrue;
}
