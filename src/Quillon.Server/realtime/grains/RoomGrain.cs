using Microsoft.Extensions.Options;

namespace Quillon.Server.Realtime.Grains;

[KeepAlive]
public sealed class RoomGrain : Grain, IRoomGrain
{
    private sealed class Seat
    {
        public required int Actor;
        public required string UserId;
        public Guid Session;
        public IRoomObserver? Observer;
        public long LastSeq;
        public long LastEventSeq;
        public readonly Queue<RoomMessage> Unacked = new();
        public IGrainTimer? Expiry;
        public DateTimeOffset LastHeard;

        public PlayerInfo Info => new() { ActorNumber = Actor, UserId = UserId, IsActive = Observer != null };
    }

    private readonly RealtimeOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<RoomGrain> _log;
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
    private int _nextActor = 1;
    private int _master;
    private long _createdOrder;
    private IGrainTimer? _emptyTimer;
    private IGrainTimer? _leaseCheck;

    public RoomGrain(IOptions<RealtimeOptions> options, TimeProvider time, ILogger<RoomGrain> log)
    {
        _options = options.Value;
        _time = time;
        _log = log;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var key = this.GetPrimaryKeyString();
        var slash = key.IndexOf('/', StringComparison.Ordinal);
        _version = key[..slash];
        _name = key[(slash + 1)..];
        return Task.CompletedTask;
    }

    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(_version);

    public async Task<JoinResult> Create(RoomMember member, RoomSettings settings)
    {
        if (_exists)
            return JoinResult.Failed(JoinError.NameTaken);
        _exists = true;
        _maxPlayers = settings.MaxPlayers;
        _open = settings.IsOpen;
        _visible = settings.IsVisible;
        _playerTtlMs = settings.PlayerTtlMs;
        _emptyRoomTtlMs = settings.EmptyRoomTtlMs;
        _listed = settings.LobbyProperties.Distinct(StringComparer.Ordinal).ToArray();
        foreach (var (k, v) in settings.CustomProperties)
            if (v.Kind != WireValueKind.None)
                _properties[k] = v;
        _createdOrder = _time.GetUtcNow().UtcTicks;
        var seat = AddSeat(member);
        _master = seat.Actor;
        await Lobby.Update(Listing());
        return JoinResult.Joined(Snapshot(seat, seat.LastSeq));
    }

    public async Task<JoinResult> Join(RoomMember member, Dictionary<string, WireValue>? expected, int maxPlayers)
    {
        if (!_exists)
            return JoinResult.Failed(expected == null ? JoinError.RoomNotFound : JoinError.NoMatch);
        var existing = Find(member.UserId);
        if (existing != null)
        {
            // The same user again (a new connection that replaced one the service has not seen drop yet): same seat, fresh stream.
            Attach(existing, member);
            existing.Unacked.Clear();
            existing.LastEventSeq = 0;
            return JoinResult.Joined(Snapshot(existing, existing.LastSeq));
        }
        if (expected != null && (!_visible || !Matches(expected, maxPlayers)))
            return JoinResult.Failed(JoinError.NoMatch);
        if (!_open)
            return JoinResult.Failed(expected == null ? JoinError.RoomClosed : JoinError.NoMatch);
        if (IsFull)
            return JoinResult.Failed(expected == null ? JoinError.RoomFull : JoinError.NoMatch);

        var seat = AddSeat(member);
        var entered = new RoomMessage { Kind = RoomMessageKind.PlayerEntered, ActorNumber = seat.Actor, Player = seat.Info };
        foreach (var other in _seats)
            if (other != seat)
                Send(other, entered);
        if (_master == 0 || Find(_master)?.Observer == null)
            SwitchMaster();
        await Lobby.Update(Listing());
        return JoinResult.Joined(Snapshot(seat, seat.LastSeq));
    }

    public Task<JoinResult> Resume(RoomMember member, long lastSeq)
    {
        var seat = _exists ? Find(member.UserId) : null;
        if (seat == null)
            return Task.FromResult(JoinResult.Failed(JoinError.SeatLost));
        var oldest = seat.Unacked.Count > 0 ? seat.Unacked.Peek().Seq : seat.LastSeq + 1;
        if (lastSeq < 0 || lastSeq > seat.LastSeq || oldest > lastSeq + 1)
            return Task.FromResult(JoinResult.Failed(JoinError.SeatLost));
        Acknowledge(seat, lastSeq);
        Attach(seat, member);
        var result = JoinResult.Joined(Snapshot(seat, lastSeq));
        foreach (var missed in seat.Unacked)
            Deliver(seat, missed);
        if (Find(_master)?.Observer == null)
            SwitchMaster();
        return Task.FromResult(result);
    }

    public async Task Leave(string userId, Guid sessionId)
    {
        var seat = Holder(userId, sessionId);
        if (seat == null)
            return;
        await RemoveSeat(seat);
    }

    public Task Detach(string userId, Guid sessionId, TimeSpan backgroundTimeout)
    {
        var seat = Find(userId);
        if (seat == null || seat.Session != sessionId || seat.Observer == null)
            return Task.CompletedTask;
        return DetachSeat(seat, backgroundTimeout);
    }

    public Task<bool> Raise(string userId, Guid sessionId, byte code, WireValue payload, long ack, long eventSeq)
    {
        var seat = Holder(userId, sessionId);
        if (seat == null)
            return Task.FromResult(false);
        Acknowledge(seat, ack);
        if (eventSeq > 0)
        {
            if (eventSeq <= seat.LastEventSeq)
                return Task.FromResult(true);
            seat.LastEventSeq = eventSeq;
        }
        var message = new RoomMessage { Kind = RoomMessageKind.Event, Code = code, Payload = payload, ActorNumber = seat.Actor };
        foreach (var other in _seats)
            if (other != seat)
                Send(other, message);
        return Task.FromResult(true);
    }

    public Task Ack(string userId, Guid sessionId, long seq)
    {
        if (Holder(userId, sessionId) is { } seat)
            Acknowledge(seat, seq);
        return Task.CompletedTask;
    }

    public Task<bool> Touch(string userId, Guid sessionId) => Task.FromResult(Holder(userId, sessionId) != null);

    public async Task<bool> Change(string userId, Guid sessionId, bool? isOpen, bool? isVisible, Dictionary<string, WireValue>? properties)
    {
        if (Holder(userId, sessionId) == null)
            return false;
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
        var changed = new RoomMessage { Kind = RoomMessageKind.RoomChanged, IsOpen = _open, IsVisible = _visible, ChangedProperties = properties };
        foreach (var each in _seats)
            Send(each, changed);
        await Lobby.Update(Listing());
        return true;
    }

    private bool IsFull => _maxPlayers > 0 && _seats.Count >= _maxPlayers;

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
        _emptyTimer?.Dispose();
        _emptyTimer = null;
        var seat = new Seat { Actor = _nextActor++, UserId = member.UserId };
        Attach(seat, member);
        _seats.Add(seat);
        return seat;
    }

    private void Attach(Seat seat, RoomMember member)
    {
        seat.Session = member.SessionId;
        seat.Observer = member.Observer;
        seat.LastHeard = _time.GetUtcNow();
        seat.Expiry?.Dispose();
        seat.Expiry = null;
        _leaseCheck ??= this.RegisterGrainTimer(CheckLeases, new GrainTimerCreationOptions { DueTime = _options.ConnectionLease / 2, Period = _options.ConnectionLease / 2 });
    }

    /// <summary>A connection whose instance went away without a word stops renewing its lease: it is treated as dropped.</summary>
    private async Task CheckLeases()
    {
        var now = _time.GetUtcNow();
        foreach (var seat in _seats.Where(s => s.Observer != null && now - s.LastHeard > _options.ConnectionLease).ToArray())
        {
            if (_log.IsEnabled(LogLevel.Information))
                _log.LogInformation("Room {Room}: the connection of {User} stopped renewing its lease; keeping the seat as for a dropped connection", _name, seat.UserId);
            await DetachSeat(seat, _options.DefaultBackgroundTimeout);
        }
    }

    private Task DetachSeat(Seat seat, TimeSpan backgroundTimeout)
    {
        seat.Observer = null;
        var keep = _playerTtlMs < 0 ? _options.MaxSeatKeeping : TimeSpan.FromMilliseconds(_playerTtlMs);
        if (backgroundTimeout > keep)
            keep = backgroundTimeout;
        if (keep > _options.MaxSeatKeeping)
            keep = _options.MaxSeatKeeping;
        if (keep <= TimeSpan.Zero)
            return RemoveSeat(seat);
        var session = seat.Session;
        seat.Expiry?.Dispose();
        seat.Expiry = this.RegisterGrainTimer(async () =>
        {
            if (_seats.Contains(seat) && seat.Observer == null && seat.Session == session)
                await RemoveSeat(seat);
        }, new GrainTimerCreationOptions { DueTime = keep, Period = Timeout.InfiniteTimeSpan });
        if (seat.Actor == _master)
            SwitchMaster();
        return Task.CompletedTask;
    }

    private async Task RemoveSeat(Seat seat)
    {
        seat.Expiry?.Dispose();
        _seats.Remove(seat);
        var left = new RoomMessage { Kind = RoomMessageKind.PlayerLeft, ActorNumber = seat.Actor, Player = new PlayerInfo { ActorNumber = seat.Actor, UserId = seat.UserId, IsActive = false } };
        foreach (var other in _seats)
            Send(other, left);
        if (seat.Actor == _master)
            SwitchMaster();
        if (_seats.Count > 0)
        {
            await Lobby.Update(Listing());
            return;
        }
        var ttl = TimeSpan.FromMilliseconds(Math.Max(0, _emptyRoomTtlMs));
        if (ttl > _options.MaxEmptyRoomTtl)
            ttl = _options.MaxEmptyRoomTtl;
        if (ttl <= TimeSpan.Zero)
        {
            await Close();
            return;
        }
        await Lobby.Update(Listing());
        _emptyTimer?.Dispose();
        _emptyTimer = this.RegisterGrainTimer(async () =>
        {
            if (_seats.Count == 0 && _exists)
                await Close();
        }, new GrainTimerCreationOptions { DueTime = ttl, Period = Timeout.InfiniteTimeSpan });
    }

    private async Task Close()
    {
        _exists = false;
        _emptyTimer?.Dispose();
        _emptyTimer = null;
        _leaseCheck?.Dispose();
        _leaseCheck = null;
        await Lobby.Remove(_name);
        DeactivateOnIdle();
    }

    /// <summary>The master client is the active member with the lowest actor number (an inactive one only when nobody is active).</summary>
    private void SwitchMaster()
    {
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

    private void Send(Seat seat, RoomMessage template)
    {
        var message = template.WithSeq(++seat.LastSeq);
        seat.Unacked.Enqueue(message);
        if (seat.Unacked.Count > _options.MaxUnacknowledged)
            seat.Unacked.Dequeue();
        Deliver(seat, message);
    }

    private static void Acknowledge(Seat seat, long seq)
    {
        while (seat.Unacked.Count > 0 && seat.Unacked.Peek().Seq <= seq)
            seat.Unacked.Dequeue();
    }

    private static void Deliver(Seat seat, RoomMessage message) => _ = seat.Observer?.OnRoomMessage(message);

    private RoomListing Listing() => new()
    {
        Name = _name,
        PlayerCount = _seats.Count,
        MaxPlayers = _maxPlayers,
        IsOpen = _open,
        IsVisible = _visible,
        Properties = _properties.Where(p => _listed.Contains(p.Key, StringComparer.Ordinal)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
        CreatedOrder = _createdOrder,
    };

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
