namespace Kestrune.Learning;

/// <summary>
/// The table's statistics as they are kept between visits, per profile and rule set: the deals and the
/// balance of each box (the total is their sum, as at the table).
/// </summary>
public sealed record KeptStatistics
{
    public int Deals { get; init; }

    public float Box1Balance { get; init; }

    public float Box2Balance { get; init; }

    /// <summary>Both kept figures added, as when a guest's statistics move to an account that has its own.</summary>
    public KeptStatistics Plus(KeptStatistics other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return new KeptStatistics
        {
            Deals = Deals + other.Deals,
            Box1Balance = Box1Balance + other.Box1Balance,
            Box2Balance = Box2Balance + other.Box2Balance,
        };
    }
}
