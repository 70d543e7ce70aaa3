using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.Grains;
using Quillon.Server.Realtime.Spectators;

namespace Quillon.Server.Realtime;

/// <summary>
/// The room service's connection endpoint. Requests return when they have been handled; their results reach the
/// client as pushes through the connection's outbox, in order with the room's messages:
/// "LobbyJoined"(rooms), "RoomList"(rooms), "JoinResult"(operation, result), "Room"(message), "Left"(cause); a
/// spectator's "WatchList"(page), "Watching"(result), "Watch"(turn), "WatchEnded"(reason) (docs/spectators.md).
/// </summary>
public sealed class RealtimeHub : Hub
{
    private const string ConnectionKey = "quillon.realtime";
    private readonly IGrainFactory _grains;
    private readonly RealtimeOptions _options;
    private readonly LobbyRelay _relay;
    private readonly RoomLeases _leases;
    private readonly ILogger<RealtimeHub> _log;
    private readonly TimeProvider _time;
    private readonly InstanceDrain _drain;
    private readonly SpectatorRelay _spectators;

    public RealtimeHub(IGrainFactory grains, IOptions<RealtimeOptions> options, LobbyRelay relay, RoomLeases leases, InstanceDrain drain, TimeProvider time,
        ILogger<RealtimeHub> log, SpectatorRelay spectators)
    {
        _spectators = spectators;
        _drain = drain;
        _time = time;
        _leases = leases;
        _grains = grains;
        _options = options.Value;
        _relay = relay;
        _log = log;
    }

    public override Task OnConnectedAsync()
    {
        var (userId, version) = RealtimeIdentity.Of(Context);
        var outbox = new ClientOutbox(DirectHubLifetimeManager<RealtimeHub>.Of(Context), userId, _options, Context.Abort, _log);
        Context.Items[ClientOutbox.ItemKey] = outbox;
        Context.Items[ConnectionKey] = new RealtimeConnection(userId, version, outbox, _options, _time)
        {
            JoinDeadline = new JoinDeadline(_time, _options.JoinTimeout, Context.Abort),
        };
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items[ConnectionKey] is not RealtimeConnection connection)
            return;
        connection.JoinDeadline?.Dispose();
        if (connection.Watching is { } watching)
            _spectators.Stop(watching);
        if (connection.InLobby)
            _relay.Leave(connection.Version, connection.Outbox);
        if (connection.Room is { } link)
        {
            // The room stops pushing to this link before the link goes away.
            connection.Room = null;
            try
            {
                // A stopping instance's silo no longer carries calls: the room sees the lease run out instead.
                if (!_drain.Draining)
                    await link.Room.Detach(connection.UserId, link.SessionId, connection.BackgroundTimeout);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The room cannot be reached (the cluster is shutting down): it will see the lease run out.
                if (_log.IsEnabled(LogLevel.Warning))
                    _log.LogWarning("Detaching {User} from {Room} failed: {Error}", connection.UserId, link.Name, e.Message);
            }
            link.Close();
        }
        connection.Outbox.Complete();
    }

    private RealtimeConnection Connection => Context.Items[ConnectionKey] as RealtimeConnection ?? throw new HubException("Not connected");

    private IRoomGrain RoomGrain(string version, string name) => _grains.GetGrain<IRoomGrain>(version + "/" + name);

    public async Task JoinLobby()
    {
        var c = Connection;
        await _relay.EnsureSubscribed(c.Version);
        _relay.Enter(c.Version, c.Outbox);
        c.InLobby = true;
        c.JoinDeadline?.Met();
        c.Outbox.Post("LobbyJoined", [await _grains.GetGrain<ILobbyGrain>(c.Version).List()]);
    }

    public void LeaveLobby()
    {
        var c = Connection;
        _relay.Leave(c.Version, c.Outbox);
        c.InLobby = false;
    }

    /// <summary>Seconds a dropped connection keeps its seat from now on.</summary>
    public void SetBackgroundTimeout(int seconds)
    {
        if (seconds < 0)
            throw new HubException("Invalid background time-out");
        var timeout = TimeSpan.FromSeconds(seconds);
        Connection.BackgroundTimeout = timeout > _options.MaxSeatKeeping ? _options.MaxSeatKeeping : timeout;
    }

    public async Task CreateRoom(string? name, RoomSettings? settings)
    {
        var c = Connection;
        settings ??= new RoomSettings();
        if (string.IsNullOrEmpty(name))
            name = Guid.NewGuid().ToString("N");
        RealtimeLimits.Name(name, "room name", _options.MaxRoomNameLength);
        RealtimeLimits.Settings(settings, _options);
        settings.CustomProperties = RealtimeLimits.Plain(settings.CustomProperties) ?? new(StringComparer.Ordinal);
        AdmitNewRoom(c);
        var link = NewLink(c, name);
        var result = await link.Room.Create(link.Member, settings);
        Finish(c, link, RoomOperation.Create, result);
    }

    public async Task JoinRoom(string name)
    {
        var c = Connection;
        RealtimeLimits.Name(name, "room name", _options.MaxRoomNameLength);
        AdmitNewRoom(c);
        var link = NewLink(c, name);
        Finish(c, link, RoomOperation.Join, await link.Room.Join(link.Member, null, 0));
    }

    public async Task JoinRandomRoom(Dictionary<string, WireValue>? expected, int maxPlayers)
    {
        var c = Connection;
        expected = RealtimeLimits.Plain(expected) ?? new Dictionary<string, WireValue>(StringComparer.Ordinal);
        RealtimeLimits.Properties(expected, _options);
        RealtimeLimits.Listed(expected, expected.Keys, _options);
        if (maxPlayers < 0)
            throw new HubException("Invalid maximum players");
        AdmitNewRoom(c);
        var candidates = await _grains.GetGrain<ILobbyGrain>(c.Version).Find(expected, maxPlayers, 8);
        foreach (var name in candidates)
        {
            var link = NewLink(c, name);
            var result = await link.Room.Join(link.Member, expected, maxPlayers);
            if (result.Ok)
            {
                Finish(c, link, RoomOperation.JoinRandom, result);
                return;
            }
            link.Close();
        }
        c.Outbox.Post("JoinResult", RoomOperation.JoinRandom, JoinResult.Failed(JoinError.NoMatch));
    }

    /// <summary>After a dropped connection: take the seat in <paramref name="name"/> back and get every room message after <paramref name="lastSeq"/>.</summary>
    public async Task Resume(string name, long lastSeq)
    {
        var c = Connection;
        RealtimeLimits.Name(name, "room name", _options.MaxRoomNameLength);
        AdmitRoomRequest(c);
        var link = NewLink(c, name);
        // A room whose instance went away is still being placed again: the game connects once more and resumes then.
        Finish(c, link, RoomOperation.Resume, await OnRoom(c, link, room => room.Resume(link.Member, lastSeq)));
    }

    public async Task LeaveRoom()
    {
        var c = Connection;
        if (c.Room is not { } link)
            return;
        c.Room = null;
        await link.Room.Leave(c.UserId, link.SessionId);
        link.Close("Left", JoinError.None);
    }

    /// <summary>
    /// Sends an event to every other player of the room; <paramref name="ack"/> is the last room message this client
    /// received, <paramref name="eventSeq"/> numbers the client's events in this room (1, 2, ...) so that one sent
    /// again after a dropped connection is not delivered twice (0: not numbered).
    /// </summary>
    public async Task RaiseEvent(byte code, WireValue? payload, long ack, long eventSeq)
    {
        var c = Connection;
        payload ??= WireValue.Nothing;
        RealtimeLimits.Value(payload, _options, "event content");
        var link = c.Room ?? throw new HubException("Not in a room");
        if (!c.EventWithinRate(payload.Size))
            throw new HubException("Too many events; slow down");
        link.Heard();
        var verdict = await OnRoom(c, link, room => room.Raise(c.UserId, link.SessionId, code, payload, ack, eventSeq));
        // What the referee allowed is bounded by the rules (one roll per roll, one move per roll, one hand-over
        // per turn): it does not count against the rate, so a device catching up after a stall is served.
        if (verdict.Allowed)
            c.ReturnEvent(payload.Size);
        if (!verdict.SeatHeld)
            await LoseSeat(c, link);
        else if (verdict.Refusal != null)
            throw new HubException(verdict.Refusal);
    }

    /// <summary>Asks for the room's match as it stands; it arrives as a "Room" message of kind MatchState, after every earlier message.</summary>
    public async Task RequestMatchState()
    {
        var c = Connection;
        var link = c.Room ?? throw new HubException("Not in a room");
        if (!c.EventWithinRate(0))
            throw new HubException("Too many events; slow down");
        link.Heard();
        if (!await OnRoom(c, link, room => room.RequestMatchState(c.UserId, link.SessionId)))
            await LoseSeat(c, link);
    }

    public async Task Ack(long seq)
    {
        var c = Connection;
        if (c.Room is { } link)
        {
            link.Heard();
            await link.Room.Ack(c.UserId, link.SessionId, seq);
        }
    }

    /// <summary>
    /// Sets open, visible and properties of the current room (null: unchanged; a property set to nothing is removed).
    /// Only the master client changes the room; another member's request that would change nothing is let through.
    /// </summary>
    public async Task ChangeRoom(bool? isOpen, bool? isVisible, Dictionary<string, WireValue>? properties)
    {
        var c = Connection;
        RealtimeLimits.Properties(properties, _options);
        properties = RealtimeLimits.Plain(properties);
        var link = c.Room ?? throw new HubException("Not in a room");
        if (!c.EventWithinRate(properties?.Sum(p => p.Value.Size) ?? 0))
            throw new HubException("Too many room changes; slow down");
        link.Heard();
        switch (await OnRoom(c, link, room => room.Change(c.UserId, link.SessionId, isOpen, isVisible, properties)))
        {
            case RoomChange.SeatLost:
                await LoseSeat(c, link);
                break;
            case RoomChange.NotMaster:
                throw new HubException("Only the master client can change the room");
            case RoomChange.ListedTooLarge:
                throw new HubException($"Invalid listed property: larger than {_options.MaxListedPropertyBytes} bytes");
            case RoomChange.TooManyProperties:
                throw new HubException($"Too many room properties (at most {_options.MaxProperties})");
        }
    }

    /// <summary>One page of the running public matches, newest first.</summary>
    public async Task ListWatchable(int page)
    {
        var c = Connection;
        if (!c.RoomRequestWithinRate())
            throw new HubException("Too many room requests; slow down");
        c.JoinDeadline?.Met();
        c.Outbox.Post(SpectatorRelay.ListMethod, await _spectators.Page(c.Version, page));
    }

    /// <summary>Watches the running match of room <paramref name="name"/>: "Watching", then a "Watch" push a turn, one turn late.</summary>
    public async Task Watch(string name)
    {
        var c = Connection;
        RealtimeLimits.Name(name, "room name", _options.MaxRoomNameLength);
        var watcher = AdmitWatch(c);
        FinishWatch(c, watcher, await _spectators.Watch(watcher, c.Version, name, friendChecked: false));
    }

    /// <summary>Watches the match a friend plays in.</summary>
    public async Task WatchFriend(string friendUserId)
    {
        var c = Connection;
        if (friendUserId is not { Length: >= 1 and <= 20 } || !friendUserId.All(char.IsAsciiDigit))
            throw new HubException("Invalid friend user id");
        var watcher = AdmitWatch(c);
        FinishWatch(c, watcher, await _spectators.WatchFriend(watcher, c.Version, friendUserId));
    }

    public void StopWatching()
    {
        var c = Connection;
        if (c.Watching is not { } watcher)
            return;
        c.Watching = null;
        _spectators.Stop(watcher);
    }

    /// <summary>A watch: on a connection in no room and watching nothing, within its room-request rate, never on an instance that is stopping.</summary>
    private Watcher AdmitWatch(RealtimeConnection c)
    {
        if (_drain.Draining)
            throw new HubException(StoppingRefusal);
        if (c.Room != null)
            throw new HubException("In a room; leave it first");
        if (c.Watching is { Finished: false })
            throw new HubException("Already watching a match; stop watching first");
        if (!c.RoomRequestWithinRate())
            throw new HubException("Too many room requests; slow down");
        return c.Watching = new Watcher(c.UserId, c.Outbox, Context.Abort);
    }

    private static void FinishWatch(RealtimeConnection c, Watcher watcher, WatchResult result)
    {
        if (result.Error == WatchError.None)
        {
            c.JoinDeadline?.Met();
            return;
        }
        if (c.Watching == watcher)
            c.Watching = null;
        c.Outbox.Post(SpectatorRelay.WatchingMethod, result);
    }

    /// <summary>Creates, joins and resumes: one at a time per connection, and not more often than its rate.</summary>
    private static void AdmitRoomRequest(RealtimeConnection c)
    {
        if (c.Room != null)
            throw new HubException("Already in a room; leave it first");
        if (c.Watching is { Finished: false })
            throw new HubException("Watching a match; stop watching first");
        if (!c.RoomRequestWithinRate())
            throw new HubException("Too many room requests; slow down");
    }

    /// <summary>A create or join: as <see cref="AdmitRoomRequest"/>, and never on an instance that is stopping.</summary>
    private void AdmitNewRoom(RealtimeConnection c)
    {
        if (_drain.Draining)
            throw new HubException(StoppingRefusal);
        AdmitRoomRequest(c);
    }

    internal const string StoppingRefusal = "This server is stopping; try again in a moment";

    private RoomLink NewLink(RealtimeConnection c, string name) =>
        new(name, RoomGrain(c.Version, name), c.UserId, c.Outbox, _grains, _leases) { ConnectionId = Context.ConnectionId };

    private void Finish(RealtimeConnection c, RoomLink link, RoomOperation operation, JoinResult result)
    {
        if (!result.Ok)
        {
            link.Close("JoinResult", operation, result);
            return;
        }
        c.Room = link;
        c.JoinDeadline?.Met();
        if (c.InLobby)
        {
            _relay.Leave(c.Version, c.Outbox);
            c.InLobby = false;
        }
        link.Open(result.Room!.LastSeq, "JoinResult", operation, result);
    }

    private async Task LoseSeat(RealtimeConnection c, RoomLink link)
    {
        // A room back from its log keeps the seat for a connection to resume: this one is handed on to do so.
        if (!_drain.Draining && await OnRoom(c, link, room => room.Keeps(c.UserId)))
            throw await HandOn(c, link, "the room came back without this connection");
        if (c.Room == link)
            c.Room = null;
        // While the instance stops, a room moving to another instance can briefly not know the seat: the game hears
        // nothing here and takes the seat back (or learns it is lost) when it connects again.
        if (_drain.Draining)
            link.Close();
        else
            link.Close("Left", JoinError.SeatLost);
    }

    /// <summary>
    /// A call to the connection's room; when the room cannot be reached (its instance went away and it is coming back
    /// on another) the connection is handed on instead of the call failing, see <see cref="HandOn"/>.
    /// </summary>
    private async Task<T> OnRoom<T>(RealtimeConnection c, RoomLink link, Func<IRoomGrain, Task<T>> call)
    {
        try
        {
            return await call(link.Room);
        }
        // A call to a silo that went away fails with Orleans' exceptions, a time-out, or a cancellation.
        catch (Exception e) when (e is OrleansException or TimeoutException or OperationCanceledException)
        {
            throw await HandOn(c, link, e.Message);
        }
    }

    /// <summary>
    /// Closes the connection as a stopping instance does, with the close that tells the game to connect again: it
    /// resumes its seat where the room is now and gets what it missed. The call ends only after the close is out, so
    /// the game never takes it as answered and sends the request again after the resume (the room drops repeats).
    /// Returns the refusal the call ends with, which the game no longer hears.
    /// </summary>
    private async Task<HubException> HandOn(RealtimeConnection c, RoomLink link, string why)
    {
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("Handing {User} in {Room} on: {Reason}", c.UserId, link.Name, why);
        if (c.Room == link)
            c.Room = null;
        link.Close();
        try
        {
            if (_drain.HandOn(Context.ConnectionId) is not { } sent)
                throw new TimeoutException();
            await sent.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            Context.Abort();
        }
        return new HubException(ServiceEvents.ReconnectElsewhereText);
    }
}
