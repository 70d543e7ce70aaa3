namespace Quillon.Server.GameServer.Storage;

/// <summary>Matches called off: their entries paid back once, and the entries that have neither a result nor a refund.</summary>
public sealed partial class GameStore
{
    /// <summary>What a refunded entry's game id reads, so it is told apart from a played one.</summary>
    public const string VoidGame = "void";

    /// <summary>Most entries one entry check lists.</summary>
    public const int EntryCheckLimit = 100;

    /// <summary>
    /// Pays back every open entry of the room's match (a refund row per entry, its request id derived from the entry's
    /// id, so a repeated call refunds nothing twice), closes the entries and drops the room's places so no claim pays.
    /// Answers the number of entries refunded by this call.
    /// </summary>
    public Task<int> VoidRoomAsync(string roomKey, long now) =>
        WriteAsync(async (c, tx) =>
    {
        var open = new List<(long Entry, long User, long Stake)>();
        // Only this match's entries: each player's latest entry in the room. An earlier match of a room of the same
        // name may have left entries open (a loser who never reported); they were lost then and stay lost.
        var q = Command(c, tx, """
            SELECT e.id, e.user_id, e.stake FROM entries e
            WHERE e.room_key = @k AND e.resulted_at IS NULL
              AND CAST(e.user_id AS TEXT) IN (SELECT p.user_id FROM room_places p WHERE p.room_key = @k)
              AND e.id = (SELECT MAX(x.id) FROM entries x WHERE x.room_key = @k AND x.user_id = e.user_id)
            ORDER BY e.id
            """, ("k", roomKey));
        await using (var r = await q.ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false))
                open.Add((Long(r, 0), Long(r, 1), Long(r, 2)));
        var refunded = 0;
        foreach (var (entry, user, stake) in open)
        {
            await ExecAsync(c, tx, "UPDATE entries SET resulted_at = @now, position = 0, game_id = @g, payout = 0 WHERE id = @e",
                ("now", now), ("g", VoidGame), ("e", entry)).ConfigureAwait(false);
            // The player's own stake comes back whatever the balance cap: it was theirs before the match.
            if (stake <= 0 || !await LedgerAsync(c, tx, user, stake, LedgerKind.Refund, roomKey, RefundRequest(entry), now).ConfigureAwait(false))
                continue;
            await ExecAsync(c, tx, "UPDATE accounts SET balance = balance + @a WHERE id = @u", ("a", stake), ("u", user)).ConfigureAwait(false);
            refunded++;
        }
        await ExecAsync(c, tx, "DELETE FROM room_places WHERE room_key = @k", ("k", roomKey)).ConfigureAwait(false);
        return refunded;
    });

    /// <summary>The request id of an entry's refund.</summary>
    public static string RefundRequest(long entryId) => "refund:entry:" + entryId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Entries the room service took, made before <paramref name="before"/>, with neither a result nor a refund (at most <see cref="EntryCheckLimit"/>).</summary>
    public async Task<IReadOnlyList<OpenEntry>> OpenEntriesAsync(long before)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        var q = Command(c, null, """
            SELECT id, user_id, room_key, stake, created_at FROM entries
            WHERE room_key IS NOT NULL AND resulted_at IS NULL AND stake > 0 AND created_at < @before
            ORDER BY id
            LIMIT @n
            """, ("before", before), ("n", EntryCheckLimit));
        await using var r = await q.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<OpenEntry>();
        while (await r.ReadAsync().ConfigureAwait(false))
            rows.Add(new OpenEntry(Long(r, 0), Long(r, 1), r.GetString(2), Long(r, 3), Long(r, 4)));
        return rows;
    }
}

/// <summary>A room entry with neither a result nor a refund.</summary>
public sealed record OpenEntry(long Id, long UserId, string RoomKey, long Stake, long CreatedAt);
