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

    private readonly int unseen;
    private readonly int drawn;

    // Per class of final choices: F(∅, T) at [0], [1 + t] and [1 + unseen + pair]; F({c}, T) at
    // [c × (unseen + 1)] and [c × (unseen + 1) + 1 + t]; F({c, c'}, ∅) at [pair]. A pair of positions u < v is
    // numbered v(v − 1)/2 + u.
    private readonly double[][] empty;
    private readonly double[][] single;
    private readonly double[][] pairs;

    /// <param name="field">The dealer's hands; its hands without a game carry their bought cards.</param>
    /// <param name="drawn">The number of new cards, 1 or 2.</param>
    /// <param name="choices">One final choice per class: every choice of the class meets the counted hands alike.</param>
    /// <param name="contested">Per class, the hands without a game (by their place among them) that can buy into the class's combination; they are left out.</param>
    /// <param name="rentals">Where the tables are borrowed from, or null for new arrays.</param>
    /// <param name="cancel">Stops the work.</param>
    public SmallDrawGains(DealerField field, int drawn, IReadOnlyList<FinalChoice> choices, IReadOnlyList<bool[]> contested, Rentals? rentals, CancellationToken cancel)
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
        for (int c = 0; c < classes; c++)
        {
            empty[c] = Rentals.Rent<double>(rentals, emptyLength, clear: true);
            single[c] = Rentals.Rent<double>(rentals, singleLength, clear: true);
            pairs[c] = Rentals.Rent<double>(rentals, Math.Max(pairLength, 1), clear: true);
        }

        // Every piece (a class and a run of hands) fills tables of its own; they are added in one fixed order,
        // so the values do not depend on the cores' timing.
        int hands = field.NotQualifyingHands.Length;
        int chunks = (hands + ChunkSize - 1) / ChunkSize;
        var partEmpty = new double[classes * chunks][];
        var partSingle = new double[classes * chunks][];
        var partPairs = new double[classes * chunks][];
        try
        {
            Parallel.For(0, classes * chunks, new ParallelOptions { CancellationToken = cancel }, p =>
            {
                int c = p / chunks, chunk = p % chunks;
                partEmpty[p] = Rentals.Rent<double>(null, emptyLength, clear: true);
                partSingle[p] = Rentals.Rent<double>(null, singleLength, clear: true);
                partPairs[p] = Rentals.Rent<double>(null, Math.Max(pairLength, 1), clear: true);
                Fill(field, choices[c], contested[c], chunk * ChunkSize, Math.Min(hands, (chunk + 1) * ChunkSize), partEmpty[p], partSingle[p], partPairs[p]);
            });
            Parallel.For(0, classes, new ParallelOptions { CancellationToken = cancel }, c =>
            {
                for (int chunk = 0; chunk < chunks; chunk++)
                {
                    int p = c * chunks + chunk;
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
        Span<int> held = stackalloc int[Math.Max(hidden, 1)];
        Span<int> specialAt = stackalloc int[per];
        Span<byte> specialGroup = stackalloc byte[per];
        // A group is a result (win, tie, lose, no game after buying) times whether the card is of the given-up rank.
        Span<double> groupValue = stackalloc double[8];
        Span<int> groupCount = stackalloc int[8];
        Span<double> gainOne = stackalloc double[8];
        Span<double> termOne = stackalloc double[8];
        Span<double> termTwo = stackalloc double[64];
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
            int replacedRank = field.ReplacedRank[at];
            float take = field.Category[index] == DealerField.NoGame ? choice.TakeNoGame : choice.TakeNotQualifying;

            // The hand's pool: the unseen positions it does not hold, in order, as the bought cards are stored.
            double other = 0, same = 0;
            int others = 0, sameRank = 0, specials = 0;
            groupCount.Clear();
            for (int u = 0, j = 0, h = 0; u < unseen; u++)
            {
                if (h < hidden && held[h] == u)
                {
                    h++;
                    continue;
                }
                int strength = field.BoughtStrength[at * per + j];
                bool isSame = CardIndex.RankOf(field.BoughtCard[at * per + j]) == replacedRank;
                j++;
                bool qualifies = table.Qualifies[strength];
                int result = !qualifies ? 3 : strength < choice.Below ? 0 : strength == choice.Below && choice.Equal ? 1 : 2;
                double value = choice.BoughtAgainst(strength, qualifies);
                if (isSame)
                {
                    same += value;
                    sameRank++;
                }
                else
                {
                    other += value;
                    others++;
                }
                if (qualifies || isSame)
                {
                    int group = result * 2 + (isSame ? 1 : 0);
                    specialAt[specials] = u;
                    specialGroup[specials] = (byte)group;
                    specials++;
                    groupCount[group]++;
                }
            }

            var pool = new Pool(field, drawn, reference, other, same, others, sameRank, take);
            double none = pool.Gain(groupValue, -1, -1);
            for (int g = 0; g < 8; g++)
            {
                gainOne[g] = groupCount[g] > 0 ? pool.Gain(groupValue, g, -1) : 0;
                termOne[g] = gainOne[g] - none;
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
                        double term = pool.Gain(groupValue, g, g2) - gainOne[g] - gainOne[g2] + none;
                        termTwo[g * 8 + g2] = term;
                        termTwo[g2 * 8 + g] = term;
                    }
                }
            }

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
            for (int i = 0; i < specials; i++)
            {
                int u = specialAt[i];
                double term = termOne[specialGroup[i]];
                s[u * row] += term;
                if (drawn == 2)
                {
                    for (int j = 0; j < hidden; j++)
                        s[u * row + 1 + held[j]] += term;
                    for (int i2 = i + 1; i2 < specials; i2++)
                        pairTable[Pair(u, specialAt[i2])] += termTwo[specialGroup[i] * 8 + specialGroup[i2]];
                }
            }
        }
    }

    /// <summary>One dealer hand's pool of cards to buy, for one class: its results summed by rank group.</summary>
    private readonly struct Pool(DealerField field, int drawn, double reference, double other, double same, int others, int sameRank, float take)
    {
        /// <summary>The gain of buying when the new cards hold the given special groups (−1: none) and otherwise cards alike.</summary>
        public double Gain(ReadOnlySpan<double> groupValue, int g1, int g2)
        {
            int given = (g1 >= 0 ? 1 : 0) + (g2 >= 0 ? 1 : 0);
            int alike = drawn - given;
            double o = other - alike * reference, sm = same;
            int oc = others - alike, sc = sameRank;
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
                {
                    o -= groupValue[g];
                    oc--;
                }
            }
            return Math.Max(0, field.MeanOf(o, sm, oc, sc) - take);
        }
    }
}
