namespace Kestrune.Game.Advice;

/// <summary>
/// The exact buy-game gains of the final hands of a draw of one or two cards, summed over the dealer hands
/// that avoid the box's new cards N and cannot buy into the box's combination.
/// <para>
/// Such a dealer hand's gain depends on N only through the cards of N it could have bought. Most of its
/// buying cards leave it without a game and are not of the rank it gives up: taking any of them from its
/// pool changes the same sums by the same amount, so they are alike. The others (its "special" cards: those
/// that make it qualify, and those of the given-up rank) each count by their result and rank. So the gain is
/// h(N ∩ special cards), and by Möbius inversion over those subsets, h(X) = Σ φ(J) for J ⊆ X, with
/// φ(J) = Σ (−1)^|J∖I| h(I) for I ⊆ J. Summed over the hands that avoid N by inclusion and exclusion over the
/// sets T ⊆ N ∖ J the hand holds, the gain of a final hand is Σ (−1)^|T| F(J, T) over disjoint J, T within N,
/// where F(J, T) adds φ(J) of the hands that hold T and have J among their special cards: nine table reads for
/// two new cards, three for one. The max of buying or not is inside h, so nothing here is approximated.
/// </para>
/// </summary>
internal sealed class SmallDrawGains
{
    /// <summary>Dealer hands per piece of work.</summary>
    private const int ChunkSize = 4096;

    /// <summary>Terms this small are rounding left over from terms that are nought; leaving them out moves no value by 1e-11.</summary>
    private const double NoughtTerm = 1e-13;

    private readonly int unseen;
    private readonly int drawn;

    // Per class of final choices: F(∅, T) at [0], [1 + t] and [1 + unseen + pair]; F({c}, T) at
    // [c × (unseen + 1)] and [c × (unseen + 1) + 1 + t]; F({c, c'}, ∅) at [pair]. A pair of positions u < v is
    // numbered v(v − 1)/2 + u.
    private readonly double[][] empty;
    private readonly double[][] single;
    private readonly double[][] pairs;

    // Each hand's special cards, read once for all classes: for the hand at place i among the hands without a
    // game, entries [specialStart[i], specialStart[i + 1]) give the card's unseen position, the strength it
    // would give the hand and whether it is of the given-up rank; alikeCount[i] counts the hand's other cards.
    private readonly int[] specialStart;
    private readonly byte[] specialAt;
    private readonly ushort[] specialStrength;
    private readonly bool[] specialSame;
    private readonly int[] alikeCount;

    /// <param name="field">The dealer's hands; its hands without a game carry their bought cards.</param>
    /// <param name="drawn">The number of new cards, 1 or 2.</param>
    /// <param name="choices">One final choice per class: every choice of the class meets the counted hands alike.</param>
    /// <param name="contested">Per class, the hands without a game (by their place among them) that can buy into the class's combination; they are left out.</param>
    /// <param name="needed">Per class, whether some final hand of such a draw belongs to it; the others get no tables.</param>
    /// <param name="rentals">Where the tables are borrowed from, or null for new arrays.</param>
    /// <param name="cancel">Stops the work.</param>
    public SmallDrawGains(DealerField field, int drawn, IReadOnlyList<FinalChoice> choices, IReadOnlyList<bool[]> contested, bool[] needed, Rentals? rentals, CancellationToken cancel)
    {
        if (drawn is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(drawn), drawn, "Only draws of one or two cards are counted here.");
        unseen = field.Unseen.Length;
        this.drawn = drawn;
        int classes = choices.Count;
        int pairCount = unseen * (unseen - 1) / 2;
        int emptyLength = 1 + unseen + (drawn == 2 ? pairCount : 0);
        int singleLength = unseen * (unseen + 1);
        int pairLength = drawn == 2 ? pairCount : 0;
        empty = new double[classes][];
        single = new double[classes][];
        pairs = new double[classes][];
        int[] wanted = Enumerable.Range(0, classes).Where(c => needed[c]).ToArray();
        foreach (int c in wanted)
        {
            empty[c] = Rentals.Rent<double>(rentals, emptyLength, clear: true);
            single[c] = Rentals.Rent<double>(rentals, singleLength, clear: true);
            pairs[c] = Rentals.Rent<double>(rentals, Math.Max(pairLength, 1), clear: true);
        }

        // Every piece (a class and a run of hands) fills tables of its own; they are added in one fixed order,
        // so the values do not depend on the cores' timing.
        int hands = field.NotQualifyingHands.Length;
        int chunks = (hands + ChunkSize - 1) / ChunkSize;
        specialStart = new int[hands + 1];
        alikeCount = new int[hands];
        var specialCount = new int[hands];
        Parallel.For(0, chunks, new ParallelOptions { CancellationToken = cancel }, chunk =>
        {
            for (int at = chunk * ChunkSize; at < Math.Min(hands, (chunk + 1) * ChunkSize); at++)
                specialCount[at] = CountSpecials(field, at);
        });
        for (int at = 0; at < hands; at++)
            specialStart[at + 1] = specialStart[at] + specialCount[at];
        specialAt = new byte[specialStart[hands]];
        specialStrength = new ushort[specialStart[hands]];
        specialSame = new bool[specialStart[hands]];
        Parallel.For(0, chunks, new ParallelOptions { CancellationToken = cancel }, chunk =>
        {
            for (int at = chunk * ChunkSize; at < Math.Min(hands, (chunk + 1) * ChunkSize); at++)
                ReadSpecials(field, at);
        });

        int pieces = wanted.Length * chunks;
        var partEmpty = new double[pieces][];
        var partSingle = new double[pieces][];
        var partPairs = new double[pieces][];
        try
        {
            Parallel.For(0, pieces, new ParallelOptions { CancellationToken = cancel }, p =>
            {
                int c = wanted[p / chunks], chunk = p % chunks;
                partEmpty[p] = Rentals.Rent<double>(null, emptyLength, clear: true);
                partSingle[p] = Rentals.Rent<double>(null, singleLength, clear: true);
                partPairs[p] = Rentals.Rent<double>(null, Math.Max(pairLength, 1), clear: true);
                Fill(field, choices[c], contested[c], chunk * ChunkSize, Math.Min(hands, (chunk + 1) * ChunkSize), partEmpty[p], partSingle[p], partPairs[p]);
            });
            Parallel.For(0, wanted.Length, new ParallelOptions { CancellationToken = cancel }, w =>
            {
                int c = wanted[w];
                for (int chunk = 0; chunk < chunks; chunk++)
                {
                    int p = w * chunks + chunk;
                    Add(empty[c], partEmpty[p], emptyLength);
                    Add(single[c], partSingle[p], singleLength);
                    Add(pairs[c], partPairs[p], pairLength);
                }
            });
        }
        catch (AggregateException failure) when (failure.InnerException is OperationCanceledException stopped)
        {
            throw stopped;
        }
    }

    /// <summary>The hand's bought cards that make it qualify or are of the rank it gives up; the rest are alike.</summary>
    private static int CountSpecials(DealerField field, int at)
    {
        int per = field.BoughtPerHand, count = 0;
        for (int j = 0; j < per; j++)
        {
            if (field.Table.Qualifies[field.BoughtStrength[at * per + j]] || CardIndex.RankOf(field.BoughtCard[at * per + j]) == field.ReplacedRank[at])
                count++;
        }
        return count;
    }

    private void ReadSpecials(DealerField field, int at)
    {
        int per = field.BoughtPerHand, hidden = field.Hidden;
        int index = field.NotQualifyingHands[at];
        int next = specialStart[at], alike = 0;
        // The bought cards are stored in the order of the unseen positions the hand does not hold.
        for (int u = 0, j = 0, h = 0; u < unseen; u++)
        {
            if (h < hidden && field.Positions[index * hidden + h] == u)
            {
                h++;
                continue;
            }
            int strength = field.BoughtStrength[at * per + j];
            bool same = CardIndex.RankOf(field.BoughtCard[at * per + j]) == field.ReplacedRank[at];
            j++;
            if (field.Table.Qualifies[strength] || same)
            {
                specialAt[next] = (byte)u;
                specialStrength[next] = (ushort)strength;
                specialSame[next] = same;
                next++;
            }
            else
                alike++;
        }
        alikeCount[at] = alike;
    }

    private static void Add(double[] into, double[] part, int length)
    {
        for (int i = 0; i < length; i++)
            into[i] += part[i];
    }

    private static int Pair(int low, int high) => high * (high - 1) / 2 + low;

    /// <summary>The summed gains of the final hand whose new cards are at these unseen positions (ascending).</summary>
    public double Gain(int classId, ReadOnlySpan<int> newCards)
    {
        double[] e = empty[classId], s = single[classId];
        int a = newCards[0];
        int row = unseen + 1;
        if (drawn == 1)
            return e[0] - e[1 + a] + s[a * row];
        int b = newCards[1];
        return e[0] - e[1 + a] - e[1 + b] + e[1 + unseen + Pair(a, b)]
               + s[a * row] - s[a * row + 1 + b] + s[b * row] - s[b * row + 1 + a]
               + pairs[classId][Pair(a, b)];
    }

    /// <summary>The terms of the hands without a game at [first, last) among them, for one class.</summary>
    private void Fill(DealerField field, FinalChoice choice, bool[] contested, int first, int last, double[] e, double[] s, double[] pairTable)
    {
        HandStrengthTable table = field.Table;
        int hidden = field.Hidden;
        int per = field.BoughtPerHand;
        int row = unseen + 1;
        double reference = choice.BoughtNotQualifying;
        var (otherWeight, sameWeight) = field.WeightsFor(per - drawn);
        Span<int> held = stackalloc int[Math.Max(hidden, 1)];
        Span<int> specialU = stackalloc int[per];
        Span<byte> specialGroup = stackalloc byte[per];
        // A group is a result (win, tie, lose, no game after buying) times whether the card is of the given-up rank.
        Span<double> groupValue = stackalloc double[8];
        Span<int> groupCount = stackalloc int[8];
        Span<double> gainOne = stackalloc double[8];
        Span<double> termOne = stackalloc double[8];
        Span<double> termTwo = stackalloc double[64];
        Span<int> members = stackalloc int[8 * per];
        Span<int> memberCount = stackalloc int[8];
        for (int g = 0; g < 8; g++)
        {
            groupValue[g] = (g >> 1) switch
            {
                0 => choice.BoughtWin,
                1 => choice.BoughtTie,
                2 => choice.BoughtLose,
                _ => choice.BoughtNotQualifying,
            };
        }

        for (int at = first; at < last; at++)
        {
            if (contested[at])
                continue;
            int index = field.NotQualifyingHands[at];
            for (int j = 0; j < hidden; j++)
                held[j] = field.Positions[index * hidden + j];
            float take = field.Category[index] == DealerField.NoGame ? choice.TakeNoGame : choice.TakeNotQualifying;

            // The hand's pool: its alike cards all at the reference result, then each special card by its group.
            double other = alikeCount[at] * reference, same = 0;
            int sameRank = 0, specials = 0;
            groupCount.Clear();
            for (int i = specialStart[at]; i < specialStart[at + 1]; i++)
            {
                int strength = specialStrength[i];
                bool isSame = specialSame[i];
                bool qualifies = table.Qualifies[strength];
                int result = !qualifies ? 3 : strength < choice.Below ? 0 : strength == choice.Below && choice.Equal ? 1 : 2;
                double value = choice.BoughtAgainst(strength, qualifies);
                if (isSame)
                {
                    same += value;
                    sameRank++;
                }
                else
                    other += value;
                int group = result * 2 + (isSame ? 1 : 0);
                specialU[specials] = specialAt[i];
                specialGroup[specials] = (byte)group;
                specials++;
                groupCount[group]++;
            }

            var pool = new Pool(otherWeight, sameWeight, drawn, reference, other, same, sameRank, take);
            double none = pool.Gain(groupValue, -1, -1);
            // A hand that is never worth buying, whatever new cards the box holds, has no terms at all.
            bool buys = none > 0;
            for (int g = 0; g < 8; g++)
            {
                gainOne[g] = groupCount[g] > 0 ? pool.Gain(groupValue, g, -1) : 0;
                termOne[g] = gainOne[g] - none;
                buys |= gainOne[g] > 0;
            }
            if (drawn == 2)
            {
                for (int g = 0; g < 8; g++)
                {
                    if (groupCount[g] == 0)
                        continue;
                    for (int g2 = g; g2 < 8; g2++)
                    {
                        if (groupCount[g2] == 0 || (g2 == g && groupCount[g] < 2))
                            continue;
                        double both = pool.Gain(groupValue, g, g2);
                        buys |= both > 0;
                        double term = both - gainOne[g] - gainOne[g2] + none;
                        termTwo[g * 8 + g2] = term;
                        termTwo[g2 * 8 + g] = term;
                    }
                }
            }
            if (!buys)
                continue;

            // F(∅, T) for every T the hand holds, of up to as many cards as are drawn.
            e[0] += none;
            for (int j = 0; j < hidden; j++)
            {
                e[1 + held[j]] += none;
                if (drawn == 2)
                {
                    for (int j2 = j + 1; j2 < hidden; j2++)
                        e[1 + unseen + Pair(held[j], held[j2])] += none;
                }
            }
            memberCount.Clear();
            for (int i = 0; i < specials; i++)
            {
                int u = specialU[i];
                double term = termOne[specialGroup[i]];
                s[u * row] += term;
                if (drawn == 2)
                {
                    for (int j = 0; j < hidden; j++)
                        s[u * row + 1 + held[j]] += term;
                    members[specialGroup[i] * per + memberCount[specialGroup[i]]++] = u;
                }
            }
            if (drawn == 1)
                continue;
            // A pair's term is nought (up to rounding) unless buying is worth it for some new cards and not for
            // others, or one card is of the given-up rank: only such pairs of groups are written.
            for (int g = 0; g < 8; g++)
            {
                for (int g2 = g; g2 < 8 && memberCount[g] > 0; g2++)
                {
                    double term = termTwo[g * 8 + g2];
                    if (memberCount[g2] == 0 || Math.Abs(term) <= NoughtTerm)
                        continue;
                    for (int m = 0; m < memberCount[g]; m++)
                    {
                        int u = members[g * per + m];
                        for (int m2 = g2 == g ? m + 1 : 0; m2 < memberCount[g2]; m2++)
                        {
                            int v = members[g2 * per + m2];
                            pairTable[u < v ? Pair(u, v) : Pair(v, u)] += term;
                        }
                    }
                }
            }
        }
    }

    /// <summary>One dealer hand's pool of cards to buy, for one class: its results summed by rank group.</summary>
    private readonly struct Pool(double[] otherWeight, double[] sameWeight, int drawn, double reference, double other, double same, int sameRank, float take)
    {
        /// <summary>The gain of buying when the new cards hold the given special groups (−1: none) and otherwise cards alike.</summary>
        public double Gain(ReadOnlySpan<double> groupValue, int g1, int g2)
        {
            int given = (g1 >= 0 ? 1 : 0) + (g2 >= 0 ? 1 : 0);
            int alike = drawn - given;
            double o = other - alike * reference, sm = same;
            int sc = sameRank;
            foreach (int g in (ReadOnlySpan<int>)[g1, g2])
            {
                if (g < 0)
                    continue;
                if ((g & 1) != 0)
                {
                    sm -= groupValue[g];
                    sc--;
                }
                else
                    o -= groupValue[g];
            }
            // As many cards are left in every case (the pool less the new cards), so the weights are the field's.
            return Math.Max(0, o * otherWeight[sc] + sm * sameWeight[sc] - take);
        }
    }
}
