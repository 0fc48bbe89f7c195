/*
 * Checks the fast counts and sums over dealer hands against a plain scan. One field of dealer
 * hands is built from the unseen cards and shared by both sides; each of 200 seeded trials then
 * removes a random set of new cards and compares the results for the hands that remain.
 */
using Kestrune.Game.Advice;

namespace Kestrune.Tests.Game.Advice;

/// <summary>The draws' counting by inclusion and exclusion against a direct count of the dealer hands that avoid the new cards.</summary>
public sealed class DealerCountsTests
{
    [Theory]
    [InlineData("AS KD 7H 7C 2D", "QH")]
    [InlineData("9S 9H 4D 4C 2S", "KD 3C")]
    public void CountsAndSumsAgreeWithADirectCount(string box, string dealer)
    {
        var rules = new Rules { dealerPlayMode = Rules.DealerPlayMode.Pair, dealerPlayModeCombo = Rank.Six };
        var table = new HandStrengthTable(rules);
        var seen = Card.ListFromCodes($"{box} {dealer}").Select(CardIndex.Of).ToHashSet();
        int[] unseen = Enumerable.Range(0, 52).Where(id => !seen.Contains(id)).ToArray();
        int[] open = Card.ListFromCodes(dealer).Select(CardIndex.Of).ToArray();
        var field = new DealerField(table, unseen, open, withBuying: true);
        var counts = new DealerCounts(field);
        // Leaves out every third hand, so the sums are tested on a subset; the scan below must
        // skip the same indexes.
        int[] hands = Enumerable.Range(0, field.Count).Where(index => index % 3 != 0).ToArray();
        // The added half keeps each value off zero, so a hand missed or counted twice changes the
        // sum.
        double Value(int index) => field.Strength[index] % 7 + 0.5;
        var sums = new DealerSums(field, hands, Value);
        var random = new Random(3);

        for (int trial = 0; trial < 200; trial++)
        {
            // Cycles through one to five new cards: trial 4 takes five, trial 5 one again.
            int k = 1 + trial % 5;
            // Ascending places in the unseen array, not card numbers; the mask needs the numbers,
            // hence unseen[p].
            int[] positions = Enumerable.Range(0, unseen.Length).OrderBy(_ => random.Next()).Take(k).Order().ToArray();
            ulong mask = positions.Aggregate(0UL, (m, p) => m | (1UL << unseen[p]));
            int strength = random.Next(table.StrengthCount);

            long below = 0, equal = 0, qualifying = 0, noGame = 0, notQualifying = 0;
            double sum = 0;
            for (int index = 0; index < field.Count; index++)
            {
                // A dealer hand holding a new card can no longer occur.
                if ((field.HiddenMask[index] & mask) != 0)
                    continue;
                switch (field.Category[index])
                {
                    case DealerField.Qualifying:
                        qualifying++;
                        // Strength is compared among qualifying hands only.
                        below += field.Strength[index] < strength ? 1 : 0;
                        equal += field.Strength[index] == strength ? 1 : 0;
                        break;
                    case DealerField.NoGame:
                        noGame++;
                        break;
                    default:
                        notQualifying++;
                        break;
                }
                if (index % 3 != 0)
                    sum += Value(index);
            }

            Assert.Equal((below, equal, qualifying, noGame, notQualifying), counts.Count(positions, strength, true));
            Assert.Equal(sum, sums.Sum(positions), 1e-6);
        }
    }
}
