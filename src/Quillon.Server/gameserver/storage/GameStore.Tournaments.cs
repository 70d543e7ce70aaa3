/*
 * Stores rooms under drawn codes and finds them again by code. Creation lets the insert itself
 * decide whether a code is free, inside one write transaction. Lookup is a plain read that leaves
 * out rooms older than the caller's cutoff.
 */
namespace Quillon.Server.GameServer.Storage;

/// <summary>Tournament and private rooms registered under a code.</summary>
public sealed partial class GameStore
{
    /// <summary>Registers a tournament room under a fresh unique code.</summary>
    public Task<string> CreateRoomAsync(long userId, string name, long amount, int type, long now) =>
        WriteAsync(async (c, tx) =>
    {
        for (var attempt = 0; attempt < 16; attempt++)
        {
            var code = Codes.RoomCode();
            var n = await ExecAsync(c, tx, """
                INSERT INTO rooms (room_id, user_id, name, amount, type, created_at) VALUES (@r, @u, @name, @a, @t, @now)
                ON CONFLICT DO NOTHING
                """, ("r", code), ("u", userId), ("name", name), ("a", amount), ("t", type), ("now", now)).ConfigureAwait(false);
            // A taken code inserts 0 rows instead of failing, so the loop draws another.
            if (n == 1)
                return code;
        }
        // Throwing leaves WriteAsync before its commit, so the transaction rolls back.
        throw new InvalidOperationException("Could not draw a free room code.");
    });

    /// <summary>
    /// The cutoff is inclusive: with createdSince 1000, a room created at 1000 is found, one at 999
    /// gives null, just like an unknown code.
    /// </summary>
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
}
