/*
 * Creates accounts, finds them by id, e-mail, device hash or social id, and changes their password
 * hash, profile and session generation. Both creating methods insert with a fresh referral code,
 * let the database turn away a clash, and write the opening balance to the ledger in the same
 * transaction, so balance and ledger agree. The lookups each open their own connection and use no
 * transaction. SessionStateAsync reads session_gen and EndSessionsAsync raises it only while it
 * still equals the generation passed in, so repeating a call with generation 3 updates no row.
 */
using System.Data.Common;
using Quillon.Server.Common.Sessions;

namespace Quillon.Server.GameServer.Storage;

/// <summary>Accounts: sign-up and sign-in, the session generation, the profile.</summary>
public sealed partial class GameStore : ISessionStates
{
    /// <summary>
    /// Inserts an account; null when the e-mail or mobile number is taken. Retries a clash of referral codes. Sign-ups
    /// that arrive together are committed together (<see cref="StorageProvider.WriteCommittedAsync"/>).
    /// </summary>
    public Task<long?> CreateAccountAsync(string kind, string? outsideId, string? email, string? mobile, string? passwordHash,
        string name, string avatar, long balance, long now, string? deviceKeyHash = null) =>
        provider.WriteCommittedAsync(async (c, tx) =>
    {
        // Each pass draws a new referral code, so a clash of codes is cured by going round again;
        // after eight passes without a row the method throws.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            // A clash inserts nothing and returns no id instead of raising an error, which keeps
            // the transaction usable for the check and the next pass. email_norm holds the
            // lower-case e-mail, the form that the check below and FindPasswordLoginAsync compare
            // with.
            var id = await ScalarAsync(c, tx, """
                INSERT INTO accounts (kind, outside_id, email, email_norm, mobile_no, password_hash, name, avatar, referal, balance, created_at, device_key_hash)
                VALUES (@kind, @outside, @email, @norm, @mobile, @hash, @name, @avatar, @referal, @balance, @now, @device)
                ON CONFLICT DO NOTHING
                RETURNING id
                """,
                ("kind", kind), ("outside", outsideId), ("email", email), ("norm", email?.ToLowerInvariant()), ("mobile", mobile),
                ("hash", passwordHash), ("name", name), ("avatar", avatar), ("referal", Codes.Referral()), ("balance", balance), ("now", now),
                ("device", deviceKeyHash))
                .ConfigureAwait(false);
            if (id is not null)
            {
                await OpeningRowAsync(c, tx, ToLong(id), balance, now).ConfigureAwait(false);
                return (long?)ToLong(id);
            }
            // Tells a taken e-mail or mobile number, which answers null, from any other clash,
            // which is tried again. A null e-mail or number matches no row here, because SQL
            // equality with NULL is not true.
            var taken = await ScalarAsync(c, tx, "SELECT COUNT(*) FROM accounts WHERE email_norm = @norm OR mobile_no = @mobile",
                ("norm", email?.ToLowerInvariant()), ("mobile", mobile)).ConfigureAwait(false);
            if (ToLong(taken) > 0)
                return null;
        }
        throw new InvalidOperationException("Could not draw a free referral code.");
    });

    /// <summary>Whether a social id already has its account.</summary>
    public async Task<bool> HasSocialAccountAsync(string socialId)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        return await ScalarAsync(c, null, "SELECT id FROM accounts WHERE kind = 'social' AND outside_id = @o", ("o", socialId)).ConfigureAwait(false) is not null;
    }

    /// <summary>The account of a verified social id, made on first sign-in.</summary>
    public Task<long> FindOrCreateSocialAsync(string socialId, string name, string avatar, long balance, long now) =>
        WriteAsync(async (c, tx) =>
    {
        // The lookup is inside the loop because another sign-in of the same social id may insert
        // first: this insert then returns no id, and the next pass can find that account. A clash
        // of referral codes takes the same path and gets a new code. Name, avatar and balance are
        // used only when the account is made; an existing one is answered unchanged.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var existing = await ScalarAsync(c, tx, "SELECT id FROM accounts WHERE kind = 'social' AND outside_id = @o", ("o", socialId)).ConfigureAwait(false);
            if (existing is not null)
                return ToLong(existing);
            var id = await ScalarAsync(c, tx, """
                INSERT INTO accounts (kind, outside_id, name, avatar, referal, balance, created_at)
                VALUES ('social', @o, @name, @avatar, @referal, @balance, @now)
                ON CONFLICT DO NOTHING
                RETURNING id
                """, ("o", socialId), ("name", name), ("avatar", avatar), ("referal", Codes.Referral()), ("balance", balance), ("now", now))
                .ConfigureAwait(false);
            if (id is not null)
            {
                await OpeningRowAsync(c, tx, ToLong(id), balance, now).ConfigureAwait(false);
                return ToLong(id);
            }
        }
        throw new InvalidOperationException("Could not create the social account.");
    });

    /// <summary>The guest account whose device credential has this hash, or null.</summary>
    public async Task<long?> FindGuestByDeviceAsync(string deviceKeyHash)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var id = await ScalarAsync(c, null, "SELECT id FROM accounts WHERE device_key_hash = @h AND kind = 'guest'", ("h", deviceKeyHash))
            .ConfigureAwait(false);
        return id is null ? null : ToLong(id);
    }

    /// <summary>Whether any account exists (a first start has none).</summary>
    public async Task<bool> HasAccountsAsync()
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        return await ScalarAsync(c, null, "SELECT id FROM accounts LIMIT 1").ConfigureAwait(false) is not null;
    }

    public async Task<Account?> GetAccountAsync(long id)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        // The columns are read by position below, so this list and the indexes must change
        // together.
        var cmd = Command(c, null, """
            SELECT id, kind, name, avatar, email, mobile_no, referal, address, city, state, pin_code, balance, first_gift_paid, session_gen
            FROM accounts WHERE id = @id
            """, ("id", id));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false))
            return null;
        // E-mail and mobile number go through Text because sign-up may leave them null; GetString
        // would throw on a NULL column. first_gift_paid is a number in the table, and anything but
        // 0 reads as true.
        return new Account(Long(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), Text(r, 4), Text(r, 5), r.GetString(6),
            r.GetString(7), r.GetString(8), r.GetString(9), r.GetString(10), Long(r, 11), Long(r, 12) != 0, Long(r, 13));
    }

    /// <summary>
    /// Matches the lower-case form stored at sign-up, so the case typed does not matter. An account
    /// without a password hash answers null, just like an unknown e-mail.
    /// </summary>
    public async Task<PasswordLogin?> FindPasswordLoginAsync(string email)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var cmd = Command(c, null, "SELECT id, password_hash FROM accounts WHERE email_norm = @norm AND password_hash IS NOT NULL",
            ("norm", email.ToLowerInvariant()));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new PasswordLogin(Long(r, 0), r.GetString(1)) : null;
    }

    /// <summary>
    /// Writes the hash alone and leaves session_gen as it is; ending sessions is a separate call to
    /// EndSessionsAsync.
    /// </summary>
    public Task SetPasswordHashAsync(long id, string hash) =>
        ExecAsync("UPDATE accounts SET password_hash = @h WHERE id = @id", ("h", hash), ("id", id));

    /// <summary>The account's session generation and balance in one read, or null when there is no such account.</summary>
    public async Task<SessionState?> SessionStateAsync(long id)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var cmd = Command(c, null, "SELECT session_gen, balance FROM accounts WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new SessionState(Long(r, 0), Long(r, 1)) : null;
    }

    /// <summary>Ends every session of the account: tokens of older generations stop working.</summary>
    public Task<int> EndSessionsAsync(long id, long generation) =>
        ExecAsync("UPDATE accounts SET session_gen = session_gen + 1 WHERE id = @id AND session_gen = @g", ("id", id), ("g", generation));

    /// <summary>
    /// A null avatar keeps the stored one, while the name is overwritten on each call. Answers the
    /// number of rows updated, 0 for an unknown id.
    /// </summary>
    public Task<int> UpdateProfileAsync(long id, string name, string? avatar) =>
        ExecAsync("UPDATE accounts SET name = @name, avatar = COALESCE(@avatar, avatar) WHERE id = @id", ("name", name), ("avatar", avatar), ("id", id));

    /// <summary>A new account's opening balance as its first ledger row, in the account's own transaction.</summary>
    private static async Task OpeningRowAsync(StoreSession c, DbTransaction tx, long id, long balance, long now)
    {
        // CheckLedgerAsync counts an account without rows as a sum of 0, so a zero balance agrees
        // with the ledger without a row; an opening balance of 500 needs its row of 500.
        if (balance != 0)
            await LedgerAsync(c, tx, id, balance, LedgerKind.Opening, null, null, now).ConfigureAwait(false);
    }
}
