using System.Globalization;

namespace Quillon.Server.GameServer.Storage;

/// <summary>Matches and rooms: entries, results against the referee's record of places, the players' records.</summary>
public sealed partial class GameStore
{
    /// <summary>
    /// The entry report. For a room it confirms the entry the room service took for the player's latest match
    /// there and debits nothing; without a room (a table no room referees) it debits the stake and opens an entry,
    /// once per <paramref name="requestId"/>: a repeated id debits nothing and answers the balance as it stands.
    /// </summary>
    public Task<EntryReport> RecordEntryAsync(long id, long stake, string? roomId, string? requestId, long now) =>
        WriteAsync(async (c, tx) =>
    {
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
        return new EntryReport(EntryOutcome.Taken, balance.Value);
    }, e => e.Outcome == EntryOutcome.Taken);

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
        return await WriteAsync(async (c, tx) =>
        {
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
            return new ResultReport(ResultOutcome.Recorded, payout);
        }, r => r.Outcome == ResultOutcome.Recorded).ConfigureAwait(false);
    }

    /// <summary>
    /// A refereed match begins in the room: every person's entry is taken (an entry row and its ledger rows, once
    /// per <paramref name="matchId"/> and player) and its players are recorded at place 0, replacing the record of an
    /// earlier match there; all in one transaction. When a person's balance does not cover the stake nothing is taken
    /// from anyone and those people are answered.
    /// </summary>
    public Task<IReadOnlyList<string>> BeginRoomAsync(string roomKey, string roomId, string matchId, long stake,
        IEnumerable<(string UserId, int Place, bool Person)> players, long now) =>
        WriteAsync<IReadOnlyList<string>>(async (c, tx) =>
    {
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
        return [];
    }, unpaid => unpaid.Count == 0);

    /// <summary>The referee's places of the room's match; a row already paid keeps its place.</summary>
    public Task RecordRoomPlacesAsync(string roomKey, IEnumerable<(string UserId, int Place)> places, long now) =>
        WriteAsync(async (c, tx) =>
    {
        foreach (var (user, place) in places)
            await ExecAsync(c, tx, "UPDATE room_places SET place = @p, recorded_at = @now WHERE room_key = @k AND user_id = @u AND paid = 0",
                ("k", roomKey), ("u", user), ("p", place), ("now", now)).ConfigureAwait(false);
    });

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
}
