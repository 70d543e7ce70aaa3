using System.Data.Common;

namespace Quillon.Server.GameServer.Storage;

/// <summary>Deposits: single-use links and the credit they confirm.</summary>
public sealed partial class GameStore
{
    /// <summary>
    /// Stores a new deposit link (by its token's hash) in place of the account's unused ones, and removes expired
    /// unused links of everyone through the index of pending links.
    /// </summary>
    public Task CreateDepositLinkAsync(string tokenHash, long userId, long amount, long now, long expiredBefore) =>
        WriteAsync(async (c, tx) =>
    {
        await ExecAsync(c, tx, "DELETE FROM deposits WHERE confirmed_at IS NULL AND created_at < @old", ("old", expiredBefore)).ConfigureAwait(false);
        await ExecAsync(c, tx, "DELETE FROM deposits WHERE user_id = @u AND confirmed_at IS NULL", ("u", userId)).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO deposits (token_hash, user_id, amount, created_at) VALUES (@t, @u, @a, @now)",
            ("t", tokenHash), ("u", userId), ("a", amount), ("now", now)).ConfigureAwait(false);
    });

    /// <summary>
    /// The name of the account of an unused, unexpired link with this token hash made for this user and amount; null
    /// when there is no such link. Reads only.
    /// </summary>
    public async Task<string?> OpenDepositLinkNameAsync(string tokenHash, long userId, long amount, long createdSince)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        return await ScalarAsync(c, null, """
            SELECT a.name FROM deposits d JOIN accounts a ON a.id = d.user_id
            WHERE d.token_hash = @t AND d.user_id = @u AND d.amount = @a AND d.confirmed_at IS NULL AND d.created_at >= @since
            """, ("t", tokenHash), ("u", userId), ("a", amount), ("since", createdSince)).ConfigureAwait(false) as string;
    }

    /// <summary>Coins the account has added by deposits confirmed since <paramref name="since"/>.</summary>
    public async Task<long> DepositedSinceAsync(long userId, long since)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        return await DepositedSinceAsync(c, null, userId, since).ConfigureAwait(false);
    }

    private static async Task<long> DepositedSinceAsync(StoreSession c, DbTransaction? tx, long userId, long since) =>
        ToLong(await ScalarAsync(c, tx,
            "SELECT COALESCE(SUM(amount), 0) FROM deposits WHERE user_id = @u AND confirmed_at >= @since", ("u", userId), ("since", since))
            .ConfigureAwait(false));

    /// <summary>
    /// Uses a deposit link once and credits its amount to the link's account, within the account's limit of deposits
    /// since <paramref name="daySince"/> and the balance cap; null (nothing changed) for an unknown, used or expired
    /// link or a limit that would be passed.
    /// </summary>
    public Task<ConfirmedDeposit?> ConfirmDepositAsync(string tokenHash, long createdSince, long daySince, long dailyLimit, long maxBalance, long now) =>
        WriteAsync<ConfirmedDeposit?>(async (c, tx) =>
    {
        long userId, amount;
        var use = Command(c, tx, """
            UPDATE deposits SET confirmed_at = @now
            WHERE token_hash = @t AND confirmed_at IS NULL AND created_at >= @since
            RETURNING user_id, amount
            """, ("now", now), ("t", tokenHash), ("since", createdSince));
        await using (var r = await use.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await r.ReadAsync().ConfigureAwait(false))
                return null;
            userId = Long(r, 0);
            amount = Long(r, 1);
        }
        if (await DepositedSinceAsync(c, tx, userId, daySince).ConfigureAwait(false) > dailyLimit)
            return null;
        var balance = await ScalarAsync(c, tx, "UPDATE accounts SET balance = balance + @a WHERE id = @u AND balance + @a <= @max RETURNING balance",
            ("a", amount), ("u", userId), ("max", maxBalance)).ConfigureAwait(false);
        if (balance is null)
            return null;
        await LedgerAsync(c, tx, userId, amount, LedgerKind.Deposit, null, null, now).ConfigureAwait(false);
        return new ConfirmedDeposit(userId, amount, ToLong(balance));
    }, d => d is not null);
}
