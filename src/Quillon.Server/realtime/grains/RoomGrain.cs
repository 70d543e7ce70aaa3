/*
 * Runs one game room: its seats, its custom properties and a separately numbered message stream
 * for each member. Create, Join and Resume put a connection on a seat; after that, calls such as
 * Raise, Ack, Touch, Change and Leave act only if Holder finds that user's seat still held by the
 * calling session. What happens in the room goes out through Send, which numbers and queues a
 * message per seat so that Resume can replay what a dropped client missed. DetachSeat keeps or
 * removes the seat of a lost connection, and RemoveSeat closes the room once it has stayed empty
 * long enough. The lobby is told of changes through listings with a rising revision.
 */
using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.MatchLog;
using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.Realtime.Grains;

/// <remarks>
/// Placed on the instance of the player who creates it, which holds at least that player's connection. An
/// activation for a room that does not exist (a join or resume of an unknown name) goes away at once.
/// </remarks>
[KeepAlive]
[Orleans.Placement.PreferLocalPlacement]
public sealed partial class RoomGrain : Grain, IRoomGrain
{
    /// <summary>
    /// A member's place in the room, which outlives the connection: a null Observer means the
    /// member has dropped but the seat is still kept.
    /// </summary>
    private sealed class Seat
    {
        public required int Actor;
        public required string UserId;
        /// <summary>
        /// The connection that holds the seat now. Attach replaces it, so calls that still carry an
        /// earlier session no longer pass Holder.
        /// </summary>
        public Guid Session;
        public IRoomObserver? Observer;
        /// <summary>
        /// Number of the last message sent to this seat. Each seat counts for itself, so one event
        /// can carry different numbers for different members.
        /// </summary>
        public long LastSeq;
        /// <summary>
        /// Highest event number taken from this client, by which Raise recognises an event sent
        /// again.
        /// </summary>
        public long LastEventSeq;
        /// <summary>
        /// Messages sent but not yet acknowledged, in rising Seq order; Resume and Acknowledge rely
        /// on the oldest being at the front.
        /// </summary>
        public readonly Queue<RoomMessage> Unacked = new();
        /// <summary>
        /// Sum of WireSize over Unacked; whatever enqueues, dequeues or clears there must change
        /// this too.
        /// </summary>
        public long UnackedBytes;
        public IGrainTimer? Expiry;
        public DateTimeOffset LastHeard;
        /// <summary>Kept through the room's recovery from its log: the device's stream numbers are not known yet.</summary>
        public bool Recovered;

        public PlayerInfo Info => new() { ActorNumber = Actor, UserId = UserId, IsActive = Observer != null };
    }

    private readonly RealtimeOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<RoomGrain> _log;
    private readonly IRoomResults? _results;
    private readonly IRoomTables? _tables;
    private readonly IMatchLog? _matchLog;
    private readonly SeedSeal? _seedSeal;
    private readonly MatchLogOptions _logOptions;
    private readonly List<Seat> _seats = new();
    private readonly Dictionary<string, WireValue> _properties = new();
    private string _version = "";
    private string _name = "";
    private bool _exists;
    private int _maxPlayers;
    private bool _open;
    private bool _visible;
    private int _playerTtlMs;
    private int _emptyRoomTtlMs;
    private string[] _listed = [];
    /// <summary>
    /// Counts up from 1 as AddSeat hands numbers out, which leaves 0 free to mean that the room has
    /// no master.
    /// </summary>
    private int _nextActor = 1;
    private int _master;
    /// <summary>
    /// Creation time in UTC ticks, sent with the claim, the listings and the removal, so that a
    /// later room of the same name can be told from this one.
    /// </summary>
    private long _createdOrder;
    /// <summary>
    /// Goes up with each listing and with the removal. Those are mostly sent without waiting, so
    /// the number carries their order.
    /// </summary>
    private long _revision;
    private int _checks;
    private IGrainTimer? _emptyTimer;
    private IGrainTimer? _leaseCheck;

    public RoomGrain(IOptions<RealtimeOptions> options, TimeProvider time, ILogger<RoomGrain> log, IServiceProvider services)
    {
        _options = options.Value;
        _time = time;
        _log = log;
        _results = services.GetService<IRoomResults>();
        _tables = services.GetService<IRoomTables>();
        _matchLog = services.GetService<IMatchLog>();
        // The seal is needed only with a match log; if a log is registered without one, the
        // constructor throws.
        _seedSeal = _matchLog == null ? null : services.GetRequiredService<SeedSeal>();
        _logOptions = services.GetService<IOptions<MatchLogOptions>>()?.Value ?? new MatchLogOptions();
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var key = this.GetPrimaryKeyString();
        // The key is the version and the name split at the first slash: "1.2/abc/d" gives version
        // "1.2" and name "abc/d". A key without a slash throws here.
        var slash = key.IndexOf('/', StringComparison.Ordinal);
        _version = key[..slash];
        _name = key[(slash + 1)..];
        return RecoverFromLog();
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // Close clears _exists before it asks for deactivation, so a room that ended normally is
        // not logged; only one that still existed is.
        if (_exists && _log.IsEnabled(LogLevel.Warning))
            _log.LogWarning("Room {Room} with {Players} players deactivated on {Silo}: {Reason}", _name, _seats.Count, RuntimeIdentity, reason);
        return VoidBeforeDeactivation(reason);
    }

    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(_version);

    public async Task<JoinResult> Create(RoomMember member, RoomSettings settings)
    {
        if (_exists)
            return JoinResult.Failed(JoinError.NameTaken);
        // A value of kind None stands for no value, so it is not stored, just as Change removes a
        // property set to it.
        foreach (var (k, v) in settings.CustomProperties)
            if (v.Kind != WireValueKind.None)
                _properties[k] = v;
        if (await RefuseTable() is { } refusal)
        {
            // The properties were filled in before the check, so a refusal has to take them out
            // again; _exists is still false at this point.
            _properties.Clear();
            DeactivateOnIdle();
            return JoinResult.Failed(JoinError.InvalidRequest, refusal);
        }
        // Set before the claim, which sends it to the lobby.
        _createdOrder = _time.GetUtcNow().UtcTicks;
        if (!await Claim(member.UserId))
        {
            _properties.Clear();
            DeactivateOnIdle();
            return JoinResult.Failed(JoinError.InvalidRequest, $"Too many rooms of this account (at most {_options.MaxRoomsPerAccount})");
        }
        // Every check that can refuse the creation lies above. From here on the room exists, and a
        // lobby that cannot be reached only leaves it unlisted until a later Announce.
        _exists = true;
        _maxPlayers = settings.MaxPlayers;
        _open = settings.IsOpen;
        _visible = settings.IsVisible;
        _createdVisible = settings.IsVisible;
        _playerTtlMs = settings.PlayerTtlMs;
        _emptyRoomTtlMs = settings.EmptyRoomTtlMs;
        _listed = settings.LobbyProperties.Distinct(StringComparer.Ordinal).ToArray();
        DrawDice();
        var seat = AddSeat(member);
        _master = seat.Actor;
        // A new room is listed before its creator hears of it, so a random join right after finds it.
        try { await Lobby.Update(Listing()); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room} not listed yet: {Error}", _name, e.Message);
        }
        return JoinResult.Joined(Snapshot(seat, seat.LastSeq));
    }

    /// <summary>Counts the room against its creator's rooms; a lobby that cannot be reached does not stop the creation.</summary>
    private async Task<bool> Claim(string creator)
    {
        try { return await Lobby.Claim(_name, creator, _createdOrder); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room} not counted for {User}: {Error}", _name, creator, e.Message);
            // Only an answer of false from the lobby refuses the creation; a failed call counts as
            // allowed.
            return true;
        }
    }

    public async Task<JoinResult> Join(RoomMember member, Dictionary<string, WireValue>? expected, int maxPlayers)
    {
        // A null expected means a join by name, which gets the exact reason of a refusal;
        // otherwise it is a search, and the refusals below all become NoMatch.
        if (!_exists)
        {
            DeactivateOnIdle();
            return JoinResult.Failed(expected == null ? JoinError.RoomNotFound : JoinError.NoMatch);
        }
        // Looked up before the visibility, open, full and stake checks, so a member who already
        // has a seat gets back into a closed or full room.
        var existing = Find(member.UserId);
        if (existing != null)
        {
            // The same user again (a new connection that replaced one the service has not seen drop yet): same seat, fresh stream.
            Attach(existing, member);
            // The snapshot replaces whatever was missed, so the queue is emptied. LastSeq runs on
            // and goes out with the snapshot, while the client's own event numbers may start again
            // from 1.
            existing.Unacked.Clear();
            existing.UnackedBytes = 0;
            existing.LastEventSeq = 0;
            return JoinResult.Joined(Snapshot(existing, existing.LastSeq));
        }
        if (expected != null && (!_visible || !Matches(expected, maxPlayers)))
            return JoinResult.Failed(JoinError.NoMatch);
        if (!_open)
            return JoinResult.Failed(expected == null ? JoinError.RoomClosed : JoinError.NoMatch);
        if (IsFull)
            return JoinResult.Failed(expected == null ? JoinError.RoomFull : JoinError.NoMatch);
        if (await RefuseShortOfStake(member.UserId) is { } shortOf)
            return expected == null ? JoinResult.Failed(JoinError.NotEnoughCoins, shortOf) : JoinResult.Failed(JoinError.NoMatch);

        var seat = AddSeat(member);
        var entered = new RoomMessage { Kind = RoomMessageKind.PlayerEntered, ActorNumber = seat.Actor, Player = seat.Info };
        foreach (var other in _seats)
            if (other != seat)
                Send(other, entered);
        // The newcomer may take over when the master is missing or has dropped. The snapshot below
        // is taken afterwards, so its LastSeq already covers a MasterChanged message sent here.
        if (_master == 0 || Find(_master)?.Observer == null)
            SwitchMaster();
        Announce();
        return JoinResult.Joined(Snapshot(seat, seat.LastSeq));
    }

    public Task<JoinResult> Resume(RoomMember member, long lastSeq)
    {
        if (!_exists)
            DeactivateOnIdle();
        var seat = _exists ? Find(member.UserId) : null;
        if (seat == null)
            return Task.FromResult(JoinResult.Failed(JoinError.SeatLost));
        // After a recovery the seat's own stream numbers cannot be compared with the client's, so
        // the range check below is bypassed for such a seat.
        if (seat.Recovered && lastSeq >= 0)
            return Task.FromResult(ResumeRecovered(seat, member, lastSeq));
        // First number that can still be replayed. With 5 to 8 queued, a client that has seen 4
        // can resume, but one at 3 has lost message 5's predecessor and gets SeatLost. With an
        // empty queue only lastSeq equal to LastSeq passes.
        var oldest = seat.Unacked.Count > 0 ? seat.Unacked.Peek().Seq : seat.LastSeq + 1;
        if (lastSeq < 0 || lastSeq > seat.LastSeq || oldest > lastSeq + 1)
            return Task.FromResult(JoinResult.Failed(JoinError.SeatLost));
        Acknowledge(seat, lastSeq);
        Attach(seat, member);
        // Taken with the client's lastSeq and not the seat's, because the messages replayed next
        // continue from that number. They go through Deliver, which keeps their numbers, where
        // Send would give new ones.
        var result = JoinResult.Joined(Snapshot(seat, lastSeq));
        foreach (var missed in seat.Unacked)
            Deliver(seat, missed);
        // Needed when everyone had dropped: the master may then be an inactive seat, and the
        // member who just came back takes over.
        if (Find(_master)?.Observer == null)
            SwitchMaster();
        return Task.FromResult(result);
    }

    public Task Leave(string userId, Guid sessionId) =>
        Holder(userId, sessionId) is { } seat ? RemoveSeat(seat) : Task.CompletedTask;

    public Task Detach(string userId, Guid sessionId, TimeSpan backgroundTimeout)
    {
        var seat = Find(userId);
        // A late report about a connection that was already replaced has another session and must
        // not drop the new one.
        return seat != null && seat.Session == sessionId && seat.Observer != null
            ? DetachSeat(seat, backgroundTimeout)
            : Task.CompletedTask;
    }

    public async Task<RaiseVerdict> Raise(string userId, Guid sessionId, byte code, WireValue payload, long ack, long eventSeq)
    {
        var seat = Holder(userId, sessionId);
        if (seat == null)
            return RaiseVerdict.SeatLost;
        Acknowledge(seat, ack);
        if (eventSeq > 0)
        {
            // An event sent again after a reconnect is answered without being judged or relayed a
            // second time. With LastEventSeq at 7, a repeated 7 stops here, while 9 is taken even
            // if 8 never came. Events numbered 0 or less skip this check.
            if (eventSeq <= seat.LastEventSeq)
                return RaiseVerdict.Relayed;
            // Recorded before judging, so a refused event that is sent again is not judged again
            // either.
            seat.LastEventSeq = eventSeq;
        }
        // Three outcomes: a text with content refuses the event, null relays it to the others, and
        // an empty text accepts it without relaying it here.
        var verdict = await Judge(seat, code, payload);
        if (verdict is { Length: > 0 })
        {
            // A refusal reaches the sender twice: in its stream, with the room's match to redraw from, and as the
            // hub call's refusal, which is logged once (HubRefusals).
            var refusal = $"Event {code} refused: {verdict}";
            TellRefused(seat, code, refusal);
            return RaiseVerdict.Refused(refusal);
        }
        if (verdict == null)
        {
            var message = new RoomMessage { Kind = RoomMessageKind.Event, Code = code, Payload = payload, ActorNumber = seat.Actor };
            // The sender is left out: it gets only the returned verdict, not a copy of its own
            // event.
            foreach (var other in _seats)
                if (other != seat)
                    Send(other, message);
            Spectate(message);
        }
        await CallOffADeadBoard();
        AfterMatchStep();
        return IsRefereed(code) ? RaiseVerdict.Refereed : RaiseVerdict.Relayed;
    }

    public Task Ack(string userId, Guid sessionId, long seq)
    {
        if (Holder(userId, sessionId) is { } seat)
            Acknowledge(seat, seq);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Also keeps the connection alive, since Holder renews the lease of the seat it finds.
    /// </summary>
    public Task<bool> Touch(string userId, Guid sessionId) => Task.FromResult(Holder(userId, sessionId) != null);

    /// <summary>
    /// True only while the user has a seat and is disconnected; a connected member gives false.
    /// </summary>
    public Task<bool> Keeps(string userId) => Task.FromResult(_exists && Find(userId) is { Observer: null });

    public Task<RoomChange> Change(string userId, Guid sessionId, bool? isOpen, bool? isVisible, Dictionary<string, WireValue>? properties)
    {
        if (Holder(userId, sessionId) is not { } seat)
            return Task.FromResult(RoomChange.SeatLost);
        // Only the master may change the room, but a request that would change nothing is answered
        // with Done for any member.
        if (seat.Actor != _master)
            return Task.FromResult(ChangesNothing(isOpen, isVisible, properties) ? RoomChange.Done : RoomChange.NotMaster);
        // Properties owned by the service are dropped without an error; the rest of the request
        // goes on, and the members are told only of what remains.
        if (properties != null && properties.Keys.Any(k => IsRefereeProperty(k) || RefereeProperties.IsTableProperty(k)))
            properties = properties.Where(p => !IsRefereeProperty(p.Key) && !RefereeProperties.IsTableProperty(p.Key)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        // The size bound applies to listed properties alone, since these travel with each listing
        // to the lobby.
        if (properties != null && properties.Any(p => p.Value.Size > _options.MaxListedPropertyBytes && _listed.Contains(p.Key, StringComparer.Ordinal)))
            return Task.FromResult(RoomChange.ListedTooLarge);
        // The last check that can refuse. Nothing has been assigned before it, so a refused
        // request leaves the room untouched.
        if (properties != null && PropertiesAfter(properties) > _options.MaxProperties)
            return Task.FromResult(RoomChange.TooManyProperties);
        if (isOpen is bool open)
            _open = open;
        if (isVisible is bool visible)
            _visible = visible;
        if (properties != null)
        {
            foreach (var (k, v) in properties)
            {
                if (v.Kind == WireValueKind.None)
                    _properties.Remove(k);
                else
                    _properties[k] = v;
            }
        }
        // Goes to every seat, the master's too. Removed properties stay in it with kind None, so
        // that members can tell they are gone.
        var changed = new RoomMessage { Kind = RoomMessageKind.RoomChanged, IsOpen = _open, IsVisible = _visible, ChangedProperties = properties };
        foreach (var each in _seats)
            Send(each, changed);
        Announce();
        return Task.FromResult(RoomChange.Done);
    }

    /// <summary>How many properties the room would hold after <paramref name="properties"/> (each request is bounded, the room too); the service's own do not count.</summary>
    private int PropertiesAfter(Dictionary<string, WireValue> properties) =>
        _properties.Count - _properties.Keys.Count(IsRefereeProperty) + properties.Sum(p => (_properties.ContainsKey(p.Key), p.Value.Kind == WireValueKind.None) switch
        {
            (true, true) => -1,
            (false, false) => 1,
            _ => 0,
        });

    /// <summary>A request that asks for what the room already is (another member closing a room the master has just closed).</summary>
    private bool ChangesNothing(bool? isOpen, bool? isVisible, Dictionary<string, WireValue>? properties) =>
        (isOpen == null || isOpen == _open) && (isVisible == null || isVisible == _visible)
        && (properties == null || properties.All(p => p.Value.Kind == WireValueKind.None
            ? !_properties.ContainsKey(p.Key)
            : _properties.TryGetValue(p.Key, out var have) && have.SameAs(p.Value)));

    /// <summary>A room made without a maximum (0) still holds no more than the service's most players per room.</summary>
    private bool IsFull => _seats.Count >= (_maxPlayers > 0 ? _maxPlayers : _options.MaxPlayersPerRoom);

    /// <summary>
    /// A maxPlayers of 0 accepts any size. An expected property must be listed as well as equal, so
    /// asking for an unlisted one finds nothing even when the values agree.
    /// </summary>
    private bool Matches(Dictionary<string, WireValue> expected, int maxPlayers)
    {
        if (maxPlayers > 0 && _maxPlayers != maxPlayers)
            return false;
        foreach (var (k, v) in expected)
            if (!_listed.Contains(k, StringComparer.Ordinal) || !_properties.TryGetValue(k, out var have) || !have.SameAs(v))
                return false;
        return true;
    }

    private Seat? Find(string userId) => _seats.Find(s => s.UserId == userId);

    /// <summary>The seat this session holds (its lease renewed), or null.</summary>
    private Seat? Holder(string userId, Guid sessionId)
    {
        var seat = Find(userId);
        if (seat == null || seat.Session != sessionId)
            return null;
        seat.LastHeard = _time.GetUtcNow();
        return seat;
    }

    private Seat? Find(int actor) => _seats.Find(s => s.Actor == actor);

    private Seat AddSeat(RoomMember member)
    {
        // Someone is in the room again, so the pending close of an empty room is cancelled.
        _emptyTimer?.Dispose();
        _emptyTimer = null;
        // Numbers are not handed out twice: a user who lost the seat and joins again comes back as
        // a new actor.
        var seat = new Seat { Actor = _nextActor++, UserId = member.UserId };
        Attach(seat, member);
        _seats.Add(seat);
        return seat;
    }

    /// <summary>
    /// Shared by new seats, rejoins and resumes. Setting the session shuts out the earlier
    /// connection, and disposing Expiry stops the removal that was pending for the dropped seat.
    /// </summary>
    private void Attach(Seat seat, RoomMember member)
    {
        seat.Session = member.SessionId;
        seat.Observer = member.Observer;
        seat.LastHeard = _time.GetUtcNow();
        seat.Expiry?.Dispose();
        seat.Expiry = null;
        // Rooms made at the same moment should not all check at the same moment: the first check is spread out.
        _leaseCheck ??= this.RegisterGrainTimer(CheckLeases, new GrainTimerCreationOptions
        {
            DueTime = _options.ConnectionLease / 2 * (1 + Random.Shared.NextDouble()),
            Period = _options.ConnectionLease / 2,
        });
    }

    /// <summary>
    /// A connection whose instance went away without a word stops renewing its lease: it is treated as dropped.
    /// Now and then the room also tells the lobby about itself again, so a lobby that lost its state with an instance recovers.
    /// </summary>
    private async Task CheckLeases()
    {
        // Checks run every half lease, so every fifth one comes after two and a half leases: with
        // a lease of 30 s, the lobby is told again about every 75 s.
        if (_exists && ++_checks % 5 == 0)
            Announce();
        var now = _time.GetUtcNow();
        // Copied to an array first, because DetachSeat can remove a seat from _seats during the
        // loop.
        foreach (var seat in _seats.Where(s => s.Observer != null && now - s.LastHeard > _options.ConnectionLease).ToArray())
        {
            if (_log.IsEnabled(LogLevel.Information))
                _log.LogInformation("Room {Room}: the connection of {User} stopped renewing its lease; keeping the seat as for a dropped connection", _name, seat.UserId);
            await DetachSeat(seat, _options.DefaultBackgroundTimeout);
        }
    }

    private Task DetachSeat(Seat seat, TimeSpan backgroundTimeout)
    {
        if (_log.IsEnabled(LogLevel.Debug))
            _log.LogDebug("Room {Room}: {User} dropped; the seat is kept for {Keep}", _name, seat.UserId, backgroundTimeout);
        // Cleared before SwitchMaster runs below, so the dropped member counts as inactive when
        // the next master is chosen.
        seat.Observer = null;
        var keep = SeatKeep(backgroundTimeout);
        if (keep <= TimeSpan.Zero)
            return RemoveSeat(seat);
        var session = seat.Session;
        seat.Expiry?.Dispose();
        seat.Expiry = this.RegisterGrainTimer(() =>
        {
            // The seat may have been removed, resumed or taken by a newer session by the time the
            // timer runs, so all three are checked again before it is given up.
            return _seats.Contains(seat) && seat.Observer == null && seat.Session == session ? RemoveSeat(seat) : Task.CompletedTask;
        }, new GrainTimerCreationOptions { DueTime = keep, Period = Timeout.InfiniteTimeSpan });
        if (seat.Actor == _master)
            SwitchMaster();
        return Task.CompletedTask;
    }

    /// <summary>How long a dropped seat is kept: the room's player time to live or the client's background time-out, within the service's bound.</summary>
    private TimeSpan SeatKeep(TimeSpan backgroundTimeout)
    {
        // The longer of the two times wins, up to MaxSeatKeeping; a negative player time asks for
        // that maximum. With 10 s for the room, 60 s from the client and a bound of 300 s, the
        // seat is kept for 60 s.
        var keep = _playerTtlMs < 0 ? _options.MaxSeatKeeping : TimeSpan.FromMilliseconds(_playerTtlMs);
        if (backgroundTimeout > keep)
            keep = backgroundTimeout;
        return keep > _options.MaxSeatKeeping ? _options.MaxSeatKeeping : keep;
    }

    private async Task RemoveSeat(Seat seat)
    {
        if (_log.IsEnabled(LogLevel.Debug))
            _log.LogDebug("Room {Room} on {Silo}: {User} left; {Others} stay", _name, RuntimeIdentity, seat.UserId, _seats.Count - 1);
        seat.Expiry?.Dispose();
        // Taken out first, so the leaver gets none of the messages below and is not considered as
        // master.
        _seats.Remove(seat);
        // A leaver forfeits, the last one too: the match is not called off, or leaving would take back a losing match.
        await RefereeLeft(seat.UserId);
        var left = new RoomMessage { Kind = RoomMessageKind.PlayerLeft, ActorNumber = seat.Actor, Player = new PlayerInfo { ActorNumber = seat.Actor, UserId = seat.UserId, IsActive = false } };
        foreach (var other in _seats)
            Send(other, left);
        Spectate(left);
        await CallOffADeadBoard();
        AfterMatchStep();
        if (seat.Actor == _master)
            SwitchMaster();
        if (_seats.Count > 0)
        {
            Announce();
            return;
        }
        // A negative time counts as zero, which closes the room at once; longer ones are cut to
        // MaxEmptyRoomTtl.
        var ttl = TimeSpan.FromMilliseconds(Math.Max(0, _emptyRoomTtlMs));
        if (ttl > _options.MaxEmptyRoomTtl)
            ttl = _options.MaxEmptyRoomTtl;
        if (ttl <= TimeSpan.Zero)
        {
            Close();
            return;
        }
        Announce();
        _emptyTimer?.Dispose();
        _emptyTimer = this.RegisterGrainTimer(() =>
        {
            // Checked again when the timer runs, so that a room which has members by then, or is
            // already closed, is left alone.
            if (_seats.Count == 0 && _exists)
                Close();
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions { DueTime = ttl, Period = Timeout.InfiniteTimeSpan });
    }

    private void Close()
    {
        // Set first, so that a call which still reaches this activation finds no room. The removal
        // below carries a higher revision than the listings sent before it.
        _exists = false;
        _emptyTimer?.Dispose();
        _emptyTimer = null;
        _leaseCheck?.Dispose();
        _leaseCheck = null;
        _ = Lobby.Remove(_name, _createdOrder, ++_revision);
        DeactivateOnIdle();
    }

    /// <summary>The master client is the active member with the lowest actor number (an inactive one only when nobody is active).</summary>
    private void SwitchMaster()
    {
        // With actor 1 dropped and 2 and 3 connected, 2 is chosen; with all dropped, 1 is. An
        // empty room gives null and so master 0, which is announced to nobody.
        var next = _seats.Where(s => s.Observer != null).MinBy(s => s.Actor) ?? _seats.MinBy(s => s.Actor);
        var actor = next?.Actor ?? 0;
        if (actor == _master)
            return;
        _master = actor;
        if (actor == 0)
            return;
        var changed = new RoomMessage { Kind = RoomMessageKind.MasterChanged, ActorNumber = actor };
        foreach (var each in _seats)
            Send(each, changed);
    }

    /// <summary>
    /// Queues the message even when the member has dropped, which is what lets Resume replay it.
    /// </summary>
    private void Send(Seat seat, RoomMessage template)
    {
        var message = template.WithSeq(++seat.LastSeq);
        seat.Unacked.Enqueue(message);
        seat.UnackedBytes += WireSize.Of(message);
        // Over either bound the oldest messages go first, and a client that still needed one can
        // then no longer resume. A single message above the byte bound empties the queue, but is
        // still delivered below.
        while (seat.Unacked.Count > _options.MaxUnacknowledged || (seat.UnackedBytes > _options.MaxUnacknowledgedBytes && seat.Unacked.Count > 0))
            seat.UnackedBytes -= WireSize.Of(seat.Unacked.Dequeue());
        Deliver(seat, message);
    }

    private static void Acknowledge(Seat seat, long seq)
    {
        // Acknowledgements are cumulative: 8 clears everything up to and including 8, and an old
        // or zero number clears nothing.
        while (seat.Unacked.Count > 0 && seat.Unacked.Peek().Seq <= seq)
            seat.UnackedBytes -= WireSize.Of(seat.Unacked.Dequeue());
    }

    /// <summary>
    /// The push is not awaited, so a slow client does not hold up the room. For a dropped seat
    /// nothing is sent, and the message waits in Unacked.
    /// </summary>
    private static void Deliver(Seat seat, RoomMessage message) => _ = seat.Observer?.OnRoomMessage(message);

    /// <summary>Tells the lobby how the room stands now, without waiting: a room does not stall on the lobby.</summary>
    private void Announce() => _ = Lobby.Update(Listing());

    /// <summary>
    /// Building a listing uses up a revision, so it is built only to be sent. It carries just the
    /// properties named in _listed.
    /// </summary>
    private RoomListing Listing() => new()
    {
        Revision = ++_revision,
        Name = _name,
        PlayerCount = _seats.Count,
        MaxPlayers = _maxPlayers,
        IsOpen = _open,
        IsVisible = _visible,
        Properties = _properties.Where(p => _listed.Contains(p.Key, StringComparer.Ordinal)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
        CreatedOrder = _createdOrder,
    };

    /// <summary>
    /// The properties are copied, so later changes to the room do not alter a snapshot already
    /// handed out. Dropped members are included, marked as inactive.
    /// </summary>
    private RoomSnapshot Snapshot(Seat local, long lastSeq) => new()
    {
        Name = _name,
        MaxPlayers = _maxPlayers,
        IsOpen = _open,
        IsVisible = _visible,
        CustomProperties = new Dictionary<string, WireValue>(_properties, StringComparer.Ordinal),
        LobbyProperties = _listed,
        MasterActorNumber = _master,
        Players = _seats.OrderBy(s => s.Actor).Select(s => s.Info).ToArray(),
        LocalActorNumber = local.Actor,
        LastSeq = lastSeq,
    };
}
