namespace Kestrune.Tools.SoundGen;

/// <summary>
/// A stereo buffer the instruments play into, each note at a position in the stereo field, with a mono send
/// that feeds the room reverb.
/// </summary>
internal sealed class StereoMix(int frames)
{
    public float[] Left { get; } = new float[frames];
    public float[] Right { get; } = new float[frames];
    public float[] Send { get; } = new float[frames];
    public int Frames => Left.Length;

    /// <summary>Adds one sample; <paramref name="pan"/> runs from -1 (left) to 1 (right) at constant power.</summary>
    public void Add(int frame, float value, float pan, float send)
    {
        if ((uint)frame >= (uint)Left.Length)
        {
            return;
        }

        var angle = (pan + 1f) * MathF.PI / 4f;
        Left[frame] += value * MathF.Cos(angle);
        Right[frame] += value * MathF.Sin(angle);
        Send[frame] += value * send;
    }
}
