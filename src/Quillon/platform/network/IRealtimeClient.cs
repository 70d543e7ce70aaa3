namespace Quillon.Platform.Network;

/// <summary>
/// The room-based realtime service, as the game uses it. Requests return at once; their outcome arrives through
/// the callback targets on the main thread. Call it from the main thread only.
/// </summary>
public interface IRealtimeClient
{
    void AddCallbackTarget(IRealtimeCallbacks target);
    void RemoveCallbackTarget(IRealtimeCallbacks target);

    /// <summary>Connects as the token's user (the nickname is <paramref name="userId"/>) with a game version; clients of different versions never meet.</summary>
    void Connect(string serverUrl, string token, string gameVersion, string userId);
    void Disconnect();

    bool IsConnected { get; }
    /// <summary>The connection dropped and is being re-established (and the room seat resumed) within the background time-out.</summary>
    bool IsReconnecting { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    string UserId { get; }
    string NickName { get; }
    string GameVersion { get; }

    /// <summary>How long the connection may be gone (app in background, network lost) before the seat is given up.</summary>
    TimeSpan BackgroundTimeout { get; set; }

    void JoinLobby();
    void LeaveLobby();
    IReadOnlyList<RoomInfo> RoomList { get; }

    /// <summary>Joins the oldest open, visible room whose lobby-listed properties equal <paramref name="expectedProperties"/> and, when above 0, whose maximum is <paramref name="expectedMaxPlayers"/>.</summary>
    void JoinRandomRoom(IReadOnlyDictionary<string, object?> expectedProperties, int expectedMaxPlayers = 0);
    /// <summary>Creates and joins a room; <paramref name="name"/> null or empty lets the service pick a unique name.</summary>
    void CreateRoom(string? name, RoomOptions options);
    void JoinRoom(string name);
    void LeaveRoom();

    RealtimeRoom? CurrentRoom { get; }
    RealtimePlayer? LocalPlayer { get; }
    bool IsMasterClient { get; }

    void SetRoomOpen(bool open);
    void SetRoomVisible(bool visible);
    void SetRoomProperties(IReadOnlyDictionary<string, object?> properties);

    /// <summary>Sends an event reliably to every other player of the room, in order; content is null, a string, an int or a byte array.</summary>
    void RaiseEvent(byte eventCode, object? content);

    /// <summary>Asks the room how its match stands; the answer comes as <see cref="IRealtimeCallbacks.OnMatchState"/>, after everything the room sent before it.</summary>
    void RequestMatchState();

    /// <summary>Watching a match (asked for or under way): no room may be created or joined until <see cref="StopWatching"/>.</summary>
    bool Watching { get; }
    /// <summary>Asks for a page (from 0) of the running public matches; the answer comes as <see cref="IRealtimeCallbacks.OnWatchList"/>.</summary>
    void ListWatchable(int page);
    /// <summary>Watches the running match of a room; the answer comes as <see cref="IRealtimeCallbacks.OnWatching"/>, then a turn at a time, one turn late.</summary>
    void Watch(string roomName);
    /// <summary>Watches the match a friend plays in, answered as <see cref="Watch"/> is.</summary>
    void WatchFriend(string friendUserId);
    void StopWatching();
}
