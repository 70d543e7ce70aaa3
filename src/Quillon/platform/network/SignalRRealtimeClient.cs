/*
 * Runs the game's side of a realtime service: connecting, lobby, rooms, events and watching
 * matches, over one RealtimeConnectionLink at a time. Public methods check the local state and go
 * through Call, which sends on the link or holds the request until the connection and the seat are
 * back. The link's pushes come in through Post to the internal On... methods, which update the
 * room and then call the targets through Report. When a link closes, OnClosed starts retries up to
 * a deadline, and OnStarted then resumes the room or rejoins the lobby. The state has no lock, so
 * public calls belong on the thread that runs the queue.
 */
using Quillon.Platform;
using Quillon.Contracts;

namespace Quillon.Platform.Network;

/// <summary>
/// The realtime client over SignalR (WebSockets). Everything the service pushes is queued to the device's main
/// thread through <c>post</c> and applied there: room state changes and callbacks happen between frames only.
/// Requests go out in the order they were made. A dropped connection is re-established within the background
/// time-out; the seat in the room is resumed and the missed room messages arrive in order.
/// </summary>
public sealed class SignalRRealtimeClient : IRealtimeClient, IAsyncDisposable
{
    /// <summary>
    /// Connect leads from Disconnected to Connecting, and OnStarted to Connected. A drop leads to
    /// Reconnecting and back to Connected, while Reset leads to Disconnected from any state.
    /// </summary>
    private enum State { Disconnected, Connecting, Connected, Reconnecting }

    /// <summary>How often received room messages are acknowledged when the game sends nothing itself.</summary>
    public static readonly TimeSpan AckInterval = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan[] RetryDelays = [TimeSpan.Zero, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2)];
    /// <summary>
    /// Checked in Call only: with 1000 requests held, the next one is logged and dropped.
    /// Undelivered requests that OnClosed puts back are not counted against it.
    /// </summary>
    private const int MaxHeldRequests = 1000;
    /// <summary>Most matches a Watch list page shows, and most room messages one watched turn carries; beyond them the push is cut or refused.</summary>
    public const int MaxWatchListPage = 100, MaxWatchTurnMessages = 64;
    public const string BadTurnText = "The match could not be followed: the service sent a turn that does not read";
    public const string ConnectionLostText = "The connection was lost";

    /// <summary>The least time the game tries to connect again after a server that stops handed its connection on.</summary>
    private static readonly TimeSpan HandedOnWindow = TimeSpan.FromSeconds(30);

    private readonly Action<Action> _post;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly NetworkWork _work;
    private readonly List<IRealtimeCallbacks> _targets = new();
    /// <summary>
    /// Requests made while connecting, reconnecting or resuming, oldest first; FlushHeld sends them
    /// and Reset discards them.
    /// </summary>
    private readonly List<(string Method, object?[] Args)> _held = new();
    private RealtimeConnectionLink? _link;
    private State _state;
    /// <summary>
    /// Raised by Connect and Reset but not by a reconnect, so the links of one session share a
    /// number. OnClosed therefore compares the link itself as well.
    /// </summary>
    private int _generation;
    private string _serverUrl = "";
    private string _token = "";
    private bool _inLobby;
    /// <summary>
    /// The game's wish to be in the lobby, which outlives a drop so that OnStarted can ask again;
    /// _inLobby tells whether the service has confirmed it on this connection.
    /// </summary>
    private bool _wantLobby;
    /// <summary>
    /// True from sending Resume until its result: the state is already Connected, but Call still
    /// holds requests because the seat is not back yet.
    /// </summary>
    private bool _resuming;
    private bool _watching;
    private RealtimeRoom? _room;
    private int _localActor = -1;
    /// <summary>
    /// Highest sequence number of a room message taken in. It filters repeats, is acknowledged to
    /// the service and tells it on a resume where this client stopped.
    /// </summary>
    private long _lastSeq;
    private long _lastAcked;
    /// <summary>
    /// Numbers this client's events from 1 in each room joined. A resume does not reset it, so an
    /// event sent again keeps its number and the service can tell it is a repeat.
    /// </summary>
    private long _eventSeq;
    private int _attempt;
    private DateTimeOffset _deadline;
    /// <summary>
    /// Created by Connect and left running by Reset; without a room its ticks do nothing. The next
    /// Connect or DisposeAsync disposes it.
    /// </summary>
    private ITimer? _ackTimer;
    private ITimer? _retryTimer;
    private IReadOnlyList<RoomInfo> _roomList = [];
    private TimeSpan _backgroundTimeout = TimeSpan.FromSeconds(60);

    /// <summary>A client whose callbacks run on <paramref name="device"/>'s main thread, logging to its debug log.</summary>
    public SignalRRealtimeClient(Device device, TimeProvider? time = null) : this(device.Post, time, device.Log.Line, device.Network) { }

    /// <param name="post">queues an action to the device's main thread (run once per frame)</param>
    /// <param name="time">clock of the reconnect deadline, retry delays and acknowledgements</param>
    /// <param name="log">the debug log, one line per event</param>
    /// <param name="work">counts the connection's starts, requests and awaited results as the device's network work</param>
    public SignalRRealtimeClient(Action<Action> post, TimeProvider? time = null, Action<string>? log = null, NetworkWork? work = null)
    {
        _post = post;
        _time = time ?? TimeProvider.System;
        _log = log ?? (_ => { });
        _work = work ?? new NetworkWork();
    }

    /// <summary>
    /// Stays true while reconnecting, since requests are still accepted then and held.
    /// </summary>
    public bool IsConnected => _state is State.Connected or State.Reconnecting;
    public bool IsReconnecting => _state == State.Reconnecting || _resuming;
    public bool InLobby => _inLobby;
    public bool InRoom => _room != null;
    public bool Watching => _watching;
    public string UserId { get; private set; } = "";
    public string NickName => UserId;
    public string GameVersion { get; private set; } = "";
    public TimeSpan BackgroundTimeout
    {
        get => _backgroundTimeout;
        set
        {
            _backgroundTimeout = value < TimeSpan.Zero ? TimeSpan.Zero : value;
            // Goes straight to the link, past the holding in Call, so it also leaves during a
            // resume. In other states nothing is sent here, because OnStarted sends the current
            // value on each new connection.
            if (_state == State.Connected)
                _link?.Send("SetBackgroundTimeout", BackgroundTimeoutSeconds);
        }
    }

    /// <summary>
    /// Rounded up so that a short time-out does not turn into 0: 0.3 s is sent as 1, 1.2 s as 2,
    /// and only zero as 0.
    /// </summary>
    private int BackgroundTimeoutSeconds => (int)Math.Ceiling(_backgroundTimeout.TotalSeconds);
    public IReadOnlyList<RoomInfo> RoomList => _roomList;
    public RealtimeRoom? CurrentRoom => _room;
    /// <summary>
    /// Outside a room a stand-alone player with actor number -1 is made, once a user id is known;
    /// before the first Connect the result is null.
    /// </summary>
    public RealtimePlayer? LocalPlayer => _room?.GetPlayer(_localActor) ?? (UserId.Length > 0 ? new RealtimePlayer(-1, UserId, true, false) : null);
    public bool IsMasterClient => _room != null && _room.MasterClientId == _localActor;

    public void AddCallbackTarget(IRealtimeCallbacks target)
    {
        if (!_targets.Contains(target))
            _targets.Add(target);
    }

    public void RemoveCallbackTarget(IRealtimeCallbacks target) => _targets.Remove(target);

    public void Connect(string serverUrl, string token, string gameVersion, string userId)
    {
        if (_state != State.Disconnected)
        {
            _log("Realtime: already connected or connecting");
            return;
        }
        _serverUrl = serverUrl.TrimEnd('/');
        _token = token;
        GameVersion = gameVersion;
        UserId = userId;
        _state = State.Connecting;
        _ackTimer?.Dispose();
        // The timer may fire on another thread, so it only queues AckIfDue.
        _ackTimer = _time.CreateTimer(_ => _post(AckIfDue), null, AckInterval, AckInterval);
        Start(++_generation);
    }

    public void Disconnect()
    {
        if (_state == State.Disconnected)
            return;
        var link = _link;
        var leaving = _room != null;
        // Reset clears the link and the room, so both were read beforehand; the link needs to know
        // whether there is a room to leave.
        Reset();
        if (link != null)
            _ = link.CloseAsync(leaving);
        // Queued without a generation, because Reset has just raised it and a Connect right after
        // this call would raise it again.
        ReportLater(t => t.OnDisconnected(DisconnectCause.ClientRequest));
    }

    /// <summary>
    /// Unlike Disconnect, this sends no LeaveRoom and reports nothing to the targets.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        var link = _link;
        Reset();
        _ackTimer?.Dispose();
        if (link != null)
            await link.CloseAsync(false).ConfigureAwait(false);
    }

    public void JoinLobby()
    {
        _wantLobby = true;
        Call("JoinLobby");
    }

    public void LeaveLobby()
    {
        // Withdrawn even when the lobby was not joined yet, so that a later reconnect does not ask
        // for it.
        _wantLobby = false;
        if (!_inLobby)
            return;
        _inLobby = false;
        Call("LeaveLobby");
        ReportLater(t => t.OnLeftLobby());
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object?> expectedProperties, int expectedMaxPlayers = 0)
    {
        if (RefuseInRoom(t => t.OnJoinRandomFailed(JoinError.InvalidRequest, "Already in a room")))
            return;
        if (!TryValues(expectedProperties, out var expected))
            return;
        Call("JoinRandomRoom", expected, expectedMaxPlayers);
    }

    public void CreateRoom(string? name, RoomOptions options)
    {
        if (RefuseInRoom(t => t.OnCreateRoomFailed(JoinError.InvalidRequest, "Already in a room")))
            return;
        if (!TryValues(options.CustomRoomProperties, out var properties))
            return;
        var settings = new RoomSettings
        {
            MaxPlayers = options.MaxPlayers,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            PlayerTtlMs = options.PlayerTtl,
            EmptyRoomTtlMs = options.EmptyRoomTtl,
            CustomProperties = properties,
            LobbyProperties = options.CustomRoomPropertiesForLobby,
        };
        // An empty name travels as null, the same as no name given.
        Call("CreateRoom", string.IsNullOrEmpty(name) ? null : name, settings);
    }

    public void JoinRoom(string name)
    {
        if (RefuseInRoom(t => t.OnJoinRoomFailed(JoinError.InvalidRequest, "Already in a room")))
            return;
        Call("JoinRoom", name);
    }

    /// <summary>
    /// Only asks: the room stays current until the service's "Left" push reaches OnLeft.
    /// </summary>
    public void LeaveRoom()
    {
        if (_room != null)
            Call("LeaveRoom");
    }

    public void SetRoomOpen(bool open) => ChangeRoom(open, null, null);

    public void SetRoomVisible(bool visible) => ChangeRoom(null, visible, null);

    public void SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (TryValues(properties, out var values))
            ChangeRoom(null, null, values);
    }

    /// <summary>
    /// The value is converted before the event number is raised, so content that cannot be sent
    /// uses up no number.
    /// </summary>
    public void RaiseEvent(byte eventCode, object? content)
    {
        if (_room == null)
        {
            _log($"Realtime: event {eventCode} not sent, not in a room");
            return;
        }
        WireValue value;
        try { value = WireValue.From(content); }
        catch (ArgumentException e)
        {
            _log($"Realtime: event {eventCode} not sent: {e.Message}");
            return;
        }
        Call("RaiseEvent", eventCode, value, _lastSeq, ++_eventSeq);
        // The event carried _lastSeq along, which serves as the acknowledgement, so the timer has
        // nothing to send until a newer message comes.
        _lastAcked = _lastSeq;
    }

    public void RequestMatchState()
    {
        if (_room == null)
        {
            _log("Realtime: match state not asked for, not in a room");
            return;
        }
        Call("RequestMatchState");
    }

    public void ListWatchable(int page) => Call("ListWatchable", Math.Max(0, page));

    public void Watch(string roomName)
    {
        if (!CanWatch())
            return;
        // Set before the service answers: a second Watch is refused meanwhile, and OnWatching
        // would ignore the answer if the flag were down.
        _watching = true;
        Call("Watch", roomName);
    }

    public void WatchFriend(string friendUserId)
    {
        if (!CanWatch())
            return;
        _watching = true;
        Call("WatchFriend", friendUserId);
    }

    public void StopWatching()
    {
        if (!_watching)
            return;
        // Cleared at once, so turns still on their way are ignored by OnWatchTurn.
        _watching = false;
        Call("StopWatching");
    }

    /// <summary>
    /// Guards both ways of starting a watch. A refusal is queued as a failed WatchResult, so the
    /// game hears of it through the same callback as a refusal by the service.
    /// </summary>
    private bool CanWatch()
    {
        if (_room != null)
        {
            ReportLater(t => t.OnWatching(WatchResult.Failed(WatchError.InvalidRequest, "In a room; leave it first")));
            return false;
        }
        if (_watching)
        {
            ReportLater(t => t.OnWatching(WatchResult.Failed(WatchError.InvalidRequest, "Already watching a match; stop watching first")));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Null stands for a setting left as it is. The local room is not touched here; it changes when
    /// the service's RoomChanged message arrives.
    /// </summary>
    private void ChangeRoom(bool? open, bool? visible, Dictionary<string, WireValue>? properties)
    {
        if (_room == null)
        {
            _log("Realtime: room not changed, not in a room");
            return;
        }
        Call("ChangeRoom", open, visible, properties);
    }

    private bool RefuseInRoom(Action<IRealtimeCallbacks> failure)
    {
        if (_room == null)
            return false;
        ReportLater(failure);
        return true;
    }

    /// <summary>
    /// On a value that has no wire form it logs and returns false with an empty dictionary, which
    /// callers must not send; they stop there, with no failure callback.
    /// </summary>
    private bool TryValues(IReadOnlyDictionary<string, object?>? values, out Dictionary<string, WireValue> converted)
    {
        try
        {
            converted = WireValue.From(values);
            return true;
        }
        catch (ArgumentException e)
        {
            _log("Realtime: " + e.Message);
            converted = new();
            return false;
        }
    }

    /// <summary>Sends now, or holds the request while the connection is being re-established.</summary>
    private void Call(string method, params object?[] args)
    {
        // All three conditions matter: during a resume the link exists and the state is Connected,
        // yet requests have to wait behind the Resume.
        if (_state == State.Connected && !_resuming && _link != null)
        {
            _link.Send(method, args);
            return;
        }
        if (_state != State.Disconnected && _held.Count < MaxHeldRequests)
        {
            _held.Add((method, args));
            return;
        }
        _log($"Realtime: {method} dropped, not connected");
    }

    /// <summary>
    /// Sends only when something new came since the last acknowledgement: with _lastSeq 12 and
    /// _lastAcked 9 it sends 12, and the next tick sends nothing unless 13 has come.
    /// </summary>
    private void AckIfDue()
    {
        if (_room != null && _lastSeq > _lastAcked && _state == State.Connected && !_resuming)
        {
            Call("Ack", _lastSeq);
            _lastAcked = _lastSeq;
        }
    }

    private void Start(int generation)
    {
        var link = new RealtimeConnectionLink(_serverUrl, GameVersion, _token, _log, _work);
        // Handlers are attached before the start, so a push that comes right after the connection
        // opens finds its handler.
        link.On(generation, this);
        _work.Begin();
        _ = StartAsync(link, generation);
    }

    /// <summary>
    /// Runs off the main thread after its first await, so it touches no state and queues the
    /// outcome. The finally block matches the Begin in Start on both paths, after that outcome was
    /// queued.
    /// </summary>
    private async Task StartAsync(RealtimeConnectionLink link, int generation)
    {
        try
        {
            await link.StartAsync().ConfigureAwait(false);
            Post(generation, () => OnStarted(link));
        }
        catch (Exception e)
        {
            await link.CloseAsync(false).ConfigureAwait(false);
            Post(generation, () => OnStartFailed(e));
        }
        finally
        {
            _work.End();
        }
    }

    /// <summary>
    /// The check happens when the action runs: after Connect gave generation 1 and Disconnect made
    /// it 2, a push stamped 1 is dropped even if it was queued earlier.
    /// </summary>
    internal void Post(int generation, Action action) => _post(() =>
    {
        if (generation == _generation)
            action();
    });

    /// <summary>
    /// Serves the first connect and each reconnect; the state tells them apart. The time-out goes
    /// first, as a new connection has not been told it yet.
    /// </summary>
    private void OnStarted(RealtimeConnectionLink link)
    {
        _link = link;
        link.Send("SetBackgroundTimeout", BackgroundTimeoutSeconds);
        if (_state == State.Connecting)
        {
            _state = State.Connected;
            _log("Realtime: connected as " + UserId);
            Report(t => t.OnConnectedToMaster());
            FlushHeld();
            return;
        }
        _state = State.Connected;
        _attempt = 0;
        _log("Realtime: connection re-established");
        if (_room != null)
        {
            // Held requests are not flushed here: OnJoinResult does that once the seat is
            // confirmed, so they cannot overtake the Resume.
            _resuming = true;
            link.Send("Resume", _room.Name, _lastSeq);
            return;
        }
        if (_wantLobby)
            link.Send("JoinLobby");
        FlushHeld();
    }

    /// <summary>
    /// A failed first connect is final and reported. A failed reconnect is tried again until the
    /// deadline, unless the text names status 401 or 400, since the same token would be sent again.
    /// </summary>
    private void OnStartFailed(Exception e)
    {
        var refused = e.Message.Contains("401", StringComparison.Ordinal) || e.Message.Contains("400", StringComparison.Ordinal);
        if (_state == State.Connecting)
        {
            Reset();
            _log("Realtime: connect failed: " + e.Message);
            Report(t => t.OnDisconnected(refused ? DisconnectCause.Refused : DisconnectCause.ConnectFailed));
            return;
        }
        if (refused)
        {
            GiveUp(DisconnectCause.Refused);
            return;
        }
        ScheduleRetry();
    }

    internal void OnClosed(RealtimeConnectionLink link, Exception? error)
    {
        // A link that is no longer the current one may still report its close; acting on it would
        // tear down its successor.
        if (_link != link)
            return;
        _link = null;
        if (_state == State.Disconnected)
            return;
        // Events and room changes the service did not confirm go out again after the resume (it drops repeats).
        var undelivered = link.TakeUndelivered().Where(r => r.Method is "RaiseEvent" or "ChangeRoom").ToArray();
        // Put in front, because these were made before anything held since. Undelivered requests
        // of other kinds are not repeated.
        _held.InsertRange(0, undelivered);
        // A server that stops hands its connections on with this close: the game connects again (to another server
        // behind the same address) and takes its seat back, given at least a moment for that; a background time-out
        // of 0 still means never to connect again.
        EndWatch(ConnectionLostText);
        var handedOn = error?.Message.Contains(ServiceEvents.ReconnectElsewhereText, StringComparison.Ordinal) == true;
        _log(handedOn ? "Realtime: the server handed the connection on; connecting again"
            : "Realtime: connection lost" + (error != null ? ": " + error.Message : ""));
        // Only a short time-out is lengthened, and only for a handed-on connection: 10 s becomes
        // 30 s, 60 s stays 60 s, 0 stays 0. After a plain loss 10 s stays 10 s.
        var window = handedOn && BackgroundTimeout > TimeSpan.Zero && BackgroundTimeout < HandedOnWindow ? HandedOnWindow : BackgroundTimeout;
        if (window <= TimeSpan.Zero)
        {
            GiveUp(DisconnectCause.ConnectionLost);
            return;
        }
        _state = State.Reconnecting;
        // A drop in the middle of a resume ends that resume; OnStarted sends a new one on the next
        // connection, as _room is kept.
        _resuming = false;
        _inLobby = false;
        _attempt = 0;
        _deadline = _time.GetUtcNow() + window;
        ScheduleRetry();
    }

    private void ScheduleRetry()
    {
        // Checked before each try is planned, so a try begun shortly before the deadline may still
        // succeed after it.
        if (_time.GetUtcNow() >= _deadline)
        {
            GiveUp(DisconnectCause.ConnectionLost);
            return;
        }
        // The index stops at the last entry: tries wait 0 ms, 250 ms, 1 s, 2 s, and then 2 s each.
        var delay = RetryDelays[Math.Min(_attempt++, RetryDelays.Length - 1)];
        var generation = _generation;
        _retryTimer?.Dispose();
        // Fires once; a further try is planned only when this one fails. The generation is kept,
        // so a Disconnect during the wait makes the queued Start void.
        _retryTimer = _time.CreateTimer(_ => Post(generation, () => Start(generation)), null, delay, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// Ends the session for good. Reset runs before the report, so a listener finds the client
    /// disconnected and may call Connect from the callback.
    /// </summary>
    private void GiveUp(DisconnectCause cause)
    {
        var link = _link;
        Reset();
        if (link != null)
            _ = link.CloseAsync(false);
        _log("Realtime: disconnected: " + cause);
        Report(t => t.OnDisconnected(cause));
    }

    /// <summary>
    /// Returns to Disconnected without a callback or closing the link, so callers take _link first
    /// if they need it. The user id, the last room list and the ack timer remain.
    /// </summary>
    private void Reset()
    {
        _generation++;
        _state = State.Disconnected;
        _link = null;
        _room = null;
        _inLobby = false;
        _wantLobby = false;
        _resuming = false;
        _watching = false;
        _held.Clear();
        _retryTimer?.Dispose();
        _retryTimer = null;
    }

    private void FlushHeld()
    {
        // Copied and cleared first, because Call may add to _held again while the copy is walked.
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (method, args) in held)
            Call(method, args);
    }

    internal void OnLobbyJoined(RoomListing[] rooms)
    {
        _inLobby = true;
        Report(t => t.OnJoinedLobby());
        OnRoomList(rooms);
    }

    internal void OnRoomList(RoomListing[] rooms)
    {
        _roomList = rooms.Select(r => new RoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.IsVisible, WireValue.ToObjects(r.Properties))).ToArray();
        var list = _roomList;
        Report(t => t.OnRoomListUpdate(list));
    }

    internal void OnJoinResult(RoomOperation operation, JoinResult result)
    {
        var error = result.Error;
        if (operation == RoomOperation.Resume)
        {
            // Has to be cleared before FlushHeld, or Call would put the requests straight back on
            // hold.
            _resuming = false;
            if (error == JoinError.None)
            {
                _log("Realtime: seat in room " + _room?.Name + " resumed");
                FlushHeld();
            }
            else
            {
                GiveUp(DisconnectCause.SeatLost);
            }
            return;
        }
        if (error != JoinError.None || result.Room == null)
        {
            var message = result.Message;
            // A result with neither an error nor a room counts as a failure too, and listeners are
            // not given None as its cause.
            if (error == JoinError.None)
                error = JoinError.InvalidRequest;
            _log($"Realtime: {operation} failed: {message}");
            Report(operation switch
            {
                RoomOperation.Create => t => t.OnCreateRoomFailed(error, message),
                RoomOperation.JoinRandom => t => t.OnJoinRandomFailed(error, message),
                _ => t => t.OnJoinRoomFailed(error, message),
            });
            return;
        }

        var snapshot = result.Room;
        var room = new RealtimeRoom(snapshot.Name)
        {
            MaxPlayers = snapshot.MaxPlayers,
            IsOpen = snapshot.IsOpen,
            IsVisible = snapshot.IsVisible,
            MasterClientId = snapshot.MasterActorNumber,
            PropertiesListedInLobby = snapshot.LobbyProperties,
        };
        room.SetProperties(WireValue.ToObjects(snapshot.CustomProperties));
        foreach (var p in snapshot.Players)
            room.Add(new RealtimePlayer(p.ActorNumber, p.UserId, p.ActorNumber == snapshot.LocalActorNumber, !p.IsActive));
        // Assigned only once properties and players are filled in and before any callback, so
        // listeners find the complete room in CurrentRoom.
        _room = room;
        _localActor = snapshot.LocalActorNumber;
        // The snapshot sets the starting point: with LastSeq 40, message 40 is skipped and 41 is
        // applied.
        _lastSeq = snapshot.LastSeq;
        _lastAcked = _lastSeq;
        _eventSeq = 0;
        // Entering a room ends the lobby without a LeaveLobby call, so the callback is raised
        // here.
        if (_inLobby)
        {
            _inLobby = false;
            Report(t => t.OnLeftLobby());
        }
        if (operation == RoomOperation.Create)
            Report(t => t.OnCreatedRoom());
        Report(t => t.OnJoinedRoom());
    }

    internal void OnRoomMessage(RoomMessage message)
    {
        var room = _room;
        if (room == null || message.Seq <= _lastSeq)
            return;
        // Noted before the kind is looked at, so a message this client does not know is also
        // acknowledged and not asked for again.
        _lastSeq = message.Seq;
        switch (message.Kind)
        {
            // Must stand before the plain Event case, which would otherwise take events that carry
            // a match state.
            case RoomMessageKind.Event when message.State != null:
                // The room handed this device's own turn over in its name: the room's match tells whether it still matters here.
                var handedOver = message.State;
                Report(t => t.OnMatchState(handedOver, message.Code, null));
                break;
            case RoomMessageKind.Event:
                var content = message.Payload?.ToObject();
                Report(t => t.OnEvent(message.Code, content, message.ActorNumber));
                break;
            case RoomMessageKind.PlayerEntered when message.Player != null:
                var entered = new RealtimePlayer(message.Player.ActorNumber, message.Player.UserId, false, !message.Player.IsActive);
                room.Add(entered);
                Report(t => t.OnPlayerEnteredRoom(entered));
                break;
            case RoomMessageKind.PlayerLeft:
                // A player the room does not hold is still reported, through a substitute made
                // from the message.
                var left = room.Remove(message.ActorNumber)
                           ?? new RealtimePlayer(message.ActorNumber, message.Player?.UserId ?? "", false, true);
                Report(t => t.OnPlayerLeftRoom(left));
                break;
            case RoomMessageKind.MasterChanged:
                room.MasterClientId = message.ActorNumber;
                var master = room.GetPlayer(message.ActorNumber) ?? new RealtimePlayer(message.ActorNumber, "", false, false);
                Report(t => t.OnMasterClientSwitched(master));
                break;
            case RoomMessageKind.EventRefused:
            case RoomMessageKind.MatchState:
                var state = message.State;
                // Null means a plain match state and non-null a refusal, so a refusal without text
                // becomes "" to stay recognisable.
                var refusal = message.Kind == RoomMessageKind.EventRefused ? message.Refusal ?? "" : null;
                Report(t => t.OnMatchState(state, message.Code, refusal));
                break;
            // A payload that is not an int of at least 0 falls through to the default case and is
            // only logged.
            case RoomMessageKind.Spectators when message.Payload?.ToObject() is int count and >= 0:
                Report(t => t.OnSpectatorCount(count));
                break;
            case RoomMessageKind.RoomChanged:
                room.IsOpen = message.IsOpen;
                room.IsVisible = message.IsVisible;
                var changed = WireValue.ToObjects(message.ChangedProperties);
                room.SetProperties(changed);
                Report(t => t.OnRoomPropertiesUpdate(changed));
                break;
            default:
                _log("Realtime: unknown room message " + message.Kind);
                break;
        }
    }

    internal void OnWatchList(WatchPage? page)
    {
        if (page?.Matches == null)
        {
            _log("Realtime: a Watch list that does not read, skipped");
            return;
        }
        if (page.Matches.Length > MaxWatchListPage || page.Matches.Any(m => m == null))
        {
            _log($"Realtime: a Watch list page of {page.Matches.Length} matches, cut to {MaxWatchListPage}");
            // Nulls are removed before the cut, so they take no places: 130 entries with 5 nulls
            // give 100 matches, 101 with 3 nulls give 98. The page numbers and the total are
            // passed on unchanged.
            page = new WatchPage { Page = page.Page, PageCount = page.PageCount, Total = page.Total, Matches = [.. page.Matches.Where(m => m != null).Take(MaxWatchListPage)] };
        }
        Report(t => t.OnWatchList(page));
    }

    internal void OnWatching(WatchResult? result)
    {
        // An answer that comes after the watch was stopped is ignored.
        if (!_watching)
            return;
        result ??= WatchResult.Failed(WatchError.InvalidRequest);
        if (!result.Ok)
        {
            _watching = false;
            _log("Realtime: watch refused: " + result.Message);
        }
        Report(t => t.OnWatching(result));
    }

    internal void OnWatchTurn(WatchTurn? turn)
    {
        if (!_watching)
            return;
        // Missing messages, more than 64 of them or a null among them make the turn unusable. The
        // watch then stops on both sides, since later turns build on a turn that was not shown.
        if (turn?.Messages is not { Length: <= MaxWatchTurnMessages } messages || messages.Any(m => m == null))
        {
            _log($"Realtime: a watched turn of {turn?.Messages?.Length} messages does not read; the watch stops");
            StopWatching();
            Report(t => t.OnWatchEnded(BadTurnText));
            return;
        }
        // Cleared before the report, so a listener may start another watch from the callback of
        // the last turn.
        if (turn.Over)
            _watching = false;
        Report(t => t.OnWatchTurn(turn));
    }

    /// <summary>
    /// A blank reason gets a default text, and a long one is cut to its first 200 characters.
    /// </summary>
    internal void OnWatchEnded(string? reason) => EndWatch(string.IsNullOrWhiteSpace(reason) ? "The watch ended" : reason.Length > 200 ? reason[..200] : reason);

    /// <summary>
    /// Does nothing when no watch is on, so a close after the service's own end does not report a
    /// second one.
    /// </summary>
    private void EndWatch(string reason)
    {
        if (!_watching)
            return;
        _watching = false;
        _log("Realtime: watch ended: " + reason);
        Report(t => t.OnWatchEnded(reason));
    }

    /// <summary>
    /// Reports OnConnectedToMaster after OnLeftRoom with the room already cleared, so a listener
    /// can create or join the next room from either callback.
    /// </summary>
    internal void OnLeft(JoinError cause)
    {
        if (_room == null)
            return;
        if (cause != JoinError.None)
            _log("Realtime: the room gave up the seat");
        _room = null;
        _localActor = -1;
        Report(t => t.OnLeftRoom());
        Report(t => t.OnConnectedToMaster());
    }

    /// <summary>Runs a callback on every target now (on the main thread, from a queued push); a failing listener is logged, not fatal.</summary>
    private void Report(Action<IRealtimeCallbacks> callback)
    {
        // Walks a copy, as callbacks may add or remove targets.
        foreach (var target in _targets.ToArray())
        {
            try { callback(target); }
            catch (Exception e) { _log("Realtime: callback failed: " + e); }
        }
    }

    /// <summary>For outcomes of the game's own calls: reported from the queue, never inside the call.</summary>
    private void ReportLater(Action<IRealtimeCallbacks> callback) => _post(() => Report(callback));
}
