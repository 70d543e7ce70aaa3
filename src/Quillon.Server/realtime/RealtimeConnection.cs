namespace Quillon.Server.Realtime;

/// <summary>What the service keeps about one connection of the room hub while it is open.</summary>
internal sealed class RealtimeConnection
{
    private readonly TokenBucket _events;
    private readonly TokenBucket _eventBytes;
    private readonly TokenBucket _roomRequests;

    public RealtimeConnection(string userId, string version, ClientOutbox outbox, RealtimeOptions options, TimeProvider time)
    {
        UserId = userId;
        Version = version;
        Outbox = outbox;
        BackgroundTimeout = options.DefaultBackgroundTimeout;
        _events = new TokenBucket(options.EventBurst, options.EventsPerSecond, time);
        _eventBytes = new TokenBucket(Math.Max(options.EventBytesBurst, options.MaxPayloadBytes), options.EventBytesPerSecond, time);
        _roomRequests = new TokenBucket(options.RoomRequestBurst, options.RoomRequestsPerSecond, time);
    }

    public string UserId { get; }
    public string Version { get; }
    public ClientOutbox Outbox { get; }
    public TimeSpan BackgroundTimeout { get; set; }
    public bool InLobby { get; set; }
    public RoomLink? Room { get; set; }
    /// <summary>The match this connection watches (it is then in no room).</summary>
    public Spectators.Watcher? Watching { get; set; }

    /// <summary>Closes the connection unless it enters the lobby or a room in time.</summary>
    public JoinDeadline? JoinDeadline { get; set; }

    /// <summary>Counts an event or room change of <paramref name="bytes"/> payload bytes against the connection's rates; false when over them.</summary>
    public bool EventWithinRate(int bytes) => _events.TryTake() && _eventBytes.TryTake(bytes);

    /// <summary>Gives back what <see cref="EventWithinRate"/> took for an event that turned out not to count.</summary>
    public void ReturnEvent(int bytes)
    {
        _events.Give();
        _eventBytes.Give(bytes);
    }

    /// <summary>Counts a create, join or resume against the connection's rate; false when over it.</summary>
    public bool RoomRequestWithinRate() => _roomRequests.TryTake();
}
