using System.Runtime.CompilerServices;

namespace Kestrune.Game.Evaluation;

/// <summary>
/// How often each rank occurs in a hand, as four rank masks (bit n for the rank of value n): the ranks held
/// at least once, twice, three times and four times. Adding a card moves its rank bit up one layer.
/// </summary>
internal struct RankCounts
{
    public int AtLeastOnce;
    public int AtLeastTwice;
    public int AtLeastThreeTimes;
    public int AtLeastFourTimes;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Rank rank)
    {
        int bit = 1 << (int)rank;
        AtLeastFourTimes |= AtLeastThreeTimes & bit;
        AtLeastThreeTimes |= AtLeastTwice & bit;
        AtLeastTwice |= AtLeastOnce & bit;
        AtLeastOnce |= bit;
    }
}
