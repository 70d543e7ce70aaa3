using Quillon.Platform;
using Quillon.Platform.Network;

namespace Quillon.State;

/// <summary>
/// The shared state of one running game: identity and wallet mirror, match set-up, seats, turn state and the
/// long-lived controllers. One per device, created with these defaults on first use of <see cref="Instance"/> and
/// never destroyed. Main thread only.
/// </summary>
public sealed class GameManager
{
    private static readonly PerDevice<GameManager> instance = new(() => new GameManager());
    private static readonly PerDevice<string?> sharedKey = new();

    private GameManager() { }

    /// <summary>The state of the current device, created on first use.</summary>
    public static GameManager Instance => instance.Value;

    /// <summary>Set to "login" by each successful login reply and tested right after (one per device).</summary>
    public static string? key { get => sharedKey.Value; set => sharedKey.Value = value; }

    // ---- identity and wallet mirror ----
    public string? UserID;
    public string? nameMy;
    public Sprite? avatarMy;
    public string? avatarMyUrl;
    public string? avatarIndex;
    public string? facebookIDMy;
    public Sprite? facebookAvatar;
    /// <summary>Balance as decimal text, as the server last reported it.</summary>
    public string? Balance;
    public string? emaill;
    public string? referal;
    public string? mobile;
    public string? address;
    public string? city;
    public string? pin_code;
    public string? state;
    public bool logged;
    public bool LinkFbAccount;
    public string? update_balance;

    // ---- match set-up ----
    /// <summary>The table of the next or running match; <see cref="Apply"/> is the one way it (and so type, mode and stake) changes.</summary>
    public MatchSetup Setup { get; private set; } = MatchSetup.Default;
    public MyGameType type => Setup.Type;
    public MyGameMode mode => Setup.Mode;
    /// <summary>The table's stake; it starts at the smallest stake offered, which the game server accepts.</summary>
    public int payoutCoins => Setup.Stake;
    /// <summary>What the game server pays first place at each table (read when the menu opens).</summary>
    public readonly PublishedTables tables = new();
    public string? fee;
    public int requiredPlayers = 4;
    public bool FourPlayer;
    public bool JoinedByID;
    public bool isPrivateTable;
    public string? privateRoomID;
    public string? RoomID;
    /// <summary>The id the result reports carry: the room and its dice commitment, set when a room is joined.</summary>
    public string? GameID;
    public string? t_player;
    /// <summary>Unused: a room's amount is read from the room itself (the field keeps its documented name).</summary>
    public int coins;
    public int tableNumber;
    /// <summary>Unused: an invitation names its friend directly (the field keeps its documented name).</summary>
    public string? challengedFriendID;
    /// <summary>Unused: the table list opens the same way for a challenge (the field keeps its documented name).</summary>
    public bool inviteFriendActivated;
    public string invitationID = "";
    /// <summary>Friends' chat status as [user id, status as decimal text], in the order first reported.</summary>
    public List<string[]> friendsStatuses = [];
    public string GameScene = "GameScene";
    public bool gameSceneStarted;

    // ---- seats and room ----
    public List<string?> opponentsNames = ThreeEmpty<string>();
    public List<string?> opponentsIDs = ThreeEmpty<string>();
    public List<Sprite?> opponentsAvatars = ThreeEmpty<Sprite>();
    public List<string?> opponentsAvatarsIndex = ThreeEmpty<string>();
    public int currentPlayersCount;
    public int readyPlayersCount = 1;
    /// <summary>Unused: the waiting room counts with <see cref="readyPlayersCount"/> (the field keeps its documented name).</summary>
    public int readyPlayers;
    public int firstPlayerInGame;
    public bool roomOwner;
    /// <summary>The match is played without the network (the menu's offline play): chat and friend events are not sent.</summary>
    public bool offlineMode;
    public Sprite? avatarOpponent;
    public string? opponentMyUrl;
    public int index;
    public string? newplayer;
    /// <summary>Name drawn for the last computer or local player seated.</summary>
    public string? NAME;
    public bool opponentDisconnected;
    public string? Player1;
    public string? Player2;
    public string? Player3;
    public int myPlayerIndex;

    // ---- match and turn state ----
    public List<PlayerObject>? playerObjects;
    public PlayerObject? currentPlayer;
    public bool isMyTurn;
    public bool isopponentTurn;
    public bool diceShot;
    public bool needToKillOpponentToEnterHome;
    public List<int> botDiceValues = [];
    public List<float> botDelays = [];
    public IMiniGame? miniGame;
    public float playerTime = 20.0f;
    public bool stopTimer;
    public bool boxActive;
    public bool readyToAnimateCoins;

    // ---- long-lived controllers (each registers itself when it first starts) ----
    public INetworkSession? playfabManager;
    public Controller? facebookManager;
    /// <summary>The waiting room of the menu scene.</summary>
    public Controller? controlAvatars;
    public Controller? connectionLost;
    public Controller? reconnectingWindow;
    public Controller? initMenuScript;
    public Controller? facebookFriendsMenu;
    public IChatClient? chatClient;
    public Controller? admob;
    /// <summary>Unused: coins are bought through the deposit page, not store purchases (the field keeps its documented name).</summary>
    public Controller? IAPControl;
    public Controller? invitationDialog;

    // ---- menu objects (registered by the menu) ----
    public SceneObject? matchPlayerObject;
    public SceneObject? backButtonMatchPlayers;
    public SceneObject? MatchPlayersCanvas;
    public SceneObject? tablesCanvas;
    public SceneObject? myAvatarGameObject;
    public SceneObject? myNameGameObject;
    /// <summary>Unused: the menu registers no link button of its own (the field keeps its documented name).</summary>
    public SceneObject? FacebookLinkButton;
    public SceneObject? coinsTextMenu;
    /// <summary>Unused: the shop has no balance line of its own (the field keeps its documented name).</summary>
    public SceneObject? coinsTextShop;
    public SceneObject? dialog;

    /// <summary>
    /// Makes <paramref name="setup"/> the table of the next match: its type, mode and stake, and the players it needs
    /// when it names them.
    /// </summary>
    public void Apply(MatchSetup setup)
    {
        Setup = setup;
        if (setup.Players is >= 2 and <= 4)
            requiredPlayers = setup.Players;
    }

    /// <summary>
    /// Returns the match-related state to its start values for a new matchmaking attempt or another user. The
    /// opponent lists are replaced by new lists (lists held elsewhere are left as they were); identity, wallet,
    /// type, mode, payoutCoins, the bot lists and the controller references stay.
    /// </summary>
    public void resetAllData()
    {
        gameSceneStarted = false;
        readyPlayersCount = 1;
        opponentsIDs = ThreeEmpty<string>();
        opponentsAvatars = ThreeEmpty<Sprite>();
        opponentsNames = ThreeEmpty<string>();
        opponentsAvatarsIndex = ThreeEmpty<string>();
        currentPlayersCount = 0;
        opponentDisconnected = false;
        readyToAnimateCoins = false;
        stopTimer = false;
    }

    private static List<T?> ThreeEmpty<T>() where T : class => [null, null, null];
}
