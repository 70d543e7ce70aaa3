using System.Data.Common;

namespace Quillon.Server.GameServer.Storage;

/// <summary>
/// The ledger: each balance change writes its rows in the transaction that changes the balance. Transfers between an
/// account and the house write both rows; a request id is taken once, so a retry moves nothing.
/// </summary>
public sealed partial class GameStore
{
    /// <summary>The house's ledger account: it takes entries and purchases and pays prizes and refunds.</summary>
    public const long HouseAccount = 0;

    /// <summary>Most accounts one ledger check lists.</summary>
    public const int LedgerCheckLimit = 100;

    /// <summary>Credits <paramref name="amount"/> with its ledger row(s), once per <paramref name="requestId"/> (null: no id), within the balance cap.</summary>
    public async Task<LedgerMove> CreditWithLedgerAsync(long id, long amount, string kind, string? reference, string? requestId, long maxBalance, long now)
    {
        if (amount <= 0)
            return new LedgerMove(LedgerOutcome.Refused, 0);
        return await WriteAsync(async (c, tx) =>
        {
            if (!await LedgerAsync(c, tx, id, amount, kind, reference, requestId, now).ConfigureAwait(false))
                return new LedgerMove(LedgerOutcome.AlreadyDone, 0);
            var balance = await ScalarAsync(c, tx, "UPDATE accounts SET balance = balance + @a WHERE id = @u AND balance + @a <= @max RETURNING balance",
                ("a", amount), ("u", id), ("max", maxBalance)).ConfigureAwait(false);
            if (balance is null)
                return new LedgerMove(LedgerOutcome.Refused, 0);
            return new LedgerMove(LedgerOutcome.Done, ToLong(balance));
        }, IsDone).ConfigureAwait(false);
    }

    /// <summary>Debits <paramref name="amount"/> with its ledger rows, once per <paramref name="requestId"/>, if the balance covers it.</summary>
    public async Task<LedgerMove> DebitWithLedgerAsync(long id, long amount, string kind, string? reference, string? requestId, long now)
    {
        if (amount <= 0)
            return new LedgerMove(LedgerOutcome.Refused, 0);
        return await WriteAsync(async (c, tx) =>
        {
            if (!await LedgerAsync(c, tx, id, -amount, kind, reference, requestId, now).ConfigureAwait(false))
                return new LedgerMove(LedgerOutcome.AlreadyDone, 0);
            var balance = await DebitAsync(c, tx, id, amount).ConfigureAwait(false);
            if (balance is null)
                return new LedgerMove(LedgerOutcome.Refused, 0);
            return new LedgerMove(LedgerOutcome.Done, balance.Value);
        }, IsDone).ConfigureAwait(false);
    }

    /// <summary>A move's writes are kept only when it moved the coins.</summary>
    private static bool IsDone(LedgerMove move) => move.Outcome == LedgerOutcome.Done;

    /// <summary>
    /// Every balance against the sum of its rows, and all rows against the coins brought in; each in one statement,
    /// so a running server's writes do not show half done.
    /// </summary>
    public async Task<LedgerCheck> CheckLedgerAsync()
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var mismatches = new List<LedgerMismatch>();
        var q = Command(c, null, """
            SELECT COALESCE(a.id, l.account_id), COALESCE(a.balance, 0), COALESCE(l.total, 0)
            FROM accounts a
            FULL OUTER JOIN (SELECT account_id, SUM(amount) AS total FROM ledger WHERE account_id <> @house GROUP BY account_id) l ON l.account_id = a.id
            WHERE COALESCE(a.balance, 0) <> COALESCE(l.total, 0)
            ORDER BY 1
            LIMIT @n
            """, ("house", HouseAccount), ("n", LedgerCheckLimit));
        await using (var r = await q.ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false))
                mismatches.Add(new LedgerMismatch(Long(r, 0), Long(r, 1), Long(r, 2)));
        var kinds = string.Join(", ", LedgerKind.BroughtIn.Select((_, i) => "@k" + i));
        var args = LedgerKind.BroughtIn.Select((k, i) => ("k" + i, (object?)k)).Append(("house", HouseAccount)).ToArray();
        var totals = Command(c, null, $"""
            SELECT COALESCE(SUM(CASE WHEN kind IN ({kinds}) THEN amount ELSE 0 END), 0), COALESCE(SUM(amount), 0),
                   COALESCE(SUM(CASE WHEN account_id = @house THEN amount ELSE 0 END), 0)
            FROM ledger
            """, args);
        await using var t = await totals.ExecuteReaderAsync().ConfigureAwait(false);
        await t.ReadAsync().ConfigureAwait(false);
        return new LedgerCheck(mismatches, Long(t, 0), Long(t, 1), Long(t, 2));
    }

    /// <summary>
    /// The rows of one balance change of <paramref name="amount"/> (signed, the account's side): the account's, and
    /// the house's opposite one unless the coins are brought in. False when the request id was already taken.
    /// </summary>
    private static async Task<bool> LedgerAsync(StoreSession c, DbTransaction tx, long account, long amount, string kind, string? reference,
        string? requestId, long now)
    {
        var written = await ExecAsync(c, tx, """
            INSERT INTO ledger (account_id, amount, kind, reference, request_id, created_at) VALUES (@a, @m, @k, @r, @q, @now)
            ON CONFLICT DO NOTHING
            """, ("a", account), ("m", amount), ("k", kind), ("r", reference), ("q", requestId), ("now", now)).ConfigureAwait(false);
        if (written != 1)
            return false;
        if (!LedgerKind.IsBroughtIn(kind))
            await ExecAsync(c, tx, "INSERT INTO ledger (account_id, amount, kind, reference, created_at) VALUES (@a, @m, @k, @r, @now)",
                ("a", HouseAccount), ("m", -amount), ("k", kind), ("r", reference), ("now", now)).ConfigureAwait(false);
        return true;
    }
}
