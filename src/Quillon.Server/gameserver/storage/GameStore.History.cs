namespace Quillon.Server.GameServer.Storage;

/// <summary>A player's past room matches and one match's log for replay, from what the server itself recorded.</summary>
public sealed partial class GameStore
{
    /// <summary>Most matches one history lists.</summary>
    public const int HistoryLength = 50;

    /// <summary>
    /// The player's latest <see cref="HistoryLength"/> room matches, newest first, in one query: the entry the room
    /// took and what it paid (from the entries), each person of the match with name and picture (the entries the
    /// room took in the same transaction) and place (the referee's record while it is the room's latest match; an
    /// earlier match of the same room keeps only the places its results closed), and the match's log when kept.
    /// </summary>
    public async Task<IReadOnlyList<HistoryMatch>> HistoryAsync(long userId)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        // A room's entries are taken in one transaction just before its log begins: the match's log is the room's
        // first one begun from then on.
        var q = Command(c, null, """
            WITH mine AS (
                SELECT e.id, e.room_key, e.room_id, e.stake, e.payout, e.game_id, e.created_at,
                    (SELECT MIN(l.id) FROM match_logs l WHERE l.room_key = e.room_key AND l.started_at >= e.created_at - 5) AS log_id
                FROM entries e
                WHERE e.user_id = @u AND e.room_key IS NOT NULL
                ORDER BY e.created_at DESC, e.id DESC
                LIMIT @n
            )
            SELECT m.id, m.room_id, m.stake, m.payout, m.game_id, m.created_at, m.log_id, l.header, l.ended_at,
                pe.user_id, a.name, a.avatar, pe.position,
                (SELECT p.place FROM room_places p
                 WHERE p.room_key = m.room_key AND p.user_id = CAST(pe.user_id AS TEXT)
                   AND NOT EXISTS (SELECT 1 FROM match_logs n WHERE n.room_key = m.room_key AND n.id > COALESCE(m.log_id, 0)))
            FROM mine m
            LEFT JOIN match_logs l ON l.id = m.log_id
            JOIN entries pe ON pe.room_key = m.room_key AND pe.created_at = m.created_at
            LEFT JOIN accounts a ON a.id = pe.user_id
            ORDER BY m.created_at DESC, m.id DESC, pe.id
            """, ("u", userId), ("n", HistoryLength));
        var matches = new List<HistoryMatch>();
        await using var r = await q.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            var entry = Long(r, 0);
            if (matches.Count == 0 || matches[^1].EntryId != entry)
                matches.Add(new HistoryMatch(entry, r.IsDBNull(1) ? "" : r.GetString(1), Long(r, 2), Long(r, 3), !r.IsDBNull(4) && r.GetString(4) == VoidGame, Long(r, 5),
                    r.IsDBNull(6) ? null : Long(r, 6), r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : Long(r, 8), []));
            var place = r.IsDBNull(13) ? (r.IsDBNull(12) ? 0 : (int)Long(r, 12)) : (int)Long(r, 13);
            matches[^1].Players.Add(new HistoryPlayer(Long(r, 9), r.IsDBNull(10) ? "" : r.GetString(10), r.IsDBNull(11) ? "" : r.GetString(11), place));
        }
        return matches;
    }

    /// <summary>One match's log, its header and at most <paramref name="maxEvents"/> + 1 events in order, in one query; null when not kept.</summary>
    public async Task<KeptMatchLog?> MatchLogAsync(long logId, int maxEvents)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var q = Command(c, null, """
            SELECT l.room_key, l.header, l.started_at, l.ended_at, e.seq, e.at, e.body
            FROM match_logs l LEFT JOIN match_log_events e ON e.log_id = l.id
            WHERE l.id = @l
            ORDER BY e.seq
            LIMIT @n
            """, ("l", logId), ("n", maxEvents + 1));
        await using var r = await q.ExecuteReaderAsync().ConfigureAwait(false);
        KeptMatchLog? log = null;
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            log ??= new KeptMatchLog(logId, r.GetString(0), r.GetString(1), Long(r, 2), r.IsDBNull(3) ? null : Long(r, 3), []);
            if (!r.IsDBNull(4))
                log.Events.Add(new Realtime.MatchLog.LoggedEvent(ToInt(r.GetValue(4)), Long(r, 5), r.GetString(6)));
        }
        return log;
    }
}

/// <param name="Paid">the prize paid</param>
/// <param name="Refunded">the match was called off and the stake paid back</param>
/// <param name="LogId">the match's log, when it was kept</param>
/// <param name="EndedAt">when the log ended (unix seconds); null while the match runs</param>
public sealed record HistoryMatch(long EntryId, string RoomId, long Stake, long Paid, bool Refunded, long StartedAt, long? LogId, string? Header, long? EndedAt,
    List<HistoryPlayer> Players);

/// <param name="Place">1 to 4; 0 when not placed or no longer known</param>
public sealed record HistoryPlayer(long UserId, string Name, string Avatar, int Place);

/// <summary>A match's log as kept: the room, its header, begin and end (unix seconds) and events.</summary>
public sealed record KeptMatchLog(long Id, string RoomKey, string Header, long StartedAt, long? EndedAt, List<Realtime.MatchLog.LoggedEvent> Events);
