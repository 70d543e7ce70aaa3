using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.GameServer.Storage;

/// <summary>The room referee's places, written into the game server's database.</summary>
public sealed class StoreRoomResults(GameStore store, TimeProvider time) : IRoomResults
{
    public Task<IReadOnlyList<string>> BeginAsync(string roomKey, string roomId, string matchId, long stake, IReadOnlyList<PlaceRecord> players) =>
        store.BeginRoomAsync(roomKey, roomId, matchId, stake, players.Select(p => (p.UserId, p.Place)), time.GetUtcNow().ToUnixTimeSeconds());

    public Task RecordAsync(string roomKey, IReadOnlyList<PlaceRecord> places) =>
        store.RecordRoomPlacesAsync(roomKey, places.Select(p => (p.UserId, p.Place)), time.GetUtcNow().ToUnixTimeSeconds());
}
