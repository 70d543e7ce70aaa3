namespace Quillon.Server.GameServer.Storage;

/// <summary>A player as a referral code finds them.</summary>
public sealed record CodeHolder(long Id, string Name, string Avatar);

/// <summary>
/// Invitations by referral code: the account that registered with another player's code, and the one payment its
/// inviter gets once the invited account has finished a paid match, within a number of invited accounts per day.
/// </summary>
public sealed partial class GameStore
{
    /// <summary>The holder of a referral code (codes are compared in capitals); null when no account has it.</summary>
    public async Task<CodeHolder?> FindByReferralAsync(string code)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var cmd = Command(c, null, "SELECT id, name, avatar FROM accounts WHERE referal = @code", ("code", code.ToUpperInvariant()));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new CodeHolder(Long(r, 0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>Notes that <paramref name="referrerId"/> invited the new account <paramref name="invitedId"/> (once per invited account).</summary>
    public Task RecordReferralAsync(long invitedId, long referrerId, long now) =>
        ExecAsync("INSERT INTO referrals (invited_id, referrer_id, created_at) VALUES (@i, @r, @now) ON CONFLICT DO NOTHING",
            ("i", invitedId), ("r", referrerId), ("now", now));

    /// <summary>Who invited the account, if anyone did.</summary>
    public async Task<CodeHolder?> ReferrerOfAsync(long invitedId)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var cmd = Command(c, null, """
            SELECT a.id, a.name, a.avatar FROM referrals f JOIN accounts a ON a.id = f.referrer_id WHERE f.invited_id = @i
            """, ("i", invitedId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new CodeHolder(Long(r, 0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>
    /// Pays the inviter of <paramref name="invitedId"/> <paramref name="amount"/> once the invited account has a paid
    /// match behind it (an entry with a stake, closed with its result), once per invited account and for at most
    /// <paramref name="perDay"/> invited accounts of one inviter per UTC day; the mark, the ledger row and the credit are
    /// one transaction. Returns the inviter's id and new balance when it paid.
    /// </summary>
    public Task<(long ReferrerId, long Balance)?> PayReferralAsync(long invitedId, long amount, int perDay, long maxBalance, long day, long now) =>
        WriteAsync<(long ReferrerId, long Balance)?>(async (c, tx) =>
    {
        var referrer = await ScalarAsync(c, tx, """
            SELECT f.referrer_id FROM referrals f
            WHERE f.invited_id = @i AND f.paid_at IS NULL
              AND EXISTS (SELECT 1 FROM entries e WHERE e.user_id = @i AND e.stake > 0 AND e.resulted_at IS NOT NULL AND e.room_id IS NOT NULL)
            """, ("i", invitedId)).ConfigureAwait(false);
        if (referrer is null)
            return null;
        long referrerId = ToLong(referrer);
        // The inviter's row is locked first, so invited accounts finishing at once are counted one after the other.
        await ExecAsync(c, tx, "UPDATE accounts SET balance = balance WHERE id = @r", ("r", referrerId)).ConfigureAwait(false);
        var paidToday = ToLong(await ScalarAsync(c, tx, "SELECT COUNT(*) FROM referrals WHERE referrer_id = @r AND paid_day = @d",
            ("r", referrerId), ("d", day)).ConfigureAwait(false));
        if (paidToday >= perDay)
            return null;
        if (await ExecAsync(c, tx, "UPDATE referrals SET paid_day = @d, paid_at = @now WHERE invited_id = @i AND paid_at IS NULL",
                ("d", day), ("now", now), ("i", invitedId)).ConfigureAwait(false) != 1)
            return null;
        var invited = invitedId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!await LedgerAsync(c, tx, referrerId, amount, LedgerKind.Referral, "invited:" + invited, "referral:" + invited, now).ConfigureAwait(false))
            return null;
        var balance = await ScalarAsync(c, tx, "UPDATE accounts SET balance = balance + @a WHERE id = @r AND balance + @a <= @max RETURNING balance",
            ("a", amount), ("r", referrerId), ("max", maxBalance)).ConfigureAwait(false);
        if (balance is null)
            return null;
        return (referrerId, ToLong(balance));
    }, p => p is not null);
}
