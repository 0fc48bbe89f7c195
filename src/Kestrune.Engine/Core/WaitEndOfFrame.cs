namespace Kestrune.Engine.Core;

/// <summary>Resumes the routine after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame : WaitInstruction
{
    internal static readonly WaitEndOfFrame Instance = new();

    private WaitEndOfFrame()
    {
    }

    internal override bool IsOver(GameHost host) => true;
}
