/*
 * Names how storing a batch ended, from which ProgressApi.AddAsync picks its answer.
 */
namespace Kestrune.AccountServer;

public enum ProgressAddResult
{
    Stored = 0,
    AlreadyStored = 1,
    OverCap = 2,
    NoAccount = 3,
}
