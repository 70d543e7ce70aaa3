using Quillon.Account;
using Quillon.Board;
using Quillon.Platform;
using Quillon.State;
using PawnController = Quillon.Board.LudoPawnController;

namespace Quillon.Match;

/// <summary>
/// The match controller of the game screen: builds the players from the lobby's lists, seats them, colours the
/// board, waits for every device to be ready, starts each turn for the right actor and hands the turn on.
/// Finishing lives in GameGUIController.Finish.cs, leavers in GameGUIController.Leaving.cs.
/// </summary>
public sealed partial class GameGUIController : Controller, IBoardTurnHost
{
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

    /// <summary>Colour of each seat, set when the board is coloured for the colour picked in the menu (<see cref="ColourBoard"/>).</summary>
    public BoardColor[] SeatColors { get; private set; } = [BoardColor.Red, BoardColor.Green, BoardColor.Yellow, BoardColor.Blue];

    private IMatchRoom? subscribedRoom;
    private RoomBoardEvents? boardEvents;

    public int GetCurrentPlayerIndex
    {
        get => currentPlayerIndex;
        set => currentPlayerIndex = value;
    }

    public static GameGUIController? GetInstance() => Instance;

    private static GameManager Game => GameManager.Instance;

    /// <summary>True for every type played through a room (all but the two same-device types).</summary>
    public static bool IsNetworked(MyGameType type) => type is not (MyGameType.local or MyGameType.local4);

    private bool Networked => IsNetworked(Game.type);

    private IMatchRoom? Room => MatchNetwork.Room;

    /// <summary>This device's nickname in the room; the user id when there is no room.</summary>
    public string? LocalNickname => Room?.LocalNickname ?? myId ?? Game.UserID;

    protected override void OnEnable()
    {
        if (!Networked || Room is not { } room)
            return;
        subscribedRoom = room;
        room.EventReceived += OnEvent;
        room.PlayerLeft += OnPhotonPlayerDisconnected;
        room.StateReceived += OnRoomState;
        if (Board is { } board)
            board.matchEvents = boardEvents = new RoomBoardEvents(room);
    }

    protected override void OnDisable()
    {
        if (subscribedRoom == null)
            return;
        subscribedRoom.EventReceived -= OnEvent;
        subscribedRoom.PlayerLeft -= OnPhotonPlayerDisconnected;
        subscribedRoom.StateReceived -= OnRoomState;
        subscribedRoom = null;
        if (Board is { } board && board.matchEvents == boardEvents)
            board.matchEvents = null;
        boardEvents?.Detach();
        boardEvents = null;
    }

    /// <summary>The board controller of this screen.</summary>
    private LudoGameController? Board =>
        SceneObject.Find(LudoGameController.ObjectName, Device)?.GetComponent<LudoGameController>();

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

        ColourBoard(BoardColouring.For(Mainmenumanager.selectColor));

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
        var seats = SeatsOf(PlayersIDs.Count, myIndex, SecondPlayerOnDiagonal);
        HideUnusedSeats(seats);
        AssignSeats(seats);

        currentPlayerIndex = gm.firstPlayerInGame >= 0 && gm.firstPlayerInGame < playerObjects.Count ? gm.firstPlayerInGame : 0;
        gm.currentPlayer = playerObjects[currentPlayerIndex];
        gm.playerObjects = playerObjects;

        SetUpPrizes();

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

    private static void SetText(Label? label, string? text)
    {
        if (label != null)
            label.Text = text ?? "";
    }

    /// <summary>Tints each seat's dice plate and pawn pictures and turns the board picture for the colour picked in the menu.</summary>
    private void ColourBoard((BoardColor[] Seats, float? RotationZ) colouring)
    {
        SeatColors = colouring.Seats;
        // z turns the picture counter-clockwise for positive values; the engine turns clockwise.
        if (colouring.RotationZ is { } z && View.ludoBoard != null)
            View.ludoBoard.Rotation = -z;
        for (int s = 0; s < View.Seats.Length; s++)
        {
            var seat = View.Seats[s];
            var tint = ColorOf(SeatColors[s]);
            if (seat.DicePlate != null)
                seat.DicePlate.Color = tint;
            foreach (var part in (SceneObject[])[.. seat.TintedParts, .. seat.StackMarkers])
                if (part.GetComponent<Picture>() is { } picture)
                    picture.Color = tint;
        }
    }

    /// <summary>The controller's colour for a pawn colour.</summary>
    public Color ColorOf(BoardColor color) => color switch
    {
        BoardColor.Red => colorRed,
        BoardColor.Blue => colorIrisBlue,
        BoardColor.Yellow => colorYellow,
        _ => colorGreen,
    };

    /// <summary>
    /// The screen seat of each player. Every player's board corner follows from the roster alone (player i at corner
    /// i clockwise from the bottom left; the second of two across the board when diagonal), so the distances between
    /// corners are the same on every device. Each device then turns the whole arrangement so that its own player
    /// sits at seat 0; with three players the empty corner is therefore not the same seat everywhere.
    /// </summary>
    public static int[] SeatsOf(int players, int myIndex, bool diagonal)
    {
        int CornerOf(int i) => players == 2 && diagonal ? 2 * i : i;
        var seats = new int[Math.Min(players, 4)];
        for (int i = 0; i < seats.Length; i++)
            seats[i] = ((CornerOf(i) - CornerOf(myIndex)) % 4 + 4) % 4;
        return seats;
    }

    /// <summary>
    /// Takes out the seats nobody plays: with two players the two unused seats go; with three the empty seat's frame
    /// stays, faded, without pawns or dice.
    /// </summary>
    private void HideUnusedSeats(int[] seats)
    {
        var frames = View.Seats.Select(seat => seat.Frame).ToArray();
        ActivePlayers = seats.Length == 2 ? [.. seats.Order().Select(s => frames[s])] : frames;
        for (int s = 0; s < View.Seats.Length; s++)
        {
            if (seats.Contains(s))
                continue;
            var seat = View.Seats[s];
            if (seats.Length == 2)
                seat.Frame?.SetActive(false);
            else if (seat.Frame != null)
                seat.Frame.Alpha = 0.4f;
            foreach (var pawn in seat.Pawns)
                pawn.SetActive(false);
            seat.Dice?.SetActive(false);
        }
    }

    /// <summary>Wires each player to the timer, dice, pawns and frame of its seat.</summary>
    private void AssignSeats(int[] seats)
    {
        for (int i = 0; i < seats.Length; i++)
        {
            var p = playerObjects[i];
            int s = seats[i];
            var seat = View.Seats[s];
            p.avatar = PlayerAvatarController.SeatPicture(p.avatar, s);
            p.timer = seat.Timer;
            p.ChatBubble = seat.ChatBubble;
            p.ChatBubbleText = seat.ChatBubbleText;
            p.ChatbubbleImage = seat.ChatBubbleImage;
            p.dice = seat.Dice;
            p.homeLockObjects = seat.HomeLock;
            p.pawns = seat.Pawns;
            foreach (var pawn in p.pawns)
                pawn?.GetComponent<PawnController>()?.setPlayerIndex(i);

            if (s != 0 && seat.AvatarButton?.GetComponent<Button>() is { } button)
            {
                button.onClick.RemoveAllListeners();
                var id = p.id ?? "";
                button.onClick.AddListener(() => ButtonClick(id));
            }

            p.AvatarObject = seat.Frame;
            if (p.AvatarObject?.GetComponent<PlayerAvatarController>() is { } frame)
            {
                SetText(frame.Name, p.name);
                if (p.avatar != null && frame.Avatar != null)
                    frame.Avatar.Sprite = p.avatar;
            }
        }
    }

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
        StartReport(SendEntryReport());
    }

    // ---- turns ----

    private PlayerObject? Current => currentPlayerIndex >= 0 && currentPlayerIndex < playerObjects.Count ? playerObjects[currentPlayerIndex] : null;

    /// <summary>Announces the turn of the player at <see cref="currentPlayerIndex"/>.</summary>
    public void SetTurn()
    {
        if (Current is not { } player)
            return;
        if (!Networked)
            DisarmSeats();
        foreach (var p in playerObjects)
            p.dice?.GetComponent<GameDiceController>()?.EnableDiceShadow();
        player.dice?.GetComponent<GameDiceController>()?.DisableDiceShadow();
        Game.currentPlayer = player;
        AskAgainIfWanted(player);
        if (player.id == myId)
            SetMyTurn();
        else if (player.isBot)
            BotTurn();
        else
            SetOpponentTurn();
    }

    /// <summary>
    /// On one device the turn moves between people who share the controls: whatever the last player could still
    /// tap (a dice not rolled before the time ran out, highlighted pawns) is switched off before the next turn arms
    /// its own control.
    /// </summary>
    private void DisarmSeats()
    {
        foreach (var p in playerObjects)
            if (p.dice?.GetComponent<GameDiceController>() is { } dice)
            {
                if (dice.button != null)
                    dice.button.Interactable = false;
                dice.arrowObject?.SetActive(false);
            }
        Board?.Unhighlight();
    }

    public void SetMyTurn()
    {
        var gm = Game;
        gm.isMyTurn = true;
        gm.isopponentTurn = false;
        if (!Networked)
        {
            if (GameDiceController.Instance?.button1 is { } b)
                b.Interactable = false;
            gm.miniGame?.setMyTurn();
        }
        else
        {
            gm.miniGame?.setMyTurn();
        }
        StartTimer();
    }

    public void SetOpponentTurn()
    {
        Audio.PlayOneShot(View.oppoTurnSource);
        Game.isMyTurn = false;
        if (!Networked)
            Game.miniGame?.setOpponentTurn();
        StartTimer();
    }

    public void BotTurn()
    {
        Audio.PlayOneShot(View.oppoTurnSource);
        Game.isMyTurn = false;
        StartTimer();
        Game.miniGame?.BotTurn(true);
    }

    public void StartTimer()
    {
        for (int i = 0; i < playerObjects.Count; i++)
            playerObjects[i].timer?.SetActive(i == currentPlayerIndex);
    }

    public void StopTimers()
    {
        foreach (var p in playerObjects)
            p.timer?.SetActive(false);
    }

    public void PauseTimers() => Current?.timer?.GetComponent<UpdatePlayerTimer>()?.Pause();

    public void restartTimer() => Current?.timer?.GetComponent<UpdatePlayerTimer>()?.restartTimer();

    public bool IsPlayerInGame() => Current?.inGame ?? false;

    private bool IsActive(PlayerObject p) => p.AvatarObject?.GetComponent<PlayerAvatarController>()?.Active ?? false;

    /// <summary>Moves <see cref="currentPlayerIndex"/> to the next active player after <paramref name="current"/>.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        int n = playerObjects.Count;
        if (n == 0)
            return;
        int k = current + 1;
        for (int tries = 0; tries < n; tries++)
        {
            currentPlayerIndex = ((k % n) + n) % n;
            Game.currentPlayer = playerObjects[currentPlayerIndex];
            k++;
            if (IsActive(playerObjects[currentPlayerIndex]))
                return;
        }
        Log.Line("No active player left to take the turn");
    }

    /// <summary>Hands the turn on at the end of a turn.</summary>
    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2)
            return;
        var gm = Game;
        if (gm.currentPlayer is { isBot: true })
        {
            BotDelay();
            return;
        }
        switch (gm.type)
        {
            case MyGameType.local:
                if (currentPlayerIndex is 0 or 1)
                {
                    currentPlayerIndex = 1 - currentPlayerIndex;
                    SetTurn();
                }
                gm.miniGame?.setOpponentTurn();
                break;
            case MyGameType.local4:
                if (currentPlayerIndex is >= 0 and <= 3)
                {
                    currentPlayerIndex = (currentPlayerIndex + 1) % 4;
                    SetTurn();
                }
                gm.miniGame?.setOpponentTurn();
                break;
            default:
                if (currentPlayerIndex != myIndex)
                {
                    Log.Line($"Turn of player {currentPlayerIndex} is not this device's to hand on");
                    return;
                }
                Room?.RaiseEvent((byte)EnumPhoton.NextPlayerTurn, myIndex);
                setCurrentPlayerIndex(myIndex);
                SetTurn();
                gm.miniGame?.setOpponentTurn();
                break;
        }
    }

    /// <summary>Hands a bot's turn on; every device does this by itself.</summary>
    public void BotDelay()
    {
        if (FinishWindowActive)
            return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    /// <summary>The master device announces and advances the turn (kept for completeness; nothing calls it).</summary>
    public void ChangeTurn()
    {
        if (Networked && Room is { IsMasterClient: true } room)
            room.RaiseEvent((byte)EnumPhoton.NextPlayerTurn, currentPlayerIndex);
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    /// <summary>Event 172 from another device: follow the hand-over only when the sender was the active player on turn.</summary>
    private void OnNextPlayerTurn(int sender)
    {
        if (sender < 0 || sender >= playerObjects.Count)
        {
            Ignored((byte)EnumPhoton.NextPlayerTurn, $"no player index {sender}");
            return;
        }
        if (!IsActive(playerObjects[sender]) || currentPlayerIndex != sender || FinishWindowActive)
            return;
        // The room hands over this device's own turn when it was not handed over in time: nothing here may still act for it.
        if (sender == myIndex)
            Game.miniGame?.setOpponentTurn();
        setCurrentPlayerIndex(sender);
        SetTurn();
    }

    private void OnEvent(byte code, object? payload, int sender)
    {
        switch (code)
        {
            case (byte)EnumPhoton.NextPlayerTurn:
                if (payload is int index)
                {
                    if (index < 0 || index >= playerObjects.Count || SentBy(code, sender, playerObjects[index].id))
                        OnNextPlayerTurn(index);
                }
                else
                    Ignored(code, $"payload '{payload}' is not a player index");
                break;
            case (byte)EnumPhoton.FinishedGame:
                OnFinishedGame(payload, sender);
                break;
            case (byte)EnumPhoton.SendChatMessage:
                OnChatMessage(payload, sender);
                break;
            case (byte)EnumPhoton.SendChatEmojiMessage:
                OnChatEmoji(payload, sender);
                break;
            case (byte)EnumPhoton.AddFriend:
                OnAddFriend(payload);
                break;
            default:
                OnUnknownEvent(code);
                break;
        }
    }

    // ---- buttons ----

    /// <summary>An avatar of seats 1-3 was tapped.</summary>
    public void ButtonClick(string id)
    {
        CurrentPlayerID = id;
        ShowPlayerInfo(id);
    }

    public void AddFriendButtonClick()
    {
        if (CurrentPlayerID != null && CurrentPlayerID.Contains("_BOT") && View.addedFriendWindow != null)
            Ui.ShowWindow(View.addedFriendWindow);
    }

    public void TIPButton() => View.TIPObject?.SetActive(!(View.TIPObject?.ActiveSelf ?? true));

    public void ShowHideChatWindow() => View.ChatButton?.GetComponent<ChatWindowController>()?.ShowHideChatWindow();
}
