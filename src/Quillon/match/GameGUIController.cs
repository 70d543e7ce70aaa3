using Quillon.Account;
using Quillon.Board;
using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Rules;
using Quillon.State;

namespace Quillon.Match;

/// <summary>
/// The match controller of the game screen: builds the players from the lobby's lists, seats them, waits for every
/// device to be ready and holds the match's state. What it does is done by its collaborators: the seats
/// (<see cref="MatchSeating"/>), the turns (<see cref="TurnHandOver"/>, <see cref="TurnClock"/>), the finish and the
/// reports (<see cref="MatchFinish"/>, <see cref="ResultReports"/>), the room's events and word
/// (<see cref="MatchRoomEvents"/>, <see cref="RoomStateFollower"/>) and leaving (<see cref="MatchLeaving"/>).
/// </summary>
public sealed class GameGUIController : Controller, IBoardTurnHost
{
    /// <summary>The plain code the room owner sends when its game screen starts (no handler reacts to it).</summary>
    public const byte RoomOwnerSceneStarted = 198;

    private static readonly PerDevice<GameGUIController?> instance = new();

    /// <summary>The controller of the open game screen.</summary>
    public static GameGUIController? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    public List<Sprite> avatarSprites = [];
    public SceneObject? network;
    /// <summary>The seats and the other parts of the screen this controller is wired to, handed over by the scene builder.</summary>
    public MatchView View { get; set; } = new();
    public bool AllPlayersReady;
    public Color colorRed = Color.FromBytes(250, 12, 12);
    public Color colorIrisBlue = Color.FromBytes(3, 78, 153);
    public Color colorYellow = Color.FromBytes(255, 163, 0);
    public Color colorGreen = Color.FromBytes(8, 174, 30);
    public SceneObject? ScreenShotController;
    public bool SecondPlayerOnDiagonal = true;
    public bool ThirdPlayerOnDiagonal = true;
    public List<string> PlayersIDs = [];
    /// <summary>The avatar frames in use, in seat order.</summary>
    public SceneObject?[] ActivePlayers = [];
    public List<Sprite?> avatars = [];
    public List<string?> names = [];
    public List<PlayerObject> playerObjects = [];
    public int myIndex;
    public string? myId;
    public List<Color> borderColors = [Color.Yellow, Color.Green, Color.Red, Color.Blue];
    /// <summary>Index of the player on turn.</summary>
    public int currentPlayerIndex { get; set; }
    public int ActivePlayersInRoom;
    public List<Sprite> emojiSprites = [];
    public string? CurrentPlayerID;
    public List<PlayerObject> playersFinished = [];
    public bool iFinished, FinishWindowActive;
    public double firstPlacePrize, secondPlacePrize, ThirdPlacePrize;
    public int requiredToStart;
    public bool playerMoved;
    public int diceValue;
    public SceneObject? LudoPawnController;
    public string? game_id, room_id, position, user_id;

    /// <summary>Colour of each seat, set when the board is coloured for the colour picked in the menu.</summary>
    public BoardColor[] SeatColors { get; internal set; } = [BoardColor.Red, BoardColor.Green, BoardColor.Yellow, BoardColor.Blue];

    private readonly MatchSeating seating;
    private readonly TurnClock clock;
    private readonly MatchFinish finish;
    private readonly MatchLeaving leaving;
    private readonly MatchRoomEvents events;

    internal TurnHandOver Turns { get; }
    internal ResultReports Reports { get; }
    internal RoomStateFollower RoomState { get; }

    public GameGUIController()
    {
        seating = new MatchSeating(this);
        clock = new TurnClock(this);
        finish = new MatchFinish(this);
        leaving = new MatchLeaving(this);
        events = new MatchRoomEvents(this);
        Turns = new TurnHandOver(this);
        Reports = new ResultReports(this);
        RoomState = new RoomStateFollower(this);
    }

    public int GetCurrentPlayerIndex
    {
        get => currentPlayerIndex;
        set => currentPlayerIndex = value;
    }

    public static GameGUIController? GetInstance() => Instance;

    internal GameManager Game => GameManager.Instance;

    /// <summary>True for every type played through a room (all but the two same-device types).</summary>
    public static bool IsNetworked(MyGameType type) => type is not (MyGameType.local or MyGameType.local4);

    internal bool Networked => IsNetworked(Game.type);

    internal IMatchRoom? Room => MatchNetwork.Room;

    /// <summary>The board controller of this screen.</summary>
    internal LudoGameController? Board =>
        SceneObject.Find(LudoGameController.ObjectName, Device)?.GetComponent<LudoGameController>();

    /// <summary>This device's nickname in the room; the user id when there is no room.</summary>
    public string? LocalNickname => Room?.LocalNickname ?? myId ?? Game.UserID;

    /// <summary>The player on turn, if <see cref="currentPlayerIndex"/> names one.</summary>
    internal PlayerObject? Current => currentPlayerIndex >= 0 && currentPlayerIndex < playerObjects.Count ? playerObjects[currentPlayerIndex] : null;

    /// <summary>The player's seat still takes turns.</summary>
    internal static bool IsActive(PlayerObject p) => p.AvatarObject?.GetComponent<PlayerAvatarController>()?.Active ?? false;

    /// <summary>
    /// Coins change only in a match played in a room: its entry and result are reported to the game server, tied to
    /// the room. A match without one (on this computer, or against the computer without a room) sends nothing.
    /// </summary>
    internal bool InRoom => Networked && Room is not (null or OfflineMatchRoom);

    /// <summary>What the game server publishes for a first place at this table (0 while it has not said).</summary>
    internal long PublishedWin => Game.tables.WinFor(Game.payoutCoins) ?? 0;

    /// <summary>The room referees the match (it draws the dice): the room, not this device, decides its end.</summary>
    internal bool RoomDecides => InRoom && Room is { DrawsDice: true };

    internal static void SetText(Label? label, string? text)
    {
        if (label != null)
            label.Text = text ?? "";
    }

    protected override void OnEnable()
    {
        if (Networked && Room is { } room)
            events.Attach(room);
    }

    protected override void OnDisable() => events.Detach();

    /// <summary>The reconnect window stands while the room's connection is being re-established.</summary>
    protected override void Update()
    {
        if (Networked && Room is { } room)
        {
            ReconnectWindowController.Instance?.SetShown(room.IsReconnecting);
            RoomState.WatchReconnect(room);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void Start() => SetUp();

    private void SetUp()
    {
        var gm = Game;
        Instance = this;
        requiredToStart = gm.requiredPlayers;
        var statics = SceneObject.Find("StaticGameVariablesContainer")?.GetComponent<StaticGameVariablesController>();
        avatarSprites = statics?.avatars.ToList() ?? [];

        if (gm.type == MyGameType.Private)
            requiredToStart = 2;
        if (gm.type == MyGameType.local4)
        {
            requiredToStart = 4;
            SetText(View.Player1, gm.Player1);
            SetText(View.Player2, gm.Player2);
            SetText(View.Player3, gm.Player3);
        }
        if (gm.type == MyGameType.local)
        {
            requiredToStart = 2;
            SetText(View.Player1, gm.Player1);
        }
        if (Networked)
            Room?.RaiseEvent((byte)EnumPhoton.ReadyToPlay, 0);

        seating.ColourBoard(BoardColouring.For(Mainmenumanager.selectColor));

        playerMoved = false;
        currentPlayerIndex = 0;
        emojiSprites = statics?.emoji.ToList() ?? [];
        myId = gm.UserID;
        playerObjects = [];
        avatars = gm.opponentsAvatars;
        names = gm.opponentsNames;
        PlayersIDs = [];
        for (int i = 0; i < gm.opponentsIDs.Count; i++)
        {
            var id = gm.opponentsIDs[i];
            if (id == null)
                continue;
            if (PlayersIDs.Count == View.Seats.Length)
            {
                Log.Line($"More players than seats; '{id}' and the players after it are left out");
                break;
            }
            PlayersIDs.Add(id);
            playerObjects.Add(new PlayerObject(At(names, i), id, At(avatars, i)));
        }
        if (playerObjects.Count == 0)
        {
            Log.Line("Game screen opened without players; nothing to play");
            return;
        }

        ActivePlayersInRoom = PlayersIDs.Count;
        myIndex = Math.Max(0, PlayersIDs.IndexOf(gm.UserID!));
        gm.myPlayerIndex = myIndex;
        seating.SeatPlayers(MatchSeating.SeatsOf(PlayersIDs.Count, myIndex, SecondPlayerOnDiagonal));

        currentPlayerIndex = gm.firstPlayerInGame >= 0 && gm.firstPlayerInGame < playerObjects.Count ? gm.firstPlayerInGame : 0;
        gm.currentPlayer = playerObjects[currentPlayerIndex];
        gm.playerObjects = playerObjects;

        finish.SetUpPrizes();

        bool locked = gm.mode is MyGameMode.Quick or MyGameMode.Master;
        if (locked)
            foreach (var p in playerObjects)
                p.homeLockObjects?.SetActive(true);
        gm.needToKillOpponentToEnterHome = locked;

        CountReadyPlayers();
        CheckPlayersIfShouldFinishGame();
        StartCoroutine(WaitForPlayers());
    }

    private static T? At<T>(List<T> list, int i) => i < list.Count ? list[i] : default;

    /// <summary>The controller's colour for a pawn colour.</summary>
    public Color ColorOf(BoardColor color) => color switch
    {
        BoardColor.Red => colorRed,
        BoardColor.Blue => colorIrisBlue,
        BoardColor.Yellow => colorYellow,
        _ => colorGreen,
    };

    /// <summary>Counts computer and same-device players as ready at once; humans missing from the room are retired.</summary>
    private void CountReadyPlayers()
    {
        var gm = Game;
        foreach (var id in PlayersIDs)
            if (id.Contains("_BOT"))
                gm.readyPlayersCount++;
        if (gm.type == MyGameType.local)
        {
            gm.readyPlayersCount++;
            return;
        }
        if (gm.type == MyGameType.local4)
        {
            gm.readyPlayersCount = 4;
            return;
        }
        var present = new HashSet<string>(Room?.PlayerNicknames ?? []);
        if (LocalNickname is { } self)
            present.Add(self);
        for (int i = 0; i < playerObjects.Count; i++)
        {
            var id = playerObjects[i].id;
            if (id == null || id.Contains("_BOT") || present.Contains(id))
                continue;
            gm.readyPlayersCount++;
            setPlayerDisconnected(i);
        }
    }

    /// <summary>Polls every 0.1 s until enough devices are ready, then starts the first turn and the entry report.</summary>
    private System.Collections.IEnumerator WaitForPlayers()
    {
        while (true)
        {
            yield return new WaitSeconds(0.1f);
            if (Game.readyPlayersCount >= requiredToStart)
                break;
        }
        AllPlayersReady = true;
        SetTurn();
        Reports.SendEntry();
    }

    // ---- turns ----

    /// <summary>Announces the turn of the player at <see cref="currentPlayerIndex"/>.</summary>
    public void SetTurn() => Turns.SetTurn();

    public void SetMyTurn() => Turns.SetMyTurn();

    public void SetOpponentTurn() => Turns.SetOpponentTurn();

    public void BotTurn() => Turns.BotTurn();

    /// <summary>Moves <see cref="currentPlayerIndex"/> to the next active player after <paramref name="current"/>.</summary>
    public void setCurrentPlayerIndex(int current) => Turns.SetCurrentPlayerIndex(current);

    /// <summary>Hands the turn on at the end of a turn.</summary>
    public void SendFinishTurn() => Turns.SendFinishTurn();

    /// <summary>Hands a bot's turn on; every device does this by itself.</summary>
    public void BotDelay() => Turns.BotDelay();

    /// <summary>The master device announces and advances the turn (kept for completeness; nothing calls it).</summary>
    public void ChangeTurn() => Turns.ChangeTurn();

    public void StartTimer() => clock.StartTimer();

    public void StopTimers() => clock.StopTimers();

    public void PauseTimers() => clock.PauseTimers();

    public void restartTimer() => clock.RestartTimer();

    /// <summary>A match on this computer stands still while the leave question is asked; a match in a room goes on.</summary>
    public void HoldForLeaveQuestion(bool hold) => clock.HoldForLeaveQuestion(hold);

    public bool IsPlayerInGame() => Current?.inGame ?? false;

    // ---- finish ----

    /// <summary>The player on turn has finished the race (called by the move logic).</summary>
    public void FinishedGame()
    {
        if (Game.currentPlayer is not { id: not null } p)
            return;
        SetFinishGame(p.id, p.id == LocalNickname);
    }

    /// <summary>Player <paramref name="player"/> has finished (its move may have landed after the turn passed).</summary>
    public void FinishedGame(int player)
    {
        if (player < 0 || player >= playerObjects.Count || playerObjects[player].id is not { } id)
            return;
        SetFinishGame(id, id == LocalNickname);
    }

    /// <summary>Index of the first player with that id, or -1.</summary>
    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    /// <summary>Records one finisher; <paramref name="me"/> when it is this device's player.</summary>
    public void SetFinishGame(string id, bool me) => finish.SetFinishGame(id, me);

    /// <summary>Ends the match when too few players remain.</summary>
    public void CheckPlayersIfShouldFinishGame() => finish.CheckPlayersIfShouldFinishGame();

    /// <summary>Finishes the local player now, at the next free place.</summary>
    public void StopAndFinishGame() => finish.StopAndFinishGame();

    public bool CheckIfOtherPlayerIsBot() => finish.CheckIfOtherPlayerIsBot();

    public void AddBotToListOfWinners() => finish.AddBotToListOfWinners();

    /// <summary>Opens the finish window once: the finishers, then the players still in the race.</summary>
    public void ShowGameFinishWindow() => finish.ShowGameFinishWindow();

    /// <summary>The match's dice as this device saw them, with the room's commitment and revealed seed.</summary>
    public DiceProof DiceProof() => new(Room?.RoomProperty(RefereeProperties.Commitment), Room?.RoomProperty(RefereeProperties.Seed),
        Board?.Rolls ?? [], Game.botDiceValues);

    // ---- leavers ----

    /// <summary>Another player left the room: retire them, then see whether the match is over.</summary>
    public void OnPhotonPlayerDisconnected(string nickname) => leaving.OnPhotonPlayerDisconnected(nickname);

    /// <summary>Retires player <paramref name="i"/>: no more turns, pawns back to the base.</summary>
    public void setPlayerDisconnected(int i) => leaving.SetPlayerDisconnected(i);

    /// <summary>Leaves the match for the menu, reporting place 4; after finishing, a plain leave only shows the results.</summary>
    public void LeaveGame(bool finishWindow) => leaving.Leave(finishWindow, report: true);

    /// <summary>Leaves the match for the menu without a report.</summary>
    public void LeaveGame1(bool finishWindow) => leaving.Leave(finishWindow, report: false);

    // ---- buttons ----

    /// <summary>An avatar of seats 1-3 was tapped: the player's info window opens.</summary>
    public void ButtonClick(string id)
    {
        CurrentPlayerID = id;
        if (playerObjects.Find(o => o.id == id) is { } p && View.PlayerInfoWindow?.GetComponent<PlayerInfoWindowController>() is { } info)
            info.Show(p);
    }

    public void AddFriendButtonClick()
    {
        if (CurrentPlayerID != null && CurrentPlayerID.Contains("_BOT") && View.addedFriendWindow != null)
            Ui.ShowWindow(View.addedFriendWindow);
    }

    public void TIPButton() => View.TIPObject?.SetActive(!(View.TIPObject?.ActiveSelf ?? true));

    public void ShowHideChatWindow() => View.ChatButton?.GetComponent<ChatWindowController>()?.ShowHideChatWindow();
}
