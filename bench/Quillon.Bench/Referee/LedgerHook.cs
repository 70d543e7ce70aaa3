namespace Quillon.Bench.Referee;

/// <summary>
/// Where the coins check of the run goes: once the ledger is in the game server, this reports whether every balance
/// plus the house's account changed only by what rewards brought in. The ledger is not in this tree yet.
/// </summary>
internal static class LedgerHook
{
    public static string Report() => "not checked: the game server keeps no ledger in this build (the check goes in LedgerHook)";
}
