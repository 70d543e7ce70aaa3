using Quillon.Account;
using Quillon.Contracts;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Replay;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The session with the realtime service and its chat, and the entry to all matchmaking: public tables by match key,
/// private rooms by code, computer and same-device players, and the start of every match. The work is done by its
/// parts (<see cref="Matchmaker"/>, <see cref="WaitingRoomSeating"/>, <see cref="MatchStart"/>, <see cref="SessionChat"/>,
/// <see cref="OpponentProfiles"/>); their timers and steps run on this object. One per device, kept across scene
/// loads; removed only by <see cref="destroy"/> or a lost connection.
/// </summary>
public sealed class PlayFabManager : Controller, IRealtimeCallbacks, INetworkSession
{
    public const string ObjectName = "PlayFabManager";
    /// <summary>The game version given to the service; clients of other versions never meet.</summary>
    public const string GameVersion = "1.4";
    public const string MenuScene = "MenuScene";
    public const string LoginScene = "LoginScene";

    private static readonly PerDevice<PlayFabManager?> current = new();

    /// <summary>The session object of the current device, or null before the first scene made one.</summary>
    public static PlayFabManager? Instance { get => current.Value; private set => current.Value = value; }

    /// <summary>The player's game-server user id; also the nickname and the identity in chat.</summary>
    public string PlayFabId = "";
    /// <summary>Value of the chat authentication parameter "Token" (empty unless configured).</summary>
    public string authToken = "";
    /// <summary>This device created the current room.</summary>
    public bool roomOwner;
    bool INetworkSession.roomOwner { get => roomOwner; set => roomOwner = value; }
    public bool isInMaster;
    public bool isInLobby;
    /// <summary>The names computer players are given, unless the scene sets others.</summary>
    public static readonly string[] ComputerPlayerNames = ["Ada", "Milo", "Juno", "Rosa", "Theo", "Ivy", "Omar", "Lena", "Kai", "Nora"];
    /// <summary>Names given to computer players (no two at one table while the list has enough).</summary>
    public List<string> BotName = [.. ComputerPlayerNames];
    public List<Sprite> avatarSprites = [];
    /// <summary>Player count of the last join with a player count.</summary>
    public int _Maxplayers;
    /// <summary>Set by the waiting room's start step.</summary>
    public bool imReady;
    public string roomname = "";

    // ---- matchmaking ----
    public const string MatchKeyProperty = RefereeProperties.MatchKey;
    public const string UnusedListedProperty = "v";
    public const string BotMovesProperty = "bt";
    public const string FirstPlayerProperty = "fp";
    public const string PrivateCoinsProperty = RefereeProperties.PrivateCoins;
    public const float LobbyPollSeconds = 0.05f;
    /// <summary>Room creations that fail in a row before the search gives up and says so.</summary>
    public const int MaxCreateFailures = 3;
    public const string RoomClosed = "Room closed";
    /// <summary>Longest refusal text shown from the service.</summary>
    public const int MaxRefusalLength = 200;

    /// <summary>A failure to show in the next waiting room (the menu is loaded anew after leaving a room).</summary>
    public string? pendingJoinFailure;

    // ---- the end of the wait and the start ----
    public const string StartGameWithBotsTimer = "StartGameWithBots";
    public const string AddBotsTimer = "AddBots";
    public const string StartGameWithlocalTimer = "StartGameWithlocal";
    public const string AddlocalTimer = "Addlocal";
    public const string StartGameSceneTimer = "startGameScene";
    public const float SeatingDelay = 3f;
    public const float OnlineStartDelay = 3f;
    public const float LocalStartDelay = 1f;

    // ---- opponents' profiles ----
    public const string DefaultOpponentName = "TALVEN_Player";
    /// <summary>Fetches of a profile before the player is seated without one, and the wait between them.</summary>
    public const int ProfileTries = 3;
    public const float ProfileRetrySeconds = 1f;

    private IRealtimeClient? client;
    private SceneObject? facebookManager;
    private SessionChat? chat;
    private WaitingRoomSeating? seating;
    private MatchStart? start;
    private Matchmaker? matchmaker;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "The session depends on the client interfaces only.")]
    private static IRealtimeClient NewClient(Device device) => new SignalRRealtimeClient(device);

    /// <summary>The realtime client of this session (made when the object wakes).</summary>
    public IRealtimeClient Client => client ?? throw new InvalidOperationException("The session has no realtime client.");

    /// <summary>The session object of the current device, made (and kept across scene loads) if there is none yet.</summary>
    public static PlayFabManager Ensure() => PersistentSingleton.Ensure(current, ObjectName);

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(this, current))
            return;
        client = NewClient(Device);
        client.AddCallbackTarget(this);
        seating = new WaitingRoomSeating(this);
        start = new MatchStart(this, seating);
        matchmaker = new Matchmaker(this, seating, start, new OpponentProfiles(seating));
        chat = new SessionChat(this);
        chat.Create();
    }

    private Matchmaker Matchmaking => matchmaker ?? throw new InvalidOperationException("The session has no matchmaking.");
    private WaitingRoomSeating Seating => seating ?? throw new InvalidOperationException("The session has no seating.");
    private MatchStart Starting => start ?? throw new InvalidOperationException("The session has no match start.");

    protected override void Start()
    {
        Client.BackgroundTimeout = TimeSpan.FromSeconds(StaticStrings.photonDisconnectTimeoutLong);
        Gm.playfabManager = this;
        facebookManager = SceneObject.Find("facebookManager", Device);
        avatarSprites = (StaticGameVariablesController.instance ?? StaticGameVariablesController.Ensure()).avatars;
    }

    protected override void OnDestroy()
    {
        if (client != null)
        {
            client.RemoveCallbackTarget(this);
            client.Disconnect();
            if (client is IAsyncDisposable disposable)
                _ = disposable.DisposeAsync().AsTask();
        }
        chat?.Close();
        if (current.Get(Device) == this)
            current.Set(Device, null);
        if (GameManager.Instance.playfabManager == this)
            GameManager.Instance.playfabManager = null;
    }

    /// <summary>Removes the session object at once (log-out and user switch).</summary>
    public void destroy()
    {
        if (current.Get(Device) == this)
            current.Set(Device, null);
        SceneObject.Destroy();
    }

    private static GameManager Gm => GameManager.Instance;

    /// <summary>The open waiting room, or null (no menu scene).</summary>
    internal static ControlAvatars? WaitingRoom => Gm.controlAvatars is ControlAvatars { SceneObject.IsDestroying: false } w ? w : null;

    // ---- login and the menu ----

    /// <summary>Connects to the realtime service and to chat as <paramref name="id"/> (the game server's user id).</summary>
    public void PhotonLogin(string id)
    {
        PlayFabId = id;
        if (ServiceUrl() is not { } url || string.IsNullOrEmpty(WebApi.SessionToken))
        {
            Log.Line("Realtime login skipped: no server address or session token");
            return;
        }
        Client.Connect(url, WebApi.SessionToken, GameVersion, id);
        chat?.Connect();
    }

    /// <summary>The realtime service runs on the game server's host: its scheme, host and port.</summary>
    internal static string? ServiceUrl() =>
        Uri.TryCreate(WebApi.ServerBaseAddress, UriKind.Absolute, out var address) ? address.GetLeftPart(UriPartial.Authority) : null;

    void IRealtimeCallbacks.OnConnectedToMaster()
    {
        isInMaster = true;
        StartCoroutine(MenuWait());
        Client.JoinLobby();
    }

    void IRealtimeCallbacks.OnJoinedLobby() => isInLobby = true;

    void IRealtimeCallbacks.OnLeftLobby()
    {
        isInLobby = false;
        isInMaster = false;
    }

    private System.Collections.IEnumerator MenuWait()
    {
        while (true)
        {
            yield return new WaitSeconds(0.1f);
            if (isInMaster && isInLobby)
            {
                // A replay being watched stays on screen; leaving it opens the menu.
                if (Device.Scenes.ActiveScene != ReplayLaunch.SceneName)
                    Device.Scenes.LoadScene(MenuScene);
                yield break;
            }
        }
    }

    /// <summary>Seconds the service keeps this device's seat while the game is in the background.</summary>
    public void SetBackgroundTimeout(float seconds) => Client.BackgroundTimeout = TimeSpan.FromSeconds(seconds);

    public bool InRoom => client is { InRoom: true };

    public bool IsMasterClient => client is { InRoom: true, IsMasterClient: true };

    public int RoomPlayerCount => client?.CurrentRoom?.PlayerCount ?? 0;

    /// <summary>Maximum players of the current room; for same-device matches, the players the match needs.</summary>
    public int RoomMaxPlayers => client?.CurrentRoom is { } room ? room.MaxPlayers : Gm.requiredPlayers;

    public void LeaveRoom()
    {
        if (InRoom)
            Client.LeaveRoom();
    }

    void IRealtimeCallbacks.OnLeftRoom()
    {
        roomOwner = false;
        Gm.roomOwner = false;
        Gm.resetAllData();
    }

    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.ClientRequest)
            return;
        Log.Line("Realtime connection lost: " + cause);
        var gm = Gm;
        destroy();
        if (facebookManager is { IsDestroying: false } fb)
            fb.Destroy();
        if (gm.connectionLost is { SceneObject.IsDestroying: false } lost)
            lost.SceneObject.Destroy();
        GameGUIController.Instance?.LeaveGame(true);
        gm.avatarMy = null;
        gm.logged = false;
        gm.resetAllData();
        Device.Scenes.LoadScene(LoginScene);
    }

    // ---- matchmaking (see Matchmaker) ----

    /// <summary>Public matchmaking with the current match key; slot filling for same-device matches.</summary>
    public void JoinRoomAndStartGame() => Matchmaking.JoinRoomAndStartGame();

    /// <summary>Random join restricted to rooms for <paramref name="player"/> players.</summary>
    public void JoinRoomAndStartGamePrivate(int player) => Matchmaking.JoinRoomAndStartGamePrivate(player);

    /// <summary>A new private room under eight random digits, for up to four players; the lobby does not list it.</summary>
    public void CreatePrivateRoom() => Matchmaking.CreatePrivateRoom();

    /// <summary>A new private room under the code the game server issued for a tournament.</summary>
    public void CreatePrivateRoomById() => Matchmaking.CreatePrivateRoomById();

    /// <summary>Joins a room by its name (the code dialog, an accepted invitation).</summary>
    public void JoinRoomByName(string name) => Matchmaking.JoinRoomByName(name);

    /// <summary>Index of the first free opponent slot, or 0 when there is none.</summary>
    public int GetFirstFreeSlot() => Matchmaking.GetFirstFreeSlot();

    /// <summary>Stops the search before the match starts; the room itself is left by the caller.</summary>
    public void CancelSearch() => Matchmaking.CancelSearch();

    // The room's answers and notices go to the part that asked or waits for them.
    private IRealtimeCallbacks Rooms => Matchmaking;
    private IRealtimeCallbacks Events => Starting;

    void IRealtimeCallbacks.OnJoinRandomFailed(JoinError error, string message) => Rooms.OnJoinRandomFailed(error, message);
    void IRealtimeCallbacks.OnCreatedRoom() => Rooms.OnCreatedRoom();
    void IRealtimeCallbacks.OnCreateRoomFailed(JoinError error, string message) => Rooms.OnCreateRoomFailed(error, message);
    void IRealtimeCallbacks.OnJoinedRoom() => Rooms.OnJoinedRoom();
    void IRealtimeCallbacks.OnJoinRoomFailed(JoinError error, string message) => Rooms.OnJoinRoomFailed(error, message);
    void IRealtimeCallbacks.OnPlayerEnteredRoom(RealtimePlayer newPlayer) => Rooms.OnPlayerEnteredRoom(newPlayer);
    void IRealtimeCallbacks.OnPlayerLeftRoom(RealtimePlayer otherPlayer) => Rooms.OnPlayerLeftRoom(otherPlayer);
    void IRealtimeCallbacks.OnMasterClientSwitched(RealtimePlayer newMasterClient) => Rooms.OnMasterClientSwitched(newMasterClient);
    void IRealtimeCallbacks.OnEvent(byte eventCode, object? content, int senderActorNumber) => Events.OnEvent(eventCode, content, senderActorNumber);
    void IRealtimeCallbacks.OnMatchState(MatchState? state, byte refusedCode, string? refusal) => Events.OnMatchState(state, refusedCode, refusal);

    // ---- the end of the wait and the start (see WaitingRoomSeating and MatchStart) ----

    /// <summary>Keeps the computer and same-device players of the match just played for the next search.</summary>
    public void KeepSeats(IReadOnlyList<string?> ids, IReadOnlyList<string?> avatarValues, IReadOnlyList<string?> names) =>
        Seating.KeepSeats(ids, avatarValues, names);

    /// <summary>(Re)arms the timers that end the wait.</summary>
    public void WaitForNewPlayer() => Seating.WaitForNewPlayer();

    /// <summary>Closes the room for computer players; the master client seats them 3 s later.</summary>
    public void LoadBots() => Seating.LoadBots();

    /// <summary>The slots are full, or the private room's owner pressed start: close the room and start soon.</summary>
    public void StartGame() => Starting.StartGame();

    // ---- chat (see SessionChat) ----

    /// <summary>The open chat connection, or null.</summary>
    public IChatClient? chatClient => chat?.Client;

    /// <summary>Friend-status listener of the open friends menu (set by that menu).</summary>
    public static IFriendStatusListener? FriendsMenu(GameManager gm) => SessionChat.FriendsMenu(gm);

    /// <summary>Invites a friend to a private room; <paramref name="message"/> carries the amount and the room code.</summary>
    public void challengeFriend(string id, string message) => chat?.challengeFriend(id, message);
}
