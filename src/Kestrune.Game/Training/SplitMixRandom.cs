namespace Kestrune.Game.Training;

/// <summary>
/// A seeded source of shuffles for the simulator's decks. <see cref="Random"/> given a seed runs its old
/// compatible generator, which costs the simulator more than the rest of a deal; SplitMix64 (Steele, Lea
/// and Flood) is small, fast and passes the usual statistical batteries, and a seed still repeats a run.
/// </summary>
internal sealed class SplitMixRandom : Random
{
    private ulong state;

    public SplitMixRandom(int seed)
        : base(0)
    {
        state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;
    }

    private ulong NextBits()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from 0 below <paramref name="maxValue"/>, every value equally likely (Lemire's bounded draw).</summary>
    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        if (maxValue <= 1)
            return 0;
        ulong bound = (ulong)maxValue;
        ulong product = (NextBits() >> 32) * bound;
        if ((uint)product < (uint)bound)
        {
            // Reject the few low products that would favour some values over others.
            ulong threshold = (0x1_0000_0000UL - bound) % bound;
            while ((uint)product < threshold)
                product = (NextBits() >> 32) * bound;
        }
        return (int)(product >> 32);
    }

    public override int Next() => (int)(NextBits() >> 33);

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue ? minValue + Next((int)range) : (int)(minValue + (long)(NextDouble() * range));
    }

    public override double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    protected override double Sample() => NextDouble();

    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    public override void NextBytes(Span<byte> buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] = (byte)(NextBits() >> 56);
    }
}
