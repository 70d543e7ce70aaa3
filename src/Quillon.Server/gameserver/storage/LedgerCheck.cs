namespace Quillon.Server.GameServer.Storage;

/// <summary>An account whose balance is not the sum of its ledger rows (a row without an account has balance 0).</summary>
public sealed record LedgerMismatch(long AccountId, long Balance, long Rows);

/// <summary>
/// What the ledger check found: the accounts that break it (at most <see cref="GameStore.LedgerCheckLimit"/>), the
/// coins brought in, and the sum of all rows, house included, which must equal them.
/// </summary>
public sealed record LedgerCheck(IReadOnlyList<LedgerMismatch> Mismatches, long BroughtIn, long AllRows, long House)
{
    public bool Holds => Mismatches.Count == 0 && BroughtIn == AllRows;
}

/// <summary>A ledgered credit or debit: the new balance, or why nothing moved.</summary>
public readonly record struct LedgerMove(LedgerOutcome Outcome, long Balance)
{
    public bool Done => Outcome == LedgerOutcome.Done;
}

public enum LedgerOutcome { Done, Refused, AlreadyDone }
