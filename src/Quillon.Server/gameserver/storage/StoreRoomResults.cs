using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.GameServer.Storage;

/// <summary>
/// The room referee's entries and places, written into the game server's database. Each write is one transaction
/// that may be repeated; a failed one is tried again at once a few times (a pooled connection that went stale
/// fails once and is replaced), and only then is the failure the caller's.
/// </summary>
public sealed class StoreRoomResults(GameStore store, TimeProvider time) : IRoomResults
{
    /// <summary>Tries of one write before it fails to the caller.</summary>
    public const int Tries = 3;

    public Task<IReadOnlyList<string>> BeginAsync(string roomKey, string roomId, string matchId, long stake, IReadOnlyList<PlaceRecord> players) =>
        Repeated(() => store.BeginRoomAsync(roomKey, roomId, matchId, stake, players.Select(p => (p.UserId, p.Place, !MatchReferee.IsBot(p.UserId))), time.GetUtcNow().ToUnixTimeSeconds()));

    public Task RecordAsync(string roomKey, IReadOnlyList<PlaceRecord> places) =>
        Repeated(async () =>
        {
            await store.RecordRoomPlacesAsync(roomKey, places.Select(p => (p.UserId, p.Place)), time.GetUtcNow().ToUnixTimeSeconds()).ConfigureAwait(false);
            return true;
        });

    public Task VoidAsync(string roomKey) =>
        Repeated(async () =>
        {
            await store.VoidRoomAsync(roomKey, time.GetUtcNow().ToUnixTimeSeconds()).ConfigureAwait(false);
            return true;
        });

    /// <summary>Runs <paramref name="write"/> until it returns, at most <see cref="Tries"/> times while the database fails it.</summary>
    internal static async Task<T> Repeated<T>(Func<Task<T>> write)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return await write().ConfigureAwait(false); }
            catch (System.Data.Common.DbException) when (attempt < Tries) { }
        }
    }
}
