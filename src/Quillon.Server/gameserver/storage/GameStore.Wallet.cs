using System.Globalization;

namespace Quillon.Server.GameServer.Storage;

/// <summary>The wallet's own moves: the first-login gift, the house's debits, dice purchases.</summary>
public sealed partial class GameStore
{
    /// <summary>Pays the first-login gift once; the new balance, or null when it was paid before.</summary>
    public Task<long?> PayFirstGiftAsync(long id, long amount, long maxBalance, long now) =>
        WriteAsync<long?>(async (c, tx) =>
    {
        var v = await ScalarAsync(c, tx, """
            UPDATE accounts SET balance = balance + @a, first_gift_paid = 1
            WHERE id = @id AND first_gift_paid = 0 AND balance + @a <= @max
            RETURNING balance
            """, ("a", amount), ("id", id), ("max", maxBalance)).ConfigureAwait(false);
        if (v is null)
            return null;
        await LedgerAsync(c, tx, id, amount, LedgerKind.Gift, "first_gift", null, now).ConfigureAwait(false);
        return ToLong(v);
    }, v => v is not null);

    /// <summary>Takes coins for the house if the balance covers them; the new balance, or null when it does not.</summary>
    public async Task<long?> DebitAsync(long id, long amount, long now)
    {
        var move = await DebitWithLedgerAsync(id, amount, LedgerKind.Debit, null, null, now).ConfigureAwait(false);
        return move.Done ? move.Balance : null;
    }

    public Task<long?> BuyDiceAsync(long id, int number, long price, long now) =>
        WriteAsync<long?>(async (c, tx) =>
    {
        var balance = await DebitAsync(c, tx, id, price).ConfigureAwait(false);
        if (balance is null)
            return null;
        await LedgerAsync(c, tx, id, -price, LedgerKind.Purchase, "dice " + number.ToString(CultureInfo.InvariantCulture), null, now).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO purchases (user_id, number, price, created_at) VALUES (@u, @n, @p, @now)",
            ("u", id), ("n", number), ("p", price), ("now", now)).ConfigureAwait(false);
        return balance;
    }, b => b is not null);
}
