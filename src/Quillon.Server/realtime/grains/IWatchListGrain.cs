namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// The running matches of one game version (keyed by the version) that spectators may find: public ones for the
/// Watch list, unlisted and private ones only by a player's id (for a friend, who may watch an unlisted one). Rooms tell it about their match as it starts and
/// every little while after; one that stops telling drops out.
/// </summary>
public interface IWatchListGrain : IGrainWithStringKey
{
    /// <summary>Adds or refreshes a room's running match; <paramref name="listed"/>: public (on the list), else found only through its players.</summary>
    [Orleans.Concurrency.OneWay]
    Task Put(WatchListing match, bool listed);

    [Orleans.Concurrency.OneWay]
    Task Remove(string name, long startedAtMs);

    /// <summary>One page of the public matches, newest first (a page past the last is the last).</summary>
    Task<WatchPage> Page(int page, int pageSize);

    /// <summary>The room of the running match <paramref name="userId"/> plays in, listed or not, or null.</summary>
    Task<string?> MatchOf(string userId);
}
