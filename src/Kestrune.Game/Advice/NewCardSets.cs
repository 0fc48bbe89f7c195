namespace Kestrune.Game.Advice;

/// <summary>
/// Every subset of a few unseen positions (given ascending), by a bit pattern over them: its size and its colex
/// rank among the sets of that size. A subset is the one without its highest member plus that member, whose
/// part of the rank is C(member, size), so the whole table takes one addition per subset.
/// </summary>
internal static class NewCardSets
{
    /// <summary>Fills <paramref name="sets"/> and <paramref name="sizes"/> for all 2^k patterns; answers 2^k.</summary>
    public static int Fill(ReadOnlySpan<int> positions, Span<int> sets, Span<byte> sizes)
    {
        int patterns = 1 << positions.Length;
        sets[0] = 0;
        sizes[0] = 0;
        for (int pattern = 1; pattern < patterns; pattern++)
        {
            int highest = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)pattern);
            int rest = pattern & ~(1 << highest);
            int size = sizes[rest] + 1;
            sizes[pattern] = (byte)size;
            sets[pattern] = sets[rest] + (int)Binomial.Of(positions[highest], size);
        }
        return patterns;
    }
}
