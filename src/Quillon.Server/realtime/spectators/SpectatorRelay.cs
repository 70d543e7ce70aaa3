using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.Grains;
using Quillon.Server.Realtime.MatchLog;

namespace Quillon.Server.Realtime.Spectators;

/// <summary>
/// This instance's side of the spectators: each watched room's spectators here (<see cref="WatchedRoom"/>), the
/// checks before a watch (the account's bound across the cluster, friendship for an unlisted room), the match log
/// read a spectator starts and catches up from, and every second the spectators that stayed behind and the leases
/// of the watches (at the rooms and at the accounts' admission grains).
/// </summary>
public sealed class SpectatorRelay : BackgroundService
{
    public const string ListMethod = "WatchList";
    public const string WatchingMethod = "Watching";
    public const string TurnMethod = "Watch";
    public const string EndedMethod = "WatchEnded";
    /// <summary>The admission group of an account's watches.</summary>
    public const string WatchGroup = "watch";

    internal const string OverText = "The match is over";
    internal const string GoneText = "The match can no longer be watched";

    private readonly Dictionary<string, WatchedRoom> _rooms = new(StringComparer.Ordinal);
    private readonly IGrainFactory _grains;
    private readonly SpectatorOptions _options;
    private readonly RealtimeOptions _realtime;
    private readonly IServiceProvider _services;
    private readonly TimeProvider _time;
    private readonly ILogger<SpectatorRelay> _log;

    public SpectatorRelay(IGrainFactory grains, IOptions<SpectatorOptions> options, IOptions<RealtimeOptions> realtime, IServiceProvider services, TimeProvider time,
        ILogger<SpectatorRelay> log)
    {
        _grains = grains;
        _options = options.Value;
        _realtime = realtime.Value;
        _services = services;
        _time = time;
        _log = log;
    }

    internal DateTimeOffset Now => _time.GetUtcNow();
    internal int LagMessages => _options.LagMessages;

    internal Task<WatchPage> Page(string version, int page) => _grains.GetGrain<IWatchListGrain>(version).Page(page, _options.WatchListPageSize);

    /// <summary>
    /// Asks the room to take <paramref name="watcher"/>; once it has, the spectator's first "Watching" comes from the
    /// log. The answer is the room's (its match not included) or a refusal.
    /// </summary>
    internal async Task<WatchResult> Watch(Watcher watcher, string version, string name, bool friendChecked)
    {
        var account = _grains.Account(watcher.UserId);
        if (await account.TryHold(watcher.Session, WatchGroup, _options.MaxRoomsPerAccount, null, _realtime.ConnectionLease) != AdmissionRefusal.None)
            return WatchResult.Failed(WatchError.TooManyWatched, $"This account already watches {_options.MaxRoomsPerAccount} matches");
        var room = Enter(version + "/" + name);
        try
        {
            var member = new SpectatorMember { UserId = watcher.UserId, SessionId = watcher.Session, Relay = room.Reference };
            var answer = await room.Grain.Watch(member, friendChecked);
            if (answer.Error == WatchError.FriendsOnly && answer.Room is { } unlisted && await IsFriendOfAPlayer(watcher.UserId, unlisted.Players))
                answer = await room.Grain.Watch(member, true);
            if (answer.Error != WatchError.None)
            {
                watcher.Finish();
                _ = Release(account, watcher.Session);
                return WatchResult.Failed(answer.Error, answer.Message);
            }
            room.Add(watcher, answer);
            if (watcher.Finished)
            {
                // The connection closed while the room was asked: the room lets the watch go too.
                room.Remove(watcher);
                _ = Unwatch(room.Grain, watcher.Session);
            }
            return answer;
        }
        catch
        {
            watcher.Finish();
            _ = Release(account, watcher.Session);
            throw;
        }
        finally
        {
            Leave(room);
        }
    }

    /// <summary>Watches the match <paramref name="friend"/> plays in, when that user is a friend of the watcher's and plays in one that is not private.</summary>
    internal async Task<WatchResult> WatchFriend(Watcher watcher, string version, string friend)
    {
        if (_services.GetService<IFriendships>() is not { } friendships || !await friendships.AreFriendsAsync(watcher.UserId, friend, CancellationToken.None))
            return WatchResult.Failed(WatchError.NoFriendMatch);
        if (await _grains.GetGrain<IWatchListGrain>(version).MatchOf(friend) is not { } name)
            return WatchResult.Failed(WatchError.NoFriendMatch);
        return await Watch(watcher, version, name, friendChecked: true);
    }

    /// <summary>The spectator stops watching (its call, or its connection closed).</summary>
    internal void Stop(Watcher watcher)
    {
        if (watcher.Room is { } room)
            room.Remove(watcher);
        Ended(watcher, null);
    }

    /// <summary>The watch is over: the room and the account let it go; <paramref name="why"/>, when given, is pushed to the spectator.</summary>
    internal void Ended(Watcher watcher, string? why)
    {
        if (!watcher.Finish())
            return;
        if (why != null)
            watcher.Outbox.Post(EndedMethod, why);
        if (watcher.Room is { } room)
            _ = Unwatch(room.Grain, watcher.Session);
        _ = Release(_grains.Account(watcher.UserId), watcher.Session);
    }

    /// <summary>The match of the room's open log as its latest turn began; null when no match of the room is running.</summary>
    internal async Task<(MatchState State, long Turn)?> ReadTurnStart(string roomKey)
    {
        if (_services.GetService<IMatchLog>() is not { } log || _services.GetService<SeedSeal>() is not { } seal)
            return null;
        int max = _services.GetService<IOptions<MatchLogOptions>>()?.Value.MaxEventsPerMatch ?? new MatchLogOptions().MaxEventsPerMatch;
        return await log.OpenAsync(roomKey, max).ConfigureAwait(false) is { } logged ? MatchLogTurns.TurnStart(logged, max, seal, roomKey) : null;
    }

    internal void CatchUpFailed(string roomKey, Exception e)
    {
        if (_log.IsEnabled(LogLevel.Warning))
            _log.LogWarning("Spectators of {Room} could not catch up from the match log: {Error}", roomKey, e.Message);
    }

    private async Task<bool> IsFriendOfAPlayer(string user, PlayerInfo[] players)
    {
        if (_services.GetService<IFriendships>() is not { } friendships)
            return false;
        foreach (var player in players)
            if (player.UserId != user && await friendships.AreFriendsAsync(user, player.UserId, CancellationToken.None))
                return true;
        return false;
    }

    private WatchedRoom Enter(string key)
    {
        lock (_rooms)
        {
            if (!_rooms.TryGetValue(key, out var room))
                _rooms[key] = room = new WatchedRoom(key, _grains, this);
            room.Joining++;
            return room;
        }
    }

    private void Leave(WatchedRoom room)
    {
        lock (_rooms)
            room.Joining--;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1), _time);
        var renewEvery = _realtime.ConnectionLease / 3;
        var renewedAt = _time.GetUtcNow();
        Task renewing = Task.CompletedTask;
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            var now = _time.GetUtcNow();
            foreach (var room in Rooms())
                room.Tick(now, _options.StallTimeout);
            // A room or admission grain that cannot be reached must not hold up the stall checks.
            if (now - renewedAt >= renewEvery && renewing.IsCompleted)
            {
                renewedAt = now;
                renewing = Renew();
            }
        }
    }

    /// <summary>The rooms with spectators here; rooms nobody watches any more are let go.</summary>
    private WatchedRoom[] Rooms()
    {
        lock (_rooms)
        {
            foreach (var (key, room) in _rooms.ToArray())
            {
                if (room.Joining > 0 || room.Watchers.Length > 0)
                    continue;
                _rooms.Remove(key);
                _grains.DeleteObjectReference<IRoomSpectators>(room.Reference);
            }
            return [.. _rooms.Values];
        }
    }

    /// <summary>Renews every watch at its room (a watch the room no longer holds ends) and at its account.</summary>
    private async Task Renew()
    {
        var held = new List<Watcher>();
        foreach (var room in Rooms())
        {
            var watchers = room.Watchers;
            if (watchers.Length == 0)
                continue;
            try
            {
                var unknown = (await room.Grain.TouchSpectators(room.Reference, [.. watchers.Select(w => w.Session)])).ToHashSet();
                foreach (var watcher in watchers)
                {
                    if (!unknown.Contains(watcher.Session))
                        held.Add(watcher);
                    else if (room.Remove(watcher))
                        Ended(watcher, GoneText);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                held.AddRange(watchers);
                if (_log.IsEnabled(LogLevel.Warning))
                    _log.LogWarning("Spectators of {Room} not renewed: {Error}", room.Key, e.Message);
            }
        }
        foreach (var account in held.GroupBy(w => w.UserId, StringComparer.Ordinal))
        {
            try { await _grains.Account(account.Key).Shard.Renew([.. account.Select(w => w.Session)], _realtime.ConnectionLease); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (_log.IsEnabled(LogLevel.Warning))
                    _log.LogWarning("Watches of {User} not renewed: {Error}", account.Key, e.Message);
            }
        }
    }

    private async Task Unwatch(IRoomGrain room, Guid session)
    {
        try { await room.Unwatch(session); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The room's lease on the spectator runs out instead.
            if (_log.IsEnabled(LogLevel.Debug))
                _log.LogDebug("Unwatch failed: {Error}", e.Message);
        }
    }

    private async Task Release(AdmissionCounter account, Guid session)
    {
        try { await account.Release(session); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The lease runs out instead.
            if (_log.IsEnabled(LogLevel.Debug))
                _log.LogDebug("Watch release failed: {Error}", e.Message);
        }
    }
}
