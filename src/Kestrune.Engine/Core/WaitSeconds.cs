namespace Kestrune.Engine.Core;

/// <summary>Waits until the given number of seconds of frame time has passed.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    private double resumeAt;

    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    internal override void Begin(GameHost host) => resumeAt = host.Time.TotalTime + Seconds;

    internal override bool IsOver(GameHost host) => host.Time.TotalTime >= resumeAt - 1e-5;
}
