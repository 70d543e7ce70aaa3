using Quillon.Account;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The session with the realtime service and its chat, and all matchmaking: public tables by match key, private
/// rooms by code, computer and same-device players, and the start of every match. One per device, kept across
/// scene loads; removed only by <see cref="destroy"/> or a lost connection.
/// </summary>
public sealed partial class PlayFabManager : Controller, IRealtimeCallbacks, INetworkSession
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

    private IRealtimeClient? client;
    private SceneObject? facebookManager;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "The session depends on the client interfaces only.")]
    private static IRealtimeClient NewClient(Device device) => new SignalRRealtimeClient(device);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "The session depends on the client interfaces only.")]
    private static IChatClient NewChatClient(Device device) => new SignalRChatClient(device);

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
        CreateChat();
    }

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
        CloseChat();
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
    private static ControlAvatars? WaitingRoom => Gm.controlAvatars is ControlAvatars { SceneObject.IsDestroying: false } w ? w : null;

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
        ConnectChat();
    }

    /// <summary>The realtime service runs on the game server's host: its scheme, host and port.</summary>
    private static string? ServiceUrl() =>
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
}
