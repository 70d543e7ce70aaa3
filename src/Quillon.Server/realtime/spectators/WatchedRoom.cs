using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime.Spectators;

/// <summary>
/// This instance's spectators of one room: the room sends each turn here once, and it is serialised once for all of
/// them. A spectator that is behind (its outbox holds too much, or a turn went missing) is not fed; once its outbox
/// has drained it catches up from the match log, one read shared by every spectator here that is behind.
/// </summary>
internal sealed class WatchedRoom : IRoomSpectators
{
    /// <summary>Turns kept for a spectator whose start the log gave while they were on their way.</summary>
    private const int KeptTurns = 8;

    private readonly object _gate = new();
    private readonly Dictionary<Guid, Watcher> _watchers = new();
    private readonly Queue<(WatchTurn Turn, SharedPush Push)> _recent = new();
    private readonly SpectatorRelay _relay;
    private bool _catchingUp;

    public WatchedRoom(string key, IGrainFactory grains, SpectatorRelay relay)
    {
        Key = key;
        Grain = grains.GetGrain<IRoomGrain>(key);
        _relay = relay;
        Reference = grains.CreateObjectReference<IRoomSpectators>(this);
    }

    /// <summary>The room's grain key, which is also its match log's.</summary>
    public string Key { get; }
    public IRoomGrain Grain { get; }
    public IRoomSpectators Reference { get; }
    /// <summary>Watches on their way in (under the relay's lock): the room is not let go meanwhile.</summary>
    public int Joining;

    public Watcher[] Watchers
    {
        get
        {
            lock (_gate)
                return [.. _watchers.Values];
        }
    }

    public void Add(Watcher watcher, WatchResult answer)
    {
        lock (_gate)
        {
            watcher.Room = this;
            watcher.Snapshot = answer.Room;
            watcher.Roster = answer.Roster;
            watcher.Spectators = answer.Spectators;
            watcher.Behind = true;
            watcher.BehindSince = _relay.Now;
            _watchers[watcher.Session] = watcher;
        }
        CatchUpIfDrained();
    }

    public bool Remove(Watcher watcher)
    {
        lock (_gate)
            return _watchers.Remove(watcher.Session);
    }

    public Task OnTurn(WatchTurn turn)
    {
        var push = new SharedPush(SpectatorRelay.TurnMethod, turn);
        List<(Watcher Watcher, string? Why)>? ended = null;
        lock (_gate)
        {
            _recent.Enqueue((turn, push));
            while (_recent.Count > KeptTurns)
                _recent.Dequeue();
            foreach (var watcher in _watchers.Values)
                Feed(watcher, turn, push);
            if (turn.Over)
            {
                // Those that got the last turn know the watch is over; the others are told.
                foreach (var watcher in _watchers.Values)
                    (ended ??= []).Add((watcher, watcher.NextTurn == turn.NextTurn && !watcher.Behind ? null : SpectatorRelay.OverText));
                _watchers.Clear();
            }
        }
        foreach (var (watcher, why) in ended ?? [])
            _relay.Ended(watcher, why);
        if (!turn.Over)
            CatchUpIfDrained();
        return Task.CompletedTask;
    }

    /// <summary>Spectators behind for longer than the stall time-out are disconnected; the others may catch up now.</summary>
    public void Tick(DateTimeOffset now, TimeSpan stallTimeout)
    {
        List<Watcher>? stalled = null;
        lock (_gate)
        {
            foreach (var watcher in _watchers.Values)
                if (watcher.Behind && now - watcher.BehindSince > stallTimeout)
                    (stalled ??= []).Add(watcher);
            foreach (var watcher in stalled ?? [])
                _watchers.Remove(watcher.Session);
        }
        foreach (var watcher in stalled ?? [])
        {
            _relay.Ended(watcher, null);
            watcher.Drop();
        }
        CatchUpIfDrained();
    }

    private void Feed(Watcher watcher, WatchTurn turn, SharedPush push)
    {
        if (watcher.Behind || turn.Turn < watcher.NextTurn)
            return;
        if (turn.Turn > watcher.NextTurn || watcher.Outbox.Waiting >= _relay.LagMessages)
        {
            watcher.Behind = true;
            watcher.BehindSince = _relay.Now;
            return;
        }
        watcher.Outbox.PostShared(push);
        watcher.NextTurn = turn.NextTurn;
    }

    private void CatchUpIfDrained()
    {
        lock (_gate)
        {
            if (_catchingUp || !_watchers.Values.Any(Drained))
                return;
            _catchingUp = true;
        }
        _ = Task.Run(CatchUp);
    }

    private static bool Drained(Watcher watcher) => watcher.Behind && watcher.Outbox.Waiting == 0;

    private async Task CatchUp()
    {
        (MatchState State, long Turn)? start = null;
        bool read = false;
        try
        {
            start = await _relay.ReadTurnStart(Key).ConfigureAwait(false);
            read = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _relay.CatchUpFailed(Key, e);
        }
        List<Watcher>? ended = null;
        lock (_gate)
        {
            _catchingUp = false;
            foreach (var watcher in read ? _watchers.Values.Where(Drained).ToArray() : [])
            {
                if (start is not { } from)
                {
                    _watchers.Remove(watcher.Session);
                    (ended ??= []).Add(watcher);
                    continue;
                }
                watcher.Outbox.Post(SpectatorRelay.WatchingMethod, new WatchResult
                {
                    Room = watcher.Snapshot,
                    Roster = watcher.Roster,
                    State = from.State,
                    Turn = from.Turn,
                    Spectators = watcher.Spectators,
                });
                watcher.NextTurn = from.Turn;
                watcher.Behind = false;
                foreach (var (turn, push) in _recent)
                    Feed(watcher, turn, push);
            }
        }
        foreach (var watcher in ended ?? [])
            _relay.Ended(watcher, SpectatorRelay.OverText);
    }
}
