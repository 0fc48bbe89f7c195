/*
 * Adds a decaying tail to a mono signal, one sample per call. Each input goes into four feedback
 * delay lines side by side; their average then passes through two shorter delays in turn. The
 * buffers and indexes carry over between calls, so each output channel needs its own instance, fed
 * in order from the first sample.
 */
namespace Kestrune.Tools.SoundGen;

/// <summary>
/// A small room reverb (parallel damped combs into series all-passes) that puts the instruments in one
/// lounge instead of each playing in a void.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombDelays = [1116, 1188, 1277, 1356];
    private static readonly int[] AllPassDelays = [556, 441];

    private readonly float[][] combs;
    private readonly float[] combState;
    private readonly int[] combIndex;
    private readonly float[][] allPasses;
    private readonly int[] allPassIndex;
    private readonly float feedback;
    private readonly float damping;

    public Reverb(int spread, float roomSize = 0.8f, float damping = 0.35f)
    {
        // The spread lengthens every delay by the same number of samples, so two instances with
        // different spreads give different tails from one input.
        combs = CombDelays.Select(d => new float[d + spread]).ToArray();
        combState = new float[CombDelays.Length];
        combIndex = new int[CombDelays.Length];
        allPasses = AllPassDelays.Select(d => new float[d + spread]).ToArray();
        allPassIndex = new int[AllPassDelays.Length];
        feedback = roomSize;
        this.damping = damping;
    }

    public float Process(float input)
    {
        var output = 0f;
        for (var c = 0; c < combs.Length; c++)
        {
            var buffer = combs[c];
            var delayed = buffer[combIndex[c]];
            // Smooths the fed-back signal: at damping 0.35 it takes 65% of the new value and 35%
            // of the last, so high frequencies die away faster.
            combState[c] = delayed * (1 - damping) + combState[c] * damping;
            // The slot was read above before being overwritten here, so a sample returns one full
            // buffer later: 1116 samples, about 25 ms.
            buffer[combIndex[c]] = input + combState[c] * feedback;
            combIndex[c] = (combIndex[c] + 1) % buffer.Length;
            output += delayed;
        }

        output /= combs.Length;
        for (var a = 0; a < allPasses.Length; a++)
        {
            var buffer = allPasses[a];
            var delayed = buffer[allPassIndex[a]];
            buffer[allPassIndex[a]] = output + delayed * 0.5f;
            output = delayed - output * 0.5f;
            allPassIndex[a] = (allPassIndex[a] + 1) % buffer.Length;
        }

        return output;
    }
}
