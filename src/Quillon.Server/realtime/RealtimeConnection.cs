namespace Quillon.Server.Realtime;

/// <summary>What the service keeps about one connection of the room hub while it is open.</summary>
internal sealed class RealtimeConnection
{
    private readonly RealtimeOptions _options;
    private readonly TimeProvider _time;
    // Made on first use: most connections wait in the lobby for a long time before they send anything.
    private TokenBucket? _events;
    private TokenBucket? _eventBytes;
    private TokenBucket? _roomRequests;

    public RealtimeConnection(string userId, string version, ClientOutbox outbox, RealtimeOptions options, TimeProvider time)
    {
        UserId = userId;
        Version = version;
        Outbox = outbox;
        BackgroundTimeout = options.DefaultBackgroundTimeout;
        _options = options;
        _time = time;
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
    public bool EventWithinRate(int bytes) => Events.TryTake() && EventBytes.TryTake(bytes);

    /// <summary>Gives back what <see cref="EventWithinRate"/> took for an event that turned out not to count.</summary>
    public void ReturnEvent(int bytes)
    {
        Events.Give();
        EventBytes.Give(bytes);
    }

    /// <summary>Counts a create, join or resume against the connection's rate; false when over it.</summary>
    public bool RoomRequestWithinRate() => (_roomRequests ??= new TokenBucket(_options.RoomRequestBurst, _options.RoomRequestsPerSecond, _time)).TryTake();

    private TokenBucket Events => _events ??= new TokenBucket(_options.EventBurst, _options.EventsPerSecond, _time);

    private TokenBucket EventBytes => _eventBytes ??= new TokenBucket(Math.Max(_options.EventBytesBurst, _options.MaxPayloadBytes), _options.EventBytesPerSecond, _time);
}
