namespace Kestrune.Engine.Core;

/// <summary>Frame time as the host measures it: the last frame's length, the total and the frame number.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the host started, summed over frames.</summary>
    public double TotalTime { get; private set; }

    /// <summary>Number of the current frame; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float deltaTime)
    {
        DeltaTime = deltaTime < 0 ? 0 : deltaTime;
        TotalTime += DeltaTime;
        FrameCount++;
    }
}
