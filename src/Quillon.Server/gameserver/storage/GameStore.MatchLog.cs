using Quillon.Server.Realtime.MatchLog;

namespace Quillon.Server.GameServer.Storage;

/// <summary>The match log: a row per refereed match and a short row per event it accepted; finished matches pruned by age.</summary>
public sealed partial class GameStore
{
    /// <summary>Ends the room's open log, if any, and begins a new one; answers its id.</summary>
    public Task<long> BeginMatchLogAsync(string roomKey, string header, long now) =>
        provider.WriteCommittedAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx, "UPDATE match_logs SET ended_at = @now WHERE room_key = @k AND ended_at IS NULL", ("now", now), ("k", roomKey)).ConfigureAwait(false);
            return ToLong(await ScalarAsync(c, tx, "INSERT INTO match_logs (room_key, header, started_at) VALUES (@k, @h, @now) RETURNING id",
                ("k", roomKey), ("h", header), ("now", now)).ConfigureAwait(false));
        });

    /// <summary>Appends the events in one transaction; an event already there (a write repeated) is left as it is.</summary>
    public Task AppendMatchLogAsync(IReadOnlyList<MatchLogRow> rows) =>
        provider.WriteCommittedAsync(async (c, tx) =>
        {
            foreach (var row in rows)
                await ExecAsync(c, tx, "INSERT INTO match_log_events (log_id, seq, at, body) VALUES (@l, @s, @at, @b) ON CONFLICT DO NOTHING",
                    ("l", row.LogId), ("s", row.Seq), ("at", row.AtMs), ("b", row.Body)).ConfigureAwait(false);
            return true;
        });

    /// <summary>Ends the log; <paramref name="revealedHeader"/>, when given, replaces its header in the same write.</summary>
    public Task EndMatchLogAsync(long logId, long now, string? revealedHeader = null) =>
        provider.WriteCommittedAsync(async (c, tx) =>
            await ExecAsync(c, tx, "UPDATE match_logs SET ended_at = @now, header = COALESCE(@h, header) WHERE id = @id AND ended_at IS NULL",
                ("now", now), ("h", revealedHeader), ("id", logId)).ConfigureAwait(false));

    /// <summary>The room's latest log that was not ended, with its first <paramref name="maxEvents"/> + 1 events in order.</summary>
    public async Task<LoggedMatch?> OpenMatchLogAsync(string roomKey, int maxEvents)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        long id;
        string header;
        var q = Command(c, null, "SELECT id, header FROM match_logs WHERE room_key = @k AND ended_at IS NULL ORDER BY id DESC LIMIT 1", ("k", roomKey));
        await using (var r = await q.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await r.ReadAsync().ConfigureAwait(false))
                return null;
            id = Long(r, 0);
            header = r.GetString(1);
        }
        var events = new List<LoggedEvent>();
        var e = Command(c, null, "SELECT seq, at, body FROM match_log_events WHERE log_id = @l ORDER BY seq LIMIT @n", ("l", id), ("n", maxEvents + 1));
        await using (var r = await e.ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false))
                events.Add(new LoggedEvent(ToInt(r.GetValue(0)), Long(r, 1), r.GetString(2)));
        return new LoggedMatch(id, header, events);
    }

    /// <summary>Keys of rooms whose open log took its last event (or began) before <paramref name="before"/> (unix seconds).</summary>
    public async Task<IReadOnlyList<string>> QuietMatchLogsAsync(long before, int limit)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var q = Command(c, null, """
            SELECT room_key FROM match_logs l
            WHERE ended_at IS NULL AND started_at < @b
              AND started_at + COALESCE((SELECT MAX(at) FROM match_log_events e WHERE e.log_id = l.id), 0) / 1000 < @b
            ORDER BY id
            LIMIT @n
            """, ("b", before), ("n", limit));
        await using var r = await q.ExecuteReaderAsync().ConfigureAwait(false);
        var rooms = new List<string>();
        while (await r.ReadAsync().ConfigureAwait(false))
            rooms.Add(r.GetString(0));
        return rooms;
    }

    /// <summary>Deletes up to <paramref name="batch"/> of the logs that ended before <paramref name="before"/>, with their events; answers how many.</summary>
    public Task<int> PruneMatchLogsAsync(long before, int batch) =>
        provider.WriteCommittedAsync(async (c, tx) =>
        {
            var ids = new List<long>();
            var q = Command(c, tx, "SELECT id FROM match_logs WHERE ended_at IS NOT NULL AND ended_at < @b ORDER BY ended_at LIMIT @n", ("b", before), ("n", batch));
            await using (var r = await q.ExecuteReaderAsync().ConfigureAwait(false))
                while (await r.ReadAsync().ConfigureAwait(false))
                    ids.Add(Long(r, 0));
            foreach (var id in ids)
            {
                await ExecAsync(c, tx, "DELETE FROM match_log_events WHERE log_id = @l", ("l", id)).ConfigureAwait(false);
                await ExecAsync(c, tx, "DELETE FROM match_logs WHERE id = @l", ("l", id)).ConfigureAwait(false);
            }
            return ids.Count;
        });
}

/// <summary>One event row of the match log.</summary>
public readonly record struct MatchLogRow(long LogId, int Seq, long AtMs, string Body);
