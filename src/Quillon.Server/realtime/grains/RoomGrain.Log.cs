using Quillon.Server.Realtime.MatchLog;
using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// The room's match log: what the referee was started from and every event it took, committed in the game server's
/// database before any member hears of it. A room that activates where its log holds a match that did not end (its
/// instance went away) comes back from it: the same seed, board, turn and clock, the people's seats kept for them,
/// and a member who resumes gets the room's match to redraw from. A log that cannot be written or read back calls
/// the match off, and its entries are paid back once.
/// </summary>
public sealed partial class RoomGrain
{
    private long _logId;
    private int _logged;
    private long _logStartedAt;
    /// <summary>When the room took the last logged event (unix milliseconds).</summary>
    private long _loggedAt;
    /// <summary>The running match's header as logged (its seed sealed), rewritten with the seed revealed when the match ends.</summary>
    private MatchLogHeader? _logHeader;

    /// <summary>The header of the match the referee has just started from <paramref name="sent"/>, or null when the room is too large to keep.</summary>
    private MatchLogHeader? LogHeader(Roster sent)
    {
        long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var header = new MatchLogHeader
        {
            SealedSeed = _seedSeal?.Seal(_seed, this.GetPrimaryKeyString()),
            Roster = [.. sent.Ids],
            Actors = _seats.ToDictionary(s => s.UserId, s => s.Actor, StringComparer.Ordinal),
            // The commitment and the computer players' list follow from the seed, and are drawn again from it.
            Properties = _properties.Where(p => p.Key is not (RefereeProperties.Commitment or RefereeProperties.BotMoves)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
            Listed = _listed,
            MaxPlayers = _maxPlayers,
            IsOpen = _open,
            IsVisible = _visible,
            PlayerTtlMs = _playerTtlMs,
            EmptyRoomTtlMs = _emptyRoomTtlMs,
            CreatedOrder = _createdOrder,
            NextActor = _nextActor,
            StartedAtMs = now,
        };
        // The revealed header is a little longer than the sealed one: it must fit too.
        return header.Revealed(_seed).Write().Length <= _logOptions.MaxHeaderBytes && header.Write().Length <= _logOptions.MaxHeaderBytes ? header : null;
    }

    /// <summary>Begins the started match's log; false when it could not be written (the match is then called off).</summary>
    private async Task<bool> BeginLog(MatchLogHeader header)
    {
        if (_matchLog == null)
            return true;
        try
        {
            _logId = await _matchLog.BeginAsync(this.GetPrimaryKeyString(), header.Write());
            _logHeader = header;
            _logged = 0;
            _logStartedAt = _loggedAt = header.StartedAtMs;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: the match's log could not be begun: {Error}", _name, e.Message);
            await VoidMatch(ServiceEvents.MatchLogLostText);
            return false;
        }
    }

    /// <summary>
    /// Logs an event the referee took, before anyone hears of it. False when it could not be kept (the log is full or
    /// the database failed it): the match is then called off, and the event must not be relayed.
    /// </summary>
    private async Task<bool> LogStep(string body)
    {
        if (_logId == 0 || _matchLog == null)
            return true;
        if (_logged >= _logOptions.MaxEventsPerMatch)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: the match went past {Max} events", _name, _logOptions.MaxEventsPerMatch);
            await VoidMatch(ServiceEvents.MatchLogLostText, evenIfDecided: true);
            return false;
        }
        long at = _time.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            await _matchLog.AppendAsync(_logId, _logged + 1, at - _logStartedAt, body);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: an event could not be logged: {Error}", _name, e.Message);
            await VoidMatch(ServiceEvents.MatchLogLostText, evenIfDecided: true);
            return false;
        }
        _logged++;
        _loggedAt = at;
        return true;
    }

    /// <summary>
    /// The match is over or called off: its log is closed, its seed revealed in the header now that no roll is left to
    /// draw (a failure is only logged: recovery finds the match over or refunded, and closes it again).
    /// </summary>
    private async Task EndLog()
    {
        if (_logId == 0 || _matchLog == null)
            return;
        var id = _logId;
        _logId = 0;
        try { await _matchLog.EndAsync(id, _logHeader?.Revealed(_seed).Write()); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: the match's log could not be closed: {Error}", _name, e.Message);
        }
    }

    /// <summary>The player index of <paramref name="user"/> in the running match, or -1.</summary>
    private int PlayerIndex(string user)
    {
        if (_referee is not { Started: true } referee)
            return -1;
        for (int p = 0; p < referee.Players.Count; p++)
            if (referee.Players[p] == user)
                return p;
        return -1;
    }

    /// <summary>
    /// Rebuilds the room from its log when it holds a match of this room that did not end. A log that does not read
    /// calls the match off: its entries are paid back, and when the log still names the seats, each member who comes
    /// back is told why.
    /// </summary>
    private async Task RecoverFromLog()
    {
        if (_matchLog == null)
            return;
        var logged = await _matchLog.OpenAsync(this.GetPrimaryKeyString(), _logOptions.MaxEventsPerMatch);
        if (logged == null)
            return;
        _logId = logged.Id;
        var header = MatchLogHeader.TryRead(logged.Header);
        if ((header == null ? "the header does not read" : Rebuild(header, logged)) is { } broken)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: its match's log does not read ({Why}); the match is called off", _name, broken);
            _referee = null;
            await RefundEntries();
            await EndLog();
            if (header == null)
            {
                DeactivateOnIdle();
                return;
            }
            _calledOff = ServiceEvents.MatchLogLostText;
        }
        _exists = true;
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("Room {Room}: came back from its log on {Silo} after {Events} events", _name, RuntimeIdentity, _logged);
        KeepRecoveredSeats();
        if (_referee is not { } referee)
        {
            Announce();
            return;
        }
        await WritePlaces(referee);
        if (referee.IsOver)
        {
            Reveal();
        }
        else if (referee.Clocked)
        {
            // The turn's clock goes on from the last event the room took, as it ran where the room was before.
            _clockedStep = referee.Step;
            long step = referee.Step;
            var due = TimeSpan.FromSeconds(TurnSeconds) + _options.TurnGrace - (_time.GetUtcNow() - DateTimeOffset.FromUnixTimeMilliseconds(_loggedAt));
            _turnClock = this.RegisterGrainTimer(() => TurnRanOut(step), new GrainTimerCreationOptions
            {
                DueTime = due > TimeSpan.Zero ? due : TimeSpan.Zero,
                Period = Timeout.InfiniteTimeSpan,
            });
        }
        Announce();
    }

    /// <summary>
    /// The seats that came back from the log are kept as for dropped connections, all for the same time. When nobody
    /// has come back by then the match is called off (nobody is left to play it); otherwise those who did not come
    /// back leave it, as any dropped player whose seat ran out.
    /// </summary>
    private void KeepRecoveredSeats()
    {
        var keep = SeatKeep(_options.DefaultBackgroundTimeout);
        this.RegisterGrainTimer(async () =>
        {
            var stale = _seats.Where(s => s.Recovered).ToArray();
            if (stale.Length > 0 && stale.Length == _seats.Count)
                await VoidMatch(ServiceEvents.NobodyCameBackText);
            foreach (var seat in stale)
                await RemoveSeat(seat);
        }, new GrainTimerCreationOptions { DueTime = keep > TimeSpan.Zero ? keep : TimeSpan.Zero, Period = Timeout.InfiniteTimeSpan });
    }

    /// <summary>Why the match that came back from a log that does not read was called off (told to each member who comes back), or null.</summary>
    private string? _calledOff;

    /// <summary>
    /// The room, its seats (the people who had not left) and its referee as the log has them; null when the whole
    /// log read, otherwise why it does not (the room and seats are still set, the referee is not).
    /// </summary>
    private string? Rebuild(MatchLogHeader header, LoggedMatch logged)
    {
        foreach (var (k, v) in header.Properties)
            _properties[k] = v;
        _listed = header.Listed;
        _maxPlayers = header.MaxPlayers;
        _open = header.IsOpen;
        _visible = header.IsVisible;
        _playerTtlMs = header.PlayerTtlMs;
        _emptyRoomTtlMs = header.EmptyRoomTtlMs;
        _createdOrder = header.CreatedOrder;
        _nextActor = header.NextActor;
        var left = new HashSet<string>(StringComparer.Ordinal);
        var broken = Replay(header, logged, left);
        foreach (var (user, actor) in header.Actors.OrderBy(a => a.Value))
            if (!left.Contains(user))
                _seats.Add(new Seat { Actor = actor, UserId = user, Recovered = true });
        _master = _seats.Count > 0 ? _seats[0].Actor : 0;
        return broken;
    }

    /// <summary>Feeds the logged events to a referee started from the header; <paramref name="left"/> gets the leavers.</summary>
    private string? Replay(MatchLogHeader header, LoggedMatch logged, HashSet<string> left)
    {
        if (Unseal(header) is not { } seed)
            return header.SealedSeed == null ? "the seed does not read" : "its dice seed does not unseal with this instance's " + SeedKeySetting;
        if (logged.Events.Count > _logOptions.MaxEventsPerMatch)
            return "more events than a match may have";
        _seed = seed;
        _logHeader = header;
        _properties[RefereeProperties.Commitment] = WireValue.Of(FairDice.Commitment(seed));
        _properties[RefereeProperties.BotMoves] = WireValue.Of(BotMoveText.Format(FairDice.BotList(seed, TurnSeconds)));
        _logStartedAt = _loggedAt = header.StartedAtMs;
        var referee = NewReferee();
        var ids = header.Roster;
        if (referee.Start(new Roster(ids, ids, [.. ids.Select(_ => "1")]), header.Actors.Keys, out _) is { } refused)
            return "the roster: " + refused;
        foreach (var e in logged.Events)
        {
            if (e.Seq != _logged + 1)
                return $"event {_logged + 1} is missing";
            if (MatchLogStep.Apply(referee, e.Body, out var leaver) is { } wrong)
                return $"event {e.Seq} ({e.Body}): {wrong}";
            if (leaver != null)
                left.Add(leaver);
            _logged++;
            _loggedAt = _logStartedAt + e.AtMs;
        }
        _referee = referee;
        _placesStored = 0;
        return null;
    }

    private const string SeedKeySetting = MatchLogOptions.Section + ":" + nameof(MatchLogOptions.SeedKey);

    /// <summary>The header's seed: unsealed, or in the clear in a log written before seeds were sealed; null when neither reads.</summary>
    private byte[]? Unseal(MatchLogHeader header)
    {
        if (header.SealedSeed == null)
            return FairDice.ParseSeed(header.Seed);
        if (_seedSeal?.SeedOf(header, this.GetPrimaryKeyString()) is { } seed)
            return seed;
        if (_log.IsEnabled(LogLevel.Error))
            _log.LogError("Room {Room}: the match's dice seed does not unseal with {Setting} on {Silo}: every instance of a cluster must have the same key. The match is called off and its entries paid back.",
                _name, SeedKeySetting, RuntimeIdentity);
        return null;
    }

    /// <summary>
    /// A member resumes a seat the room kept through its recovery: the room's stream for it goes on from whatever
    /// the device saw last, and its first message is the room's match to redraw from (or why it was called off).
    /// </summary>
    private JoinResult ResumeRecovered(Seat seat, RoomMember member, long lastSeq)
    {
        seat.Recovered = false;
        seat.Unacked.Clear();
        seat.UnackedBytes = 0;
        seat.LastSeq = lastSeq;
        Attach(seat, member);
        var result = JoinResult.Joined(Snapshot(seat, lastSeq));
        Send(seat, _calledOff is { } why
            ? new RoomMessage { Kind = RoomMessageKind.Event, Code = ServiceEvents.MatchVoided, Payload = WireValue.Of(why) }
            : new RoomMessage { Kind = RoomMessageKind.MatchState, ActorNumber = seat.Actor, State = _referee?.State() });
        if (Find(_master)?.Observer == null)
            SwitchMaster();
        return result;
    }
}
