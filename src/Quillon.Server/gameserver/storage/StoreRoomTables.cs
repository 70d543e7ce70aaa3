/*
 * Answers two questions about a room's stake from the store and the table list: whether the room
 * may use that stake, where null means yes and a text is the refusal, and whether an account's
 * balance is below it.
 */
using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.GameServer.Storage;

/// <summary>A room's stake checked against the table list and against the amount its code was registered with.</summary>
public sealed class StoreRoomTables(GameStore store, TableList tables, IOptions<GameServerOptions> options, TimeProvider time) : IRoomTables
{
    public async Task<string?> RefuseAsync(string roomName, long stake)
    {
        if (stake < 0)
            return "A table's entry is not negative";
        var since = time.GetUtcNow().Subtract(options.Value.RoomCodeLifetime).ToUnixTimeSeconds();
        // A registration that is found decides alone: registered at 500, a room passes with 500
        // even if no table lists it, and is refused with 0.
        if (Fields.RoomId(roomName) && await store.GetRoomAsync(roomName, since).ConfigureAwait(false) is { } registered)
            return registered.Amount == stake ? null : $"This room was registered with an entry of {registered.Amount}, not {stake}";
        return stake == 0 || tables.Allows(stake) ? null : $"No table takes an entry of {stake}";
    }

    /// <summary>
    /// An invalid user id or a missing account also gives false, so false does not prove the
    /// balance covers the stake.
    /// </summary>
    public async Task<bool> IsShortAsync(string userId, long stake) =>
        Fields.UserId(userId, out var id) && await store.GetAccountAsync(id).ConfigureAwait(false) is { } account && account.Balance < stake;
}
