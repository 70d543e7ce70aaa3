using System.Data.Common;

namespace Quillon.Server.GameServer.Storage;

/// <summary>The reward screens' claims: each counts a use of its kind today and credits in the same transaction.</summary>
public sealed partial class GameStore
{
    /// <summary>
    /// Counts one <paramref name="kind"/> use of today (at most <paramref name="perDay"/>) and credits
    /// <paramref name="amount"/> (0: counted only) within the daily credit cap and the balance cap; all or nothing.
    /// </summary>
    public Task<RewardClaim> ClaimRewardAsync(long id, string kind, int perDay, long amount, RewardLimits limits) =>
        WriteAsync(async (c, tx) =>
    {
        if (!await ClaimDayAsync(c, tx, id, kind, perDay, limits.Day).ConfigureAwait(false))
            return new RewardClaim(RewardOutcome.NoneLeft, 0);
        return await CreditAsync(c, tx, id, kind, amount, limits).ConfigureAwait(false);
    }, IsCredited);

    /// <summary>
    /// Opens the chest: a paid match won since the account's last win-chest gives one opening, otherwise one of the
    /// day's <paramref name="perDay"/>; the prize is credited in the same transaction.
    /// </summary>
    public Task<RewardClaim> OpenChestAsync(long id, int perDay, long amount, RewardLimits limits) =>
        WriteAsync(async (c, tx) =>
    {
        var wins = ToLong(await ScalarAsync(c, tx, "SELECT COUNT(*) FROM entries WHERE user_id = @u AND position = 1 AND payout > 0", ("u", id))
            .ConfigureAwait(false));
        var fromWin = await ExecAsync(c, tx, "UPDATE accounts SET chest_wins_used = chest_wins_used + 1 WHERE id = @u AND chest_wins_used < @w",
            ("u", id), ("w", wins)).ConfigureAwait(false) == 1;
        if (!fromWin && !await ClaimDayAsync(c, tx, id, "chest", perDay, limits.Day).ConfigureAwait(false))
            return new RewardClaim(RewardOutcome.NoneLeft, 0);
        return await CreditAsync(c, tx, id, "chest", amount, limits).ConfigureAwait(false);
    }, IsCredited);

    /// <summary>
    /// Credits a rewarded-video grant once: a grant id already credited (kept until <paramref name="forgetBefore"/>,
    /// after which the grant has expired anyway) credits nothing.
    /// </summary>
    public Task<RewardClaim> CreditAdGrantAsync(string grantId, long id, int perDay, long amount, long forgetBefore, RewardLimits limits) =>
        WriteAsync(async (c, tx) =>
    {
        await ExecAsync(c, tx, "DELETE FROM ad_grants WHERE used_at < @old", ("old", forgetBefore)).ConfigureAwait(false);
        var fresh = await ExecAsync(c, tx, """
            INSERT INTO ad_grants (grant_id, user_id, amount, used_at) VALUES (@g, @u, @a, @now)
            ON CONFLICT DO NOTHING
            """, ("g", grantId), ("u", id), ("a", amount), ("now", limits.Now)).ConfigureAwait(false) == 1;
        if (!fresh)
            return new RewardClaim(RewardOutcome.AlreadyUsed, 0);
        if (!await ClaimDayAsync(c, tx, id, "ad", perDay, limits.Day).ConfigureAwait(false))
            return new RewardClaim(RewardOutcome.NoneLeft, 0);
        return await CreditAsync(c, tx, id, "ad " + grantId, amount, limits).ConfigureAwait(false);
    }, IsCredited);

    /// <summary>One more use of the kind today, if fewer than <paramref name="perDay"/> were used; earlier days' counts are dropped.</summary>
    private static async Task<bool> ClaimDayAsync(StoreSession c, DbTransaction tx, long id, string kind, int perDay, long day)
    {
        if (perDay < 1)
            return false;
        await ExecAsync(c, tx, "DELETE FROM reward_days WHERE user_id = @u AND kind = @k AND day < @d", ("u", id), ("k", kind), ("d", day))
            .ConfigureAwait(false);
        var used = await ScalarAsync(c, tx, """
            INSERT INTO reward_days (user_id, kind, day, used) VALUES (@u, @k, @d, 1)
            ON CONFLICT (user_id, kind, day) DO UPDATE SET used = reward_days.used + 1 WHERE reward_days.used < @cap
            RETURNING used
            """, ("u", id), ("k", kind), ("d", day), ("cap", perDay)).ConfigureAwait(false);
        return used is not null;
    }

    /// <summary>Credits a reward of <paramref name="source"/> (the ledger row's reference) within the caps.</summary>
    private static async Task<RewardClaim> CreditAsync(StoreSession c, DbTransaction tx, long id, string source, long amount, RewardLimits limits)
    {
        var balance = amount > 0
            ? await ScalarAsync(c, tx, """
                UPDATE accounts SET
                    balance = balance + @a,
                    credited_today = CASE WHEN credit_day = @day THEN credited_today + @a ELSE @a END,
                    credit_day = @day
                WHERE id = @id
                  AND balance + @a <= @max
                  AND (CASE WHEN credit_day = @day THEN credited_today ELSE 0 END) + @a <= @cap
                RETURNING balance
                """, ("a", amount), ("day", limits.Day), ("id", id), ("max", limits.MaxBalance), ("cap", limits.DailyCreditCap)).ConfigureAwait(false)
            : await ScalarAsync(c, tx, "SELECT balance FROM accounts WHERE id = @id", ("id", id)).ConfigureAwait(false);
        if (balance is null)
            return new RewardClaim(RewardOutcome.CreditLimit, 0);
        if (amount > 0)
            await LedgerAsync(c, tx, id, amount, LedgerKind.Reward, source, null, limits.Now).ConfigureAwait(false);
        return new RewardClaim(RewardOutcome.Credited, ToLong(balance));
    }

    /// <summary>A claim's writes are kept only when it credited (or counted) its reward.</summary>
    private static bool IsCredited(RewardClaim claim) => claim.Outcome == RewardOutcome.Credited;
}
