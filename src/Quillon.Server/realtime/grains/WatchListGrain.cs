/*
 * Keeps, in memory, the matches that can be watched, and an index from each player to the room of
 * their match. Put adds or refreshes a match and Remove takes it out; both go through Drop, which
 * keeps the matches, the index and the cached sorted list in step. Put, Page and MatchOf first
 * call Prune, which forgets matches that have stopped refreshing.
 */
using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.Referee;
using Quillon.Server.Realtime.Spectators;

namespace Quillon.Server.Realtime.Grains;

[KeepAlive]
public sealed class WatchListGrain(IOptions<SpectatorOptions> options, TimeProvider time) : Grain, IWatchListGrain
{
    /// <summary>A room that has not told the list about its match for this long has gone (its rooms refresh far more often).</summary>
    public static readonly TimeSpan Forgotten = TimeSpan.FromMinutes(3);

    /// <summary>
    /// An entry with Listed false is absent from the pages, but MatchOf still finds it and it
    /// counts towards the size limit.
    /// </summary>
    private sealed record Entry(WatchListing Match, bool Listed, DateTimeOffset Refreshed);

    private readonly Dictionary<string, Entry> _matches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _roomOf = new(StringComparer.Ordinal);
    /// <summary>
    /// Sorted result for Page, newest match first; null after a change, and built again by the next
    /// Page.
    /// </summary>
    private WatchListing[]? _listed;
    private DateTimeOffset _prunedAt;

    public Task Put(WatchListing match, bool listed)
    {
        Prune();
        if (!_matches.ContainsKey(match.Name) && _matches.Count >= options.Value.MaxWatchList)
            Drop(Crowding());
        // Dropping the previous entry first clears the index for players who are no longer in the
        // match.
        Drop(match.Name);
        _matches[match.Name] = new Entry(match, listed, time.GetUtcNow());
        foreach (var player in match.Players)
            _roomOf[player] = match.Name;
        _listed = null;
        return Task.CompletedTask;
    }

    public Task Remove(string name, long startedAtMs)
    {
        // The start time must agree, so a late removal of an earlier match leaves a newer one in
        // the same room alone.
        if (_matches.TryGetValue(name, out var entry) && entry.Match.StartedAtMs == startedAtMs)
            Drop(name);
        return Task.CompletedTask;
    }

    public Task<WatchPage> Page(int page, int pageSize)
    {
        Prune();
        _listed ??= [.. _matches.Values.Where(e => e.Listed).Select(e => e.Match).OrderByDescending(m => m.StartedAtMs).ThenBy(m => m.Name, StringComparer.Ordinal)];
        // Rounds up: 41 matches at 20 a page give (41 + 19) / 20 = 3 pages. An empty list still
        // has one page.
        int pages = Math.Max(1, (_listed.Length + pageSize - 1) / pageSize);
        page = Math.Clamp(page, 0, pages - 1);
        return Task.FromResult(new WatchPage
        {
            Page = page,
            PageCount = pages,
            Total = _listed.Length,
            Matches = [.. _listed.Skip(page * pageSize).Take(pageSize)],
        });
    }

    public Task<string?> MatchOf(string userId)
    {
        Prune();
        return Task.FromResult(_roomOf.GetValueOrDefault(userId));
    }

    /// <summary>When the list is full: the oldest match of the person who plays in the most of them, so no account's matches crowd out another's.</summary>
    private string Crowding()
    {
        var most = _matches.Values
            .SelectMany(e => e.Match.Players.Where(p => !MatchReferee.IsBot(p)).Select(p => (Player: p, Entry: e)))
            .GroupBy(x => x.Player, StringComparer.Ordinal)
            .MaxBy(g => g.Count());
        // With only bots playing there is no group, so the oldest of all matches goes.
        var oldest = most?.Select(x => x.Entry) ?? _matches.Values;
        return oldest.MinBy(e => e.Match.StartedAtMs)!.Match.Name;
    }

    private void Drop(string name)
    {
        if (!_matches.Remove(name, out var entry))
            return;
        // A player may since have been indexed to another room; that newer link is kept.
        foreach (var player in entry.Match.Players)
            if (_roomOf.TryGetValue(player, out var room) && room == name)
                _roomOf.Remove(player);
        _listed = null;
    }

    private void Prune()
    {
        var now = time.GetUtcNow();
        // Scans at most once a second, however often the list is called.
        if (now - _prunedAt < TimeSpan.FromSeconds(1))
            return;
        _prunedAt = now;
        var before = now - Forgotten;
        foreach (var (name, entry) in _matches.ToArray())
            if (entry.Refreshed < before)
                Drop(name);
    }
}
