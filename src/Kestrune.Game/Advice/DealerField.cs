namespace Kestrune.Game.Advice;

/// <summary>
/// Every hand the dealer may hold, seen from the player: the open cards with each set of hidden cards drawn
/// from the unseen ones, all equally likely. Hands are stored at the colex rank of their hidden cards'
/// positions among the unseen cards. For a hand without a game it also keeps what buying it a card can
/// bring: the dealer gives up its highest (or lowest) card and takes one of the cards left unseen.
/// </summary>
internal sealed class DealerField
{
    public const byte Qualifying = 0;
    public const byte NoGame = 1;
    public const byte NotQualifying = 2;

    public readonly HandStrengthTable Table;

    /// <summary>The unseen cards, by number, ascending.</summary>
    public readonly int[] Unseen;

    /// <summary>The dealer's open cards, by number.</summary>
    public readonly int[] Open;

    /// <summary>The number of hidden dealer cards.</summary>
    public readonly int Hidden;

    /// <summary>The number of dealer hands.</summary>
    public readonly int Count;

    public readonly ulong[] HiddenMask;
    public readonly int[] Strength;
    public readonly byte[] Category;

    /// <summary>For each hand, the positions of its hidden cards among the unseen cards, <see cref="Hidden"/> per hand.</summary>
    public readonly byte[] Positions;

    // What a bought card makes of a hand without a game: for the hand at NotQualifyingIndex[i], the card
    // it would get at each of the unseen positions not among its hidden cards, and the strength it then has
    // (BoughtPerHand entries per hand; the arrays may be borrowed and longer).
    public readonly int[] NotQualifyingIndex;
    public readonly int[] ReplacedRank;
    public readonly byte[] BoughtCard;
    public readonly ushort[] BoughtStrength;
    public readonly int BoughtPerHand;

    // The same outcomes in two groups, cards of another rank than the given-up card and cards of its rank:
    // the qualifying strengths of each group sorted (other rank first), and the count of outcomes per group
    // that leave the dealer without a game. A box's buying is then a pair of binary searches.
    private readonly ushort[] boughtSorted;
    private readonly byte[] otherQualifying;
    private readonly byte[] sameQualifying;
    private readonly byte[] otherNot;
    private readonly byte[] sameNot;
    private readonly int[] positionOfCard;

    /// <summary>The hands without a game, by index.</summary>
    public readonly int[] NotQualifyingHands;

    public DealerField(HandStrengthTable table, int[] unseen, int[] open, bool withBuying, Rentals? rentals = null)
    {
        if (table.StrengthCount >= ushort.MaxValue)
            throw new InvalidOperationException($"{table.StrengthCount} strengths do not fit the bought hands' 16 bits.");
        Table = table;
        Unseen = unseen;
        Open = open;
        Hidden = 5 - open.Length;
        Count = (int)Binomial.Of(unseen.Length, Hidden);
        HiddenMask = new ulong[Count];
        Strength = new int[Count];
        Category = new byte[Count];
        Positions = new byte[Count * Math.Max(Hidden, 1)];

        // The hidden positions of every hand, in colex order: the lowest slot that can move up does, and the
        // slots below it start again from the bottom.
        Span<int> slot = stackalloc int[Math.Max(Hidden, 1)];
        for (int j = 0; j < Hidden; j++)
            slot[j] = j;
        for (int index = 0; index < Count; index++)
        {
            for (int j = 0; j < Hidden; j++)
                Positions[index * Hidden + j] = (byte)slot[j];
            int move = 0;
            while (move < Hidden && (move + 1 < Hidden ? slot[move] + 1 >= slot[move + 1] : slot[move] + 1 >= unseen.Length))
                move++;
            if (move < Hidden)
            {
                slot[move]++;
                for (int j = 0; j < move; j++)
                    slot[j] = j;
            }
        }

        Parallel.For(0, (Count + 4095) / 4096, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, chunk =>
        {
            Span<int> cards = stackalloc int[5];
            int end = Math.Min(Count, (chunk + 1) * 4096);
            for (int index = chunk * 4096; index < end; index++)
            {
                ulong mask = 0;
                for (int j = 0; j < open.Length; j++)
                    cards[j] = open[j];
                for (int j = 0; j < Hidden; j++)
                {
                    int card = unseen[Positions[index * Hidden + j]];
                    cards[open.Length + j] = card;
                    mask |= 1UL << card;
                }
                HiddenMask[index] = mask;
                int strength = table.StrengthOf(cards[0], cards[1], cards[2], cards[3], cards[4]);
                Strength[index] = strength;
                Category[index] = table.Qualifies[strength] ? Qualifying
                    : table.RankOf[strength] == HandRank.NoGame ? NoGame : NotQualifying;
            }
        });

        int notQualifying = 0;
        NotQualifyingIndex = new int[Count];
        for (int index = 0; index < Count; index++)
            NotQualifyingIndex[index] = Category[index] == Qualifying || !withBuying ? -1 : notQualifying++;
        NotQualifyingHands = new int[notQualifying];
        for (int index = 0, next = 0; index < Count; index++)
        {
            if (NotQualifyingIndex[index] >= 0)
                NotQualifyingHands[next++] = index;
        }
        BoughtPerHand = unseen.Length - Hidden;
        ReplacedRank = new int[notQualifying];
        // Every hand's bought cards and strengths are written; of the sorted ones only the qualifying are read.
        int bought = withBuying ? notQualifying * BoughtPerHand : 0;
        BoughtCard = Rentals.Rent<byte>(rentals, bought, clear: false);
        BoughtStrength = Rentals.Rent<ushort>(rentals, bought, clear: false);
        boughtSorted = Rentals.Rent<ushort>(rentals, bought, clear: false);
        otherQualifying = new byte[notQualifying];
        sameQualifying = new byte[notQualifying];
        otherNot = new byte[notQualifying];
        sameNot = new byte[notQualifying];
        positionOfCard = new int[CardIndex.DeckSize];
        Array.Fill(positionOfCard, -1);
        for (int u = 0; u < unseen.Length; u++)
            positionOfCard[unseen[u]] = u;
        if (withBuying)
            FillBoughtCards(table.Rules.buyDrawCard == Rules.BuyDrawCard.Big_Card);
    }

    private void FillBoughtCards(bool replaceHighest)
    {
        Parallel.For(0, (Count + 4095) / 4096, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, chunk =>
        {
            Span<int> cards = stackalloc int[5];
            int end = Math.Min(Count, (chunk + 1) * 4096);
            for (int index = chunk * 4096; index < end; index++)
            {
                int at = NotQualifyingIndex[index];
                if (at < 0)
                    continue;
                for (int j = 0; j < Open.Length; j++)
                    cards[j] = Open[j];
                for (int j = 0; j < Hidden; j++)
                    cards[Open.Length + j] = Unseen[Positions[index * Hidden + j]];

                // The card given up: the highest rank (or the lowest). Among cards of one rank which one goes
                // changes only a suit, and a hand that holds two of a rank can be no flush either way.
                int replaced = 0;
                for (int j = 1; j < 5; j++)
                {
                    int rank = CardIndex.RankOf(cards[j]), best = CardIndex.RankOf(cards[replaced]);
                    if (replaceHighest ? rank > best : rank < best)
                        replaced = j;
                }
                ReplacedRank[at] = CardIndex.RankOf(cards[replaced]);
                ulong mask = HiddenMask[index];
                int written = 0;
                for (int u = 0; u < Unseen.Length; u++)
                {
                    int card = Unseen[u];
                    if ((mask & (1UL << card)) != 0)
                        continue;
                    int keep = cards[replaced];
                    cards[replaced] = card;
                    BoughtCard[at * BoughtPerHand + written] = (byte)card;
                    BoughtStrength[at * BoughtPerHand + written] = (ushort)Table.StrengthOf(cards[0], cards[1], cards[2], cards[3], cards[4]);
                    cards[replaced] = keep;
                    written++;
                }

                int start = at * BoughtPerHand;
                int other = 0, same = 0, otherNone = 0, sameNone = 0;
                for (int j = 0; j < BoughtPerHand; j++)
                {
                    bool sameRank = CardIndex.RankOf(BoughtCard[start + j]) == ReplacedRank[at];
                    if (!Table.Qualifies[BoughtStrength[start + j]])
                    {
                        if (sameRank)
                            sameNone++;
                        else
                            otherNone++;
                    }
                    else if (!sameRank)
                        boughtSorted[start + other++] = BoughtStrength[start + j];
                }
                for (int j = 0; j < BoughtPerHand; j++)
                {
                    if (CardIndex.RankOf(BoughtCard[start + j]) == ReplacedRank[at] && Table.Qualifies[BoughtStrength[start + j]])
                        boughtSorted[start + other + same++] = BoughtStrength[start + j];
                }
                Array.Sort(boughtSorted, start, other);
                Array.Sort(boughtSorted, start + other, same);
                otherQualifying[at] = (byte)other;
                sameQualifying[at] = (byte)same;
                otherNot[at] = (byte)otherNone;
                sameNot[at] = (byte)sameNone;
            }
        });
    }

    /// <summary>
    /// For every set of one position fewer than a hand, the indices of the hands that hold it (as many per set
    /// as there are unseen positions outside it), made once and shared by the counts and sums built on this field.
    /// </summary>
    public int[] HoldingAllButOne => LazyInitializer.EnsureInitialized(ref holdingAllButOne, MakeHoldingAllButOne);

    private int[]? holdingAllButOne;

    private int[] MakeHoldingAllButOne()
    {
        if (Hidden == 0)
            return [];
        int size = Hidden - 1;
        int sets = (int)Binomial.Of(Unseen.Length, size);
        int per = Unseen.Length - size;
        var holding = new int[sets * per];
        const int block = 256;
        Parallel.For(0, (sets + block - 1) / block, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, piece =>
        {
            Span<int> set = stackalloc int[size];
            int first = piece * block, last = Math.Min(sets, first + block);
            Binomial.UnrankColex(first, set);
            for (int at = first; at < last; at++)
            {
                HandsHolding.Fill(set, Unseen.Length, Hidden, holding.AsSpan(at * per, per));
                Binomial.NextColex(set, Unseen.Length);
            }
        });
        return holding;
    }

    /// <summary>Whether some card the hand could buy gives it a qualifying strength in [<paramref name="low"/>, <paramref name="high"/>).</summary>
    public bool CanBuyInto(int index, int low, int high)
    {
        int at = NotQualifyingIndex[index];
        int start = at * BoughtPerHand;
        int other = otherQualifying[at];
        int first = LowerBound(boughtSorted, start, other, low);
        if (first < start + other && boughtSorted[first] < high)
            return true;
        first = LowerBound(boughtSorted, start + other, sameQualifying[at], low);
        return first < start + other + sameQualifying[at] && boughtSorted[first] < high;
    }

    /// <summary>The sum of a group's results for a box, from the group's sorted qualifying strengths.</summary>
    private double GroupSum(int start, int qualifying, int none, in FinalChoice choice)
    {
        int below = LowerBound(boughtSorted, start, qualifying, choice.Below);
        int equal = 0;
        if (choice.Equal)
        {
            int end = start + qualifying;
            for (int j = below; j < end && boughtSorted[j] == choice.Below; j++)
                equal++;
        }
        return GroupResult(below - start, equal, qualifying, none, choice);
    }

    private static double GroupResult(int lower, int equal, int qualifying, int none, in FinalChoice choice) =>
        lower * (double)choice.BoughtWin + equal * (double)choice.BoughtTie
        + (qualifying - lower - equal) * (double)choice.BoughtLose + none * (double)choice.BoughtNotQualifying;

    /// <summary>How many of the hand's qualifying bought strengths lie below <paramref name="low"/>: cards of another rank than the given-up card, and of its rank.</summary>
    public (int Other, int Same) BoughtBelow(int index, int low)
    {
        int at = NotQualifyingIndex[index];
        int start = at * BoughtPerHand;
        int other = otherQualifying[at];
        return (LowerBound(boughtSorted, start, other, low) - start,
                LowerBound(boughtSorted, start + other, sameQualifying[at], low) - start - other);
    }

    /// <summary>
    /// <see cref="BuyValue"/> with no card excluded, for a box none of whose strength's neighbours the hand can
    /// buy: its counts below the box (<see cref="BoughtBelow"/>) are the same for every strength of the box's
    /// combination, so they are found once for all of them.
    /// </summary>
    public double BuyValueBelow(int index, int otherBelow, int sameBelow, in FinalChoice choice)
    {
        int at = NotQualifyingIndex[index];
        double other = GroupResult(otherBelow, 0, otherQualifying[at], otherNot[at], choice);
        double same = GroupResult(sameBelow, 0, sameQualifying[at], sameNot[at], choice);
        return Weighted(other, same, otherQualifying[at] + otherNot[at], sameQualifying[at] + sameNot[at]);
    }

    /// <summary>
    /// For each hand without a game (by its place among them), the bought cards that do not all meet a box
    /// alike: those that make it qualify and those of the given-up card's rank. Every other card leaves it
    /// without a game at one weight. Answers the first slot of each hand (one more entry for the end) and the
    /// slots, each an offset into the hand's bought cards.
    /// </summary>
    public (int[] First, byte[] Slots) SpecialSlots(Rentals? rentals)
    {
        int hands = NotQualifyingHands.Length;
        int[] first = Rentals.Rent<int>(rentals, hands + 1, clear: false);
        first[0] = 0;
        for (int at = 0; at < hands; at++)
            first[at + 1] = first[at] + otherQualifying[at] + sameQualifying[at] + sameNot[at];
        byte[] slots = Rentals.Rent<byte>(rentals, Math.Max(1, first[hands]), clear: false);
        Parallel.For(0, (hands + 4095) / 4096, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, chunk =>
        {
            int end = Math.Min(hands, (chunk + 1) * 4096);
            for (int at = chunk * 4096; at < end; at++)
            {
                int start = at * BoughtPerHand, next = first[at];
                for (int j = 0; j < BoughtPerHand; j++)
                {
                    if (Table.Qualifies[BoughtStrength[start + j]] || CardIndex.RankOf(BoughtCard[start + j]) == ReplacedRank[at])
                        slots[next++] = (byte)j;
                }
            }
        });
        return (first, slots);
    }

    /// <summary>
    /// The weights of a hand's two groups of bought cards (another rank than the given-up card, and its rank):
    /// with every card left, without one card of another rank, and without one of its rank. They do not depend
    /// on the box, so a hand's weights serve every class of choices.
    /// </summary>
    public (double Other, double Same, double OtherLessOther, double SameLessOther, double OtherLessSame, double SameLessSame) OneCardWeights(int index)
    {
        int at = NotQualifyingIndex[index];
        int others = otherQualifying[at] + otherNot[at];
        int sameRank = sameQualifying[at] + sameNot[at];
        var (other, same) = WeightsOf(others, sameRank);
        var (otherLessOther, sameLessOther) = WeightsOf(others - 1, sameRank);
        var (otherLessSame, sameLessSame) = WeightsOf(others, sameRank - 1);
        return (other, same, otherLessOther, sameLessOther, otherLessSame, sameLessSame);
    }

    /// <summary>
    /// How much the buy value of <see cref="BuyValueBelow"/> changes when one card the hand could buy is out of
    /// reach (a box's new card), if the hand gains by buying at all (its value above <paramref name="take"/>);
    /// answers whether it does. The change for a card that leaves the hand without a game and is not of the
    /// given-up card's rank is the same for all such cards and is added to <paramref name="ordinary"/>;
    /// <paramref name="change"/> gets, at each unseen position, what differs from that: minus it at the hand's
    /// own cards, and the difference at its special cards (<see cref="SpecialSlots"/>).
    /// </summary>
    public bool AddOneCardChanges(int index, int otherBelow, int sameBelow, in FinalChoice choice, float take,
        in (double Other, double Same, double OtherLessOther, double SameLessOther, double OtherLessSame, double SameLessSame) weights,
        (int[] First, byte[] Slots) specials, Span<double> change, ref double ordinary)
    {
        int at = NotQualifyingIndex[index];
        double other = GroupResult(otherBelow, 0, otherQualifying[at], otherNot[at], choice);
        double same = GroupResult(sameBelow, 0, sameQualifying[at], sameNot[at], choice);
        double whole = other * weights.Other + same * weights.Same;
        if (whole - take <= 0)
            return false;
        int rank = ReplacedRank[at];
        int start = at * BoughtPerHand;
        // Without a card of another rank, or of the given-up card's rank: the mean is linear in the card's result.
        double withoutOther = other * weights.OtherLessOther + same * weights.SameLessOther - whole;
        double withoutSame = other * weights.OtherLessSame + same * weights.SameLessSame - whole;
        double common = withoutOther - choice.BoughtNotQualifying * weights.OtherLessOther;
        ordinary += common;
        for (int j = 0; j < Hidden; j++)
            change[Positions[index * Hidden + j]] -= common;
        for (int s = specials.First[at]; s < specials.First[at + 1]; s++)
        {
            int slot = start + specials.Slots[s];
            int card = BoughtCard[slot];
            int strength = BoughtStrength[slot];
            float result = choice.BoughtAgainst(strength, Table.Qualifies[strength]);
            change[positionOfCard[card]] += (CardIndex.RankOf(card) == rank
                ? withoutSame - result * weights.SameLessSame
                : withoutOther - result * weights.OtherLessOther) - common;
        }
        return true;
    }

    /// <summary>The weights of <see cref="Weighted"/> for the two groups' summed results.</summary>
    private (double Other, double Same) WeightsOf(int others, int sameRank)
    {
        int left = others + sameRank;
        if (left <= 0)
            return (0, 0);
        if (!Table.Rules.secondAttemptWhenDrawSameCard || left < 2)
            return (1.0 / left, 1.0 / left);
        double m = left;
        return (1.0 / m + sameRank / (m * (m - 1)), sameRank > 0 ? (sameRank - 1) / (m * (m - 1)) : 0);
    }

    private static int LowerBound(ushort[] values, int start, int length, int value)
    {
        int low = start, high = start + length;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (values[middle] < value)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }

    /// <summary>
    /// The expected result of buying the dealer a card, for the hand at <paramref name="index"/>, when the box's
    /// own new cards <paramref name="excluded"/> are out of reach too. With the second attempt, a first card of
    /// the given-up card's rank is dropped and the next one taken.
    /// </summary>
    public double BuyValue(int index, in FinalChoice choice, ulong excluded)
    {
        int at = NotQualifyingIndex[index];
        int rank = ReplacedRank[at];
        int start = at * BoughtPerHand;
        int others = otherQualifying[at] + otherNot[at];
        int sameRank = sameQualifying[at] + sameNot[at];
        double other = GroupSum(start, otherQualifying[at], otherNot[at], choice);
        double same = GroupSum(start + otherQualifying[at], sameQualifying[at], sameNot[at], choice);

        // The box's own new cards cannot come to the dealer: take them out again.
        ulong reach = excluded & ~HiddenMask[index];
        while (reach != 0)
        {
            int card = System.Numerics.BitOperations.TrailingZeroCount(reach);
            reach &= reach - 1;
            int u = positionOfCard[card];
            if (u < 0)
                continue;
            int before = 0;
            for (int j = 0; j < Hidden; j++)
                before += Positions[index * Hidden + j] < u ? 1 : 0;
            int strength = BoughtStrength[start + u - before];
            float result = choice.BoughtAgainst(strength, Table.Qualifies[strength]);
            if (CardIndex.RankOf(card) == rank)
            {
                same -= result;
                sameRank--;
            }
            else
            {
                other -= result;
                others--;
            }
        }

        return Weighted(other, same, others, sameRank);
    }

    /// <summary>
    /// The weights <see cref="Weighted"/> gives the summed results of the two groups (cards of another rank
    /// than the given-up card, and of its rank) when <paramref name="left"/> cards are left, by the number of
    /// cards of the given-up rank among them: the expected result is other × Other[s] + same × Same[s].
    /// </summary>
    public (double[] Other, double[] Same) WeightsFor(int left)
    {
        var other = new double[left + 1];
        var same = new double[left + 1];
        for (int sameRank = 0; sameRank <= left; sameRank++)
        {
            if (!Table.Rules.secondAttemptWhenDrawSameCard || left < 2)
            {
                other[sameRank] = same[sameRank] = 1.0 / left;
                continue;
            }
            double m = left;
            other[sameRank] = 1.0 / m + sameRank / (m * (m - 1));
            same[sameRank] = sameRank > 0 ? (sameRank - 1) / (m * (m - 1)) : 0;
        }
        return (other, same);
    }

    /// <summary>The mean result over the cards left, with the second attempt on a card of the given-up card's rank.</summary>
    private double Weighted(double other, double same, int others, int sameRank)
    {
        int left = others + sameRank;
        if (!Table.Rules.secondAttemptWhenDrawSameCard || left < 2)
            return (other + same) / left;
        double m = left;
        double otherWeight = 1.0 / m + sameRank / (m * (m - 1));
        double sameWeight = (sameRank - 1) / (m * (m - 1));
        return other * otherWeight + (sameRank > 0 ? same * sameWeight : 0);
    }

    /// <summary>
    /// The sum of a final choice's results over the dealer hands that avoid the cards in <paramref name="excluded"/>
    /// (the box's new cards), with the buy-game choice made at its best where it is open. Also answers how
    /// many hands were counted.
    /// </summary>
    public double SumOver(in FinalChoice choice, ulong excluded, out long hands)
    {
        double sum = 0;
        long counted = 0;
        for (int index = 0; index < Count; index++)
        {
            if ((HiddenMask[index] & excluded) != 0)
                continue;
            counted++;
            sum += ResultAgainst(index, choice, excluded);
        }
        hands = counted;
        return sum;
    }

    /// <summary>The result of the final choice against one dealer hand, buying the dealer a card where that is worth more.</summary>
    public double ResultAgainst(int index, in FinalChoice choice, ulong excluded)
    {
        byte category = Category[index];
        if (category == Qualifying)
            return choice.Against(Strength[index]);
        float take = category == NoGame ? choice.TakeNoGame : choice.TakeNotQualifying;
        if (!choice.MayBuy || NotQualifyingIndex[index] < 0)
            return take;
        return Math.Max(take, BuyValue(index, choice, excluded));
    }
}
