using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime;

/// <summary>
/// One connection's membership of one room: the observer the room pushes to. Messages are put back in their
/// sequence order and held until the join has been pushed; after Close nothing more gets through.
/// </summary>
internal sealed class RoomLink : IRoomObserver
{
    private readonly object _gate = new();
    private readonly SortedDictionary<long, RoomMessage> _early = new();
    private readonly ClientOutbox _outbox;
    private readonly IGrainFactory _grains;
    private long _expected = -1;
    private bool _closed;

    private readonly RoomLeases _leases;
    private long _lastSent = Environment.TickCount64;

    public RoomLink(string name, IRoomGrain room, string userId, ClientOutbox outbox, IGrainFactory grains, RoomLeases leases)
    {
        Name = name;
        Room = room;
        UserId = userId;
        _outbox = outbox;
        _grains = grains;
        _leases = leases;
        Member = new RoomMember { UserId = userId, SessionId = Guid.NewGuid(), Observer = grains.CreateObjectReference<IRoomObserver>(this) };
    }

    public string Name { get; }
    public string UserId { get; }
    /// <summary>The hub connection this membership belongs to.</summary>
    public string ConnectionId { get; init; } = "";
    public IRoomGrain Room { get; }
    public RoomMember Member { get; }
    public Guid SessionId => Member.SessionId;

    /// <summary>Pushes the join (or resume) and then every message after <paramref name="lastSeq"/>.</summary>
    public void Open(long lastSeq, string method, params object?[] args)
    {
        lock (_gate)
        {
            _outbox.Post(method, args);
            _expected = lastSeq + 1;
            _leases.Add(this);
            foreach (var seq in _early.Keys.Where(s => s < _expected).ToArray())
                _early.Remove(seq);
            Drain();
        }
    }

    public Task OnRoomMessage(RoomMessage message)
    {
        lock (_gate)
        {
            if (_closed || (_expected >= 0 && message.Seq < _expected))
                return Task.CompletedTask;
            // In order (the usual case): straight through, without a stop in the reordering buffer.
            if (message.Seq == _expected && _early.Count == 0)
            {
                _outbox.Post("Room", message);
                _expected++;
                return Task.CompletedTask;
            }
            _early[message.Seq] = message;
            if (_expected >= 0)
                Drain();
        }
        return Task.CompletedTask;
    }

    /// <summary>Stops the pushes; the given push (e.g. the "left" notice) follows everything already passed on.</summary>
    public void Close(string? method = null, params object?[] args)
    {
        lock (_gate)
        {
            if (_closed)
                return;
            _closed = true;
            _early.Clear();
            if (method != null)
                _outbox.Post(method, args);
        }
        _leases.Remove(this);
        _ = DeleteLater();
    }

    /// <summary>Pushes the room sent before it heard of the close may still be on their way: they are dropped here, not refused by the runtime.</summary>
    private async Task DeleteLater()
    {
        await Task.Delay(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        _grains.DeleteObjectReference<IRoomObserver>(Member.Observer);
    }

    /// <summary>The room heard from this link just now (each call renews the lease).</summary>
    public void Heard() => Volatile.Write(ref _lastSent, Environment.TickCount64);

    public TimeSpan Quiet => TimeSpan.FromMilliseconds(Environment.TickCount64 - Volatile.Read(ref _lastSent));

    private void Drain()
    {
        while (_early.Remove(_expected, out var next))
        {
            _outbox.Post("Room", next);
            _expected++;
        }
    }
}
