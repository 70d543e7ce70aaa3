using System.Globalization;
using System.Data.Common;

namespace Quillon.Server.GameServer.Storage;

/// <summary>
/// Every query of the game server. All SQL is parameterised; every balance change is one UPDATE that checks its own
/// bounds (never below zero, never above the cap), so concurrent requests cannot lose an update.
/// </summary>
public sealed partial class GameStore(StorageProvider provider)
{
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
        if (provider.MigrationLock is { } lockSql)
            await ExecAsync(c, tx, lockSql).ConfigureAwait(false);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)").ConfigureAwait(false);
        var current = ToInt(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version").ConfigureAwait(false));
        for (var v = current + 1; v <= Schema.Current; v++)
        {
            foreach (var sql in provider.Migration(v))
                await ExecAsync(c, tx, sql).ConfigureAwait(false);
            await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<int> SchemaVersionAsync()
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        return ToInt(await ScalarAsync(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version").ConfigureAwait(false));
    }

    // ---- accounts

    /// <summary>
    /// Inserts an account; null when the e-mail or mobile number is taken. Retries a clash of referral codes. Sign-ups
    /// that arrive together are committed together (<see cref="StorageProvider.WriteCommittedAsync"/>).
    /// </summary>
    public Task<long?> CreateAccountAsync(string kind, string? outsideId, string? email, string? mobile, string? passwordHash,
        string name, string avatar, long balance, long now, string? deviceKeyHash = null) =>
        provider.WriteCommittedAsync(async (c, tx) =>
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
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
    public async Task<long> FindOrCreateSocialAsync(string socialId, string name, string avatar, long balance, long now)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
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
                return await OpenedAsync(c, tx, ToLong(id), balance, now).ConfigureAwait(false);
        }
        throw new InvalidOperationException("Could not create the social account.");
    }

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
        var cmd = Command(c, null, """
            SELECT id, kind, name, avatar, email, mobile_no, referal, address, city, state, pin_code, balance, first_gift_paid, session_gen
            FROM accounts WHERE id = @id
            """, ("id", id));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false))
            return null;
        return new Account(Long(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), Text(r, 4), Text(r, 5), r.GetString(6),
            r.GetString(7), r.GetString(8), r.GetString(9), r.GetString(10), Long(r, 11), Long(r, 12) != 0, Long(r, 13));
    }

    public async Task<PasswordLogin?> FindPasswordLoginAsync(string email)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var cmd = Command(c, null, "SELECT id, password_hash FROM accounts WHERE email_norm = @norm AND password_hash IS NOT NULL",
            ("norm", email.ToLowerInvariant()));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new PasswordLogin(Long(r, 0), r.GetString(1)) : null;
    }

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

    public Task<int> UpdateProfileAsync(long id, string name, string? avatar) =>
        ExecAsync("UPDATE accounts SET name = @name, avatar = COALESCE(@avatar, avatar) WHERE id = @id", ("name", name), ("avatar", avatar), ("id", id));

    // ---- coins

    /// <summary>Pays the first-login gift once; the new balance, or null when it was paid before.</summary>
    public async Task<long?> PayFirstGiftAsync(long id, long amount, long maxBalance, long now)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
        var v = await ScalarAsync(c, tx, """
            UPDATE accounts SET balance = balance + @a, first_gift_paid = 1
            WHERE id = @id AND first_gift_paid = 0 AND balance + @a <= @max
            RETURNING balance
            """, ("a", amount), ("id", id), ("max", maxBalance)).ConfigureAwait(false);
        if (v is null)
            return null;
        await LedgerAsync(c, tx, id, amount, LedgerKind.Gift, "first_gift", null, now).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return ToLong(v);
    }

    /// <summary>Takes coins for the house if the balance covers them; the new balance, or null when it does not.</summary>
    public async Task<long?> DebitAsync(long id, long amount, long now)
    {
        var move = await DebitWithLedgerAsync(id, amount, LedgerKind.Debit, null, null, now).ConfigureAwait(false);
        return move.Done ? move.Balance : null;
    }

    public async Task<long?> BuyDiceAsync(long id, int number, long price, long now)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
        var balance = await DebitAsync(c, tx, id, price).ConfigureAwait(false);
        if (balance is null)
            return null;
        await LedgerAsync(c, tx, id, -price, LedgerKind.Purchase, "dice " + number.ToString(CultureInfo.InvariantCulture), null, now).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO purchases (user_id, number, price, created_at) VALUES (@u, @n, @p, @now)",
            ("u", id), ("n", number), ("p", price), ("now", now)).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return balance;
    }

    /// <summary>
    /// The entry report. For a room it confirms the entry the room service took for the player's latest match
    /// there and debits nothing; without a room (a table no room referees) it debits the stake and opens an entry,
    /// once per <paramref name="requestId"/>: a repeated id debits nothing and answers the balance as it stands.
    /// </summary>
    public async Task<EntryReport> RecordEntryAsync(long id, long stake, string? roomId, string? requestId, long now)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
        if (roomId != null)
        {
            var taken = await ScalarAsync(c, tx, "SELECT stake FROM entries WHERE user_id = @u AND room_id = @r AND room_key IS NOT NULL ORDER BY id DESC LIMIT 1",
                ("u", id), ("r", roomId)).ConfigureAwait(false);
            return taken is null
                ? new EntryReport(EntryOutcome.NoRoomEntry, 0)
                : new EntryReport(EntryOutcome.Confirmed, await BalanceAsync(c, tx, id).ConfigureAwait(false));
        }
        var request = requestId == null ? null : "entry:" + id.ToString(CultureInfo.InvariantCulture) + ":" + requestId;
        if (stake > 0 && !await LedgerAsync(c, tx, id, -stake, LedgerKind.Entry, null, request, now).ConfigureAwait(false))
            return new EntryReport(EntryOutcome.Confirmed, await BalanceAsync(c, tx, id).ConfigureAwait(false));
        var balance = await DebitAsync(c, tx, id, stake).ConfigureAwait(false);
        if (balance is null)
            return new EntryReport(EntryOutcome.Short, 0);
        await ExecAsync(c, tx, "INSERT INTO entries (user_id, room_id, stake, created_at) VALUES (@u, NULL, @s, @now)",
            ("u", id), ("s", stake), ("now", now)).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return new EntryReport(EntryOutcome.Taken, balance.Value);
    }

    /// <summary>
    /// Closes the player's open entry for the room (or the latest entry not yet tied to a room) with the place
    /// reached, against the room referee's record: the player must be in the room's record, a claimed place other
    /// than 4 (a forfeit) must be the recorded one, and first place is paid once, stake + bonus, the stake being the
    /// entry's and never more than the room's table.
    /// </summary>
    public async Task<ResultReport> RecordResultAsync(long id, string? roomId, int position, string gameId, int bonusPercent, long maxBalance, long now)
    {
        if (roomId == null)
            return new ResultReport(ResultOutcome.NoRecord, 0);
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
        var user = id.ToString(CultureInfo.InvariantCulture);
        int place;
        long tableStake;
        string roomKey;
        // Rooms of one name in other game versions are other rooms; the player's latest one is the one reported.
        var record = Command(c, tx, "SELECT place, stake, room_key FROM room_places WHERE room_id = @r AND user_id = @u ORDER BY recorded_at DESC LIMIT 1",
            ("r", roomId), ("u", user));
        await using (var r = await record.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await r.ReadAsync().ConfigureAwait(false))
                return new ResultReport(ResultOutcome.NoRecord, 0);
            place = (int)Long(r, 0);
            tableStake = Long(r, 1);
            roomKey = r.GetString(2);
        }
        // The referee records a place as it relays the event that decides it, and a report over HTTP may come
        // first: an unplaced player's claim of a place nobody holds yet is "not yet", one somebody holds differs.
        if (position != 4 && place == 0 && ToLong(await ScalarAsync(c, tx, "SELECT COUNT(*) FROM room_places WHERE room_key = @k AND place = @p",
                ("k", roomKey), ("p", position)).ConfigureAwait(false)) == 0)
            return new ResultReport(ResultOutcome.NotPlacedYet, 0);
        if (position != 4 && position != place)
            return new ResultReport(ResultOutcome.PlaceDiffers, 0);
        if (position == 1 && await ExecAsync(c, tx, "UPDATE room_places SET paid = 1 WHERE room_key = @k AND user_id = @u AND place = 1 AND paid = 0",
                ("k", roomKey), ("u", user)).ConfigureAwait(false) != 1)
            return new ResultReport(ResultOutcome.AlreadyPaid, 0);
        long entryId, stake;
        // Only the entry the room service took for this match counts: a report cannot stand in for it.
        var find = Command(c, tx, "SELECT id, stake FROM entries WHERE user_id = @u AND room_key = @k AND resulted_at IS NULL ORDER BY id DESC LIMIT 1",
            ("u", id), ("k", roomKey));
        await using (var r = await find.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await r.ReadAsync().ConfigureAwait(false))
                return new ResultReport(ResultOutcome.NoOpenEntry, 0);
            entryId = Long(r, 0);
            stake = Long(r, 1);
        }
        var payout = position == 1 ? TableList.FirstPlacePay(Math.Min(stake, tableStake), bonusPercent) : 0;
        var closed = await ExecAsync(c, tx, """
            UPDATE entries SET resulted_at = @now, position = @p, game_id = @g, payout = @pay, room_id = @r
            WHERE id = @e AND resulted_at IS NULL
            """, ("now", now), ("p", position), ("g", gameId), ("pay", payout), ("r", roomId), ("e", entryId)).ConfigureAwait(false);
        if (closed != 1)
            return new ResultReport(ResultOutcome.NoOpenEntry, 0);
        if (payout > 0)
        {
            var paid = await ExecAsync(c, tx, "UPDATE accounts SET balance = balance + @pay WHERE id = @u AND balance + @pay <= @max",
                ("pay", payout), ("u", id), ("max", maxBalance)).ConfigureAwait(false);
            if (paid != 1)
                return new ResultReport(ResultOutcome.BalanceLimit, 0);
            await LedgerAsync(c, tx, id, payout, LedgerKind.Prize, roomKey, null, now).ConfigureAwait(false);
        }
        await tx.CommitAsync().ConfigureAwait(false);
        return new ResultReport(ResultOutcome.Recorded, payout);
    }

    /// <summary>
    /// A refereed match begins in the room: every person's entry is taken (an entry row and its ledger rows, once
    /// per <paramref name="matchId"/> and player) and its players are recorded at place 0, replacing the record of an
    /// earlier match there; all in one transaction. When a person's balance does not cover the stake nothing is taken
    /// from anyone and those people are answered.
    /// </summary>
    public async Task<IReadOnlyList<string>> BeginRoomAsync(string roomKey, string roomId, string matchId, long stake,
        IEnumerable<(string UserId, int Place, bool Person)> players, long now)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
        var seated = players.ToList();
        var unpaid = new List<string>();
        foreach (var (user, _, person) in seated)
        {
            if (!person)
                continue;
            // A person who is no account of this server has no balance to pay from.
            if (!long.TryParse(user, NumberStyles.None, CultureInfo.InvariantCulture, out var account))
            {
                if (stake > 0)
                    unpaid.Add(user);
                continue;
            }
            if (stake > 0 && !await LedgerAsync(c, tx, account, -stake, LedgerKind.Entry, roomKey, "entry:" + matchId + ":" + user, now).ConfigureAwait(false))
                continue;
            if (stake > 0 && await DebitAsync(c, tx, account, stake).ConfigureAwait(false) is null)
            {
                unpaid.Add(user);
                continue;
            }
            await ExecAsync(c, tx, "INSERT INTO entries (user_id, room_id, room_key, stake, created_at) VALUES (@u, @r, @k, @s, @now)",
                ("u", account), ("r", roomId), ("k", roomKey), ("s", stake), ("now", now)).ConfigureAwait(false);
        }
        if (unpaid.Count > 0)
            return unpaid;
        await ExecAsync(c, tx, "DELETE FROM room_places WHERE room_key = @k", ("k", roomKey)).ConfigureAwait(false);
        foreach (var (user, place, _) in seated)
            await ExecAsync(c, tx, "INSERT INTO room_places (room_key, room_id, user_id, place, stake, recorded_at) VALUES (@k, @r, @u, @p, @s, @now)",
                ("k", roomKey), ("r", roomId), ("u", user), ("p", place), ("s", stake), ("now", now)).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return [];
    }

    /// <summary>The referee's places of the room's match; a row already paid keeps its place.</summary>
    public async Task RecordRoomPlacesAsync(string roomKey, IEnumerable<(string UserId, int Place)> places, long now)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
        foreach (var (user, place) in places)
            await ExecAsync(c, tx, "UPDATE room_places SET place = @p, recorded_at = @now WHERE room_key = @k AND user_id = @u AND paid = 0",
                ("k", roomKey), ("u", user), ("p", place), ("now", now)).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>The referee's record of a room: each player's place, in no particular order.</summary>
    public async Task<IReadOnlyList<(string UserId, int Place)>> RoomPlacesAsync(string roomId)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var rows = new List<(string, int)>();
        var q = Command(c, null, "SELECT user_id, place FROM room_places WHERE room_id = @r", ("r", roomId));
        await using var r = await q.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
            rows.Add((r.GetString(0), (int)Long(r, 1)));
        return rows;
    }

    public async Task<(long Joined, long Won)> GameInfoAsync(long id)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var cmd = Command(c, null,
            "SELECT COUNT(*), COALESCE(SUM(CASE WHEN position = 1 THEN 1 ELSE 0 END), 0) FROM entries WHERE user_id = @u", ("u", id));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        await r.ReadAsync().ConfigureAwait(false);
        return (Long(r, 0), Long(r, 1));
    }

    public async Task<List<LeaderboardRow>> LeaderboardAsync(long since, int limit)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var cmd = Command(c, null, """
            SELECT a.id, a.name, CAST(SUM(e.payout) AS BIGINT) AS total
            FROM entries e JOIN accounts a ON a.id = e.user_id
            WHERE e.position = 1 AND e.payout > 0 AND e.resulted_at >= @since
            GROUP BY a.id, a.name
            ORDER BY total DESC, a.id
            LIMIT @n
            """, ("since", since), ("n", limit));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<LeaderboardRow>();
        while (await r.ReadAsync().ConfigureAwait(false))
            rows.Add(new LeaderboardRow(Long(r, 0), r.GetString(1), Long(r, 2)));
        return rows;
    }

    // ---- rooms

    /// <summary>Registers a tournament room under a fresh unique code.</summary>
    public async Task<string> CreateRoomAsync(long userId, string name, long amount, int type, long now)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        for (var attempt = 0; attempt < 16; attempt++)
        {
            var code = Codes.RoomCode();
            var n = await ExecAsync(c, null, """
                INSERT INTO rooms (room_id, user_id, name, amount, type, created_at) VALUES (@r, @u, @name, @a, @t, @now)
                ON CONFLICT DO NOTHING
                """, ("r", code), ("u", userId), ("name", name), ("a", amount), ("t", type), ("now", now)).ConfigureAwait(false);
            if (n == 1)
                return code;
        }
        throw new InvalidOperationException("Could not draw a free room code.");
    }

    public async Task<TournamentRoom?> GetRoomAsync(string roomId, long createdSince)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var cmd = Command(c, null, "SELECT room_id, user_id, name, amount, type FROM rooms WHERE room_id = @r AND created_at >= @since",
            ("r", roomId), ("since", createdSince));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false)
            ? new TournamentRoom(r.GetString(0), Long(r, 1), r.GetString(2), Long(r, 3), (int)Long(r, 4))
            : null;
    }

    // ---- deposits

    /// <summary>
    /// Stores a new deposit link (by its token's hash) in place of the account's unused ones, and removes expired
    /// unused links of everyone through the index of pending links.
    /// </summary>
    public async Task CreateDepositLinkAsync(string tokenHash, long userId, long amount, long now, long expiredBefore)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
        await ExecAsync(c, tx, "DELETE FROM deposits WHERE confirmed_at IS NULL AND created_at < @old", ("old", expiredBefore)).ConfigureAwait(false);
        await ExecAsync(c, tx, "DELETE FROM deposits WHERE user_id = @u AND confirmed_at IS NULL", ("u", userId)).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO deposits (token_hash, user_id, amount, created_at) VALUES (@t, @u, @a, @now)",
            ("t", tokenHash), ("u", userId), ("a", amount), ("now", now)).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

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
    public async Task<ConfirmedDeposit?> ConfirmDepositAsync(string tokenHash, long createdSince, long daySince, long dailyLimit, long maxBalance, long now)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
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
        await tx.CommitAsync().ConfigureAwait(false);
        return new ConfirmedDeposit(userId, amount, ToLong(balance));
    }

    // ---- plumbing

    private static async Task<long> BalanceAsync(StoreSession c, DbTransaction? tx, long id) =>
        ToLong(await ScalarAsync(c, tx, "SELECT balance FROM accounts WHERE id = @id", ("id", id)).ConfigureAwait(false) ?? 0L);

    /// <summary>A new account's opening balance as its first ledger row; commits the account.</summary>
    private static async Task<long> OpenedAsync(StoreSession c, DbTransaction tx, long id, long balance, long now)
    {
        await OpeningRowAsync(c, tx, id, balance, now).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return id;
    }

    /// <summary>A new account's opening balance as its first ledger row, in the account's own transaction.</summary>
    private static async Task OpeningRowAsync(StoreSession c, DbTransaction tx, long id, long balance, long now)
    {
        if (balance != 0)
            await LedgerAsync(c, tx, id, balance, LedgerKind.Opening, null, null, now).ConfigureAwait(false);
    }

    private static async Task<long?> DebitAsync(StoreSession c, DbTransaction? tx, long id, long amount)
    {
        var v = await ScalarAsync(c, tx, "UPDATE accounts SET balance = balance - @a WHERE id = @id AND balance >= @a RETURNING balance",
            ("a", amount), ("id", id)).ConfigureAwait(false);
        return v is null ? null : ToLong(v);
    }

    /// <summary>One write statement on its own session.</summary>
    private async Task<int> ExecAsync(string sql, params (string Name, object? Value)[] args)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        return await ExecAsync(c, null, sql, args).ConfigureAwait(false);
    }

    private static async Task<int> ExecAsync(StoreSession c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args) =>
        await Command(c, tx, sql, args).ExecuteNonQueryAsync().ConfigureAwait(false);

    private static async Task<object?> ScalarAsync(StoreSession c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var v = await Command(c, tx, sql, args).ExecuteScalarAsync().ConfigureAwait(false);
        return v is DBNull ? null : v;
    }

    private static DbCommand Command(StoreSession c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.Command(sql);
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            if (value is null)
                p.DbType = System.Data.DbType.String;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static long Long(DbDataReader r, int i) => ToLong(r.GetValue(i));

    /// <summary>A number the database returned, whatever integer type its driver chose.</summary>
    private static long ToLong(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    private static int ToInt(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    private static string Text(DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
}
