namespace Kestrune.AccountServer;

/// <summary>
/// What became of a batch: stored (with the number of records that were new; records kept before are not
/// stored twice), already stored under the same batch id (nothing was written), or refused because the
/// account would hold more records than its cap.
/// </summary>
public sealed record ProgressAddOutcome(ProgressAddResult Result, int Stored, long StoredRows)
{
    public static ProgressAddOutcome StoredNow(int stored, long storedRows) => new(ProgressAddResult.Stored, stored, storedRows);
}
