using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime.Spectators;

/// <summary>
/// This instance's spectators of one room: the room sends each turn here once, and it is serialised once for all of
/// them. Turns may arrive out of order (one-way calls between instances): the last few are kept by number and each
/// spectator is fed the ones that follow on from where it is. A spectator that is behind (its outbox holds too much,
/// or the turn it needs is no longer kept) is not fed; once its outbox has drained it catches up from the match log,
/// one read shared by every spectator here that is behind. The writes to the spectators' outboxes go out in their
/// order a few at a time, each few a work item of its own, so a room's hundred spectators do not take the machine
/// from the players for the time of a hundred writes.
/// </summary>
internal sealed class WatchedRoom : IRoomSpectators
{
    /// <summary>Turns kept: for those that arrive ahead of the one before, and for a spectator whose start the log gave while they were on their way.</summary>
    private const int KeptTurns = 8;
    private static readonly TimeSpan GapGrace = TimeSpan.FromSeconds(1);

    /// <summary>Spectators' writes made in one work item.</summary>
    private const int WritesAtOnce = 16;

    private readonly object _gate = new();
    private readonly Dictionary<Guid, Watcher> _watchers = new();
    private readonly SortedList<long, (WatchTurn Turn, SharedPush Push)> _recent = new();
    private readonly SpectatorRelay _relay;
    private readonly Queue<(Watcher Watcher, SharedPush Push)> _writes = new();
    private bool _catchingUp;
    private bool _writing;
    /// <summary>The room's latest answer to a watch here: what a spectator's "Watching" says of the room (one copy for all of them).</summary>
    private WatchResult _room = new();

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
            _room = answer;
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

    /// <summary>Returns at once: the room's call may be made on the room's own turn, and the writes to every spectator here are not its business.</summary>
    public Task OnTurn(WatchTurn turn)
    {
        ThreadPool.UnsafeQueueUserWorkItem(static state => state.Room.Deliver(state.Turn), (Room: this, Turn: turn), preferLocal: false);
        return Task.CompletedTask;
    }

    private void Deliver(WatchTurn turn)
    {
        var push = new SharedPush(SpectatorRelay.TurnMethod, turn);
        List<Watcher>? ended = null;
        lock (_gate)
        {
            _recent.TryAdd(turn.Turn, (turn, push));
            while (_recent.Count > KeptTurns)
                _recent.RemoveAt(0);
            foreach (var watcher in _watchers.Values)
                if (Advance(watcher))
                    (ended ??= []).Add(watcher);
            foreach (var watcher in ended ?? [])
                _watchers.Remove(watcher.Session);
        }
        // Those that got the last turn know the watch is over; one that is behind learns it when it catches up.
        foreach (var watcher in ended ?? [])
            _relay.Ended(watcher, null);
        CatchUpIfDrained();
    }

    /// <summary>Spectators behind for longer than the stall time-out are disconnected; the others may catch up now.</summary>
    public void Tick(DateTimeOffset now, TimeSpan stallTimeout)
    {
        List<Watcher>? stalled = null;
        lock (_gate)
        {
            foreach (var watcher in _watchers.Values)
            {
                if (watcher.Behind && now - watcher.BehindSince > stallTimeout)
                    (stalled ??= []).Add(watcher);
                else if (Gapped(watcher))
                {
                    // A turn it needs never came (a call between instances can expire under load) while later ones
                    // did: after a tick's grace it catches up from the match log instead of waiting for good.
                    if (watcher.GapSince is not { } since)
                        watcher.GapSince = now;
                    else if (now - since >= GapGrace)
                        FallBehind(watcher);
                }
                else
                    watcher.GapSince = null;
            }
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

    /// <summary>Feeds the spectator the kept turns that follow on from where it is; true once it got the last one.</summary>
    private bool Advance(Watcher watcher)
    {
        if (watcher.Behind)
            return false;
        while (_recent.TryGetValue(watcher.NextTurn, out var next))
        {
            if (watcher.Outbox.Waiting >= _relay.LagMessages)
            {
                FallBehind(watcher);
                return false;
            }
            Write(watcher, next.Push);
            watcher.NextTurn = next.Turn.NextTurn;
            if (next.Turn.Over)
                return true;
        }
        if (_recent.Count >= KeptTurns && watcher.NextTurn < _recent.Keys[0])
            FallBehind(watcher);
        return false;
    }

    /// <summary>Queues a write to the spectator's outbox (under the lock, so each spectator's writes keep their order).</summary>
    private void Write(Watcher watcher, SharedPush push)
    {
        _writes.Enqueue((watcher, push));
        if (_writing)
            return;
        _writing = true;
        ThreadPool.UnsafeQueueUserWorkItem(static room => room.WriteSome(), this, preferLocal: false);
    }

    private void WriteSome()
    {
        for (int i = 0; i < WritesAtOnce; i++)
        {
            (Watcher Watcher, SharedPush Push) next;
            lock (_gate)
            {
                if (!_writes.TryDequeue(out next))
                {
                    _writing = false;
                    return;
                }
            }
            next.Watcher.Outbox.PostShared(next.Push);
        }
        ThreadPool.UnsafeQueueUserWorkItem(static room => room.WriteSome(), this, preferLocal: false);
    }

    /// <summary>Fed and waiting for a turn that is not kept, while a later one is.</summary>
    private bool Gapped(Watcher watcher) =>
        !watcher.Behind && _recent.Count > 0 && _recent.Keys[^1] > watcher.NextTurn && !_recent.ContainsKey(watcher.NextTurn);

    private void FallBehind(Watcher watcher)
    {
        watcher.GapSince = null;
        watcher.Behind = true;
        watcher.BehindSince = _relay.Now;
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
        List<(Watcher Watcher, string? Why)>? ended = null;
        lock (_gate)
        {
            _catchingUp = false;
            // One push, serialised once, for every spectator that catches up now.
            var watching = start is { } began ? new SharedPush(SpectatorRelay.WatchingMethod, new WatchResult
            {
                Room = _room.Room,
                Roster = _room.Roster,
                State = began.State,
                Turn = began.Turn,
                Spectators = _room.Spectators,
            }) : null;
            foreach (var watcher in read ? _watchers.Values.Where(Drained).ToArray() : [])
            {
                if (start is not { } from)
                {
                    _watchers.Remove(watcher.Session);
                    (ended ??= []).Add((watcher, SpectatorRelay.OverText));
                    continue;
                }
                Write(watcher, watching!);
                watcher.NextTurn = from.Turn;
                watcher.Behind = false;
                if (Advance(watcher))
                {
                    _watchers.Remove(watcher.Session);
                    (ended ??= []).Add((watcher, null));
                }
            }
        }
        foreach (var (watcher, why) in ended ?? [])
            _relay.Ended(watcher, why);
    }
}
