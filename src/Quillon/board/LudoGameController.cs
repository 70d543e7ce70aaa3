using System.Numerics;
using Quillon.Contracts;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Board;

/// <summary>
/// The board controller of one match (object "GameSpecific"): registers as <c>GameManager.miniGame</c>, starts
/// turns and holds the rules model and the pawns by player. What it does is done by its collaborators: the moves a
/// shown roll offers (<see cref="MoveOffer"/>), the computer players (<see cref="ComputerPlayer"/>), the pawns' walk
/// and its arrival with captures (<see cref="PawnWalk"/>, <see cref="MoveArrival"/>), and the room's events 50 and 51
/// and redraw (<see cref="DiceAndMoveEvents"/>, <see cref="RoomRedraw"/>).
/// </summary>
public sealed class LudoGameController : Controller, IMiniGame
{
    public const string ObjectName = "GameSpecific";
    /// <summary>Seconds before the turn passes when nothing can move (or after the third six, or a move without another roll).</summary>
    public const float PassDelay = 1.0f;
    /// <summary>The cue shown when this device's player's turn starts.</summary>
    public const string YourTurnText = "Your turn";
    /// <summary>Seconds and canvas pixels of the board's jolt at a capture.</summary>
    public const float JoltSeconds = 0.3f, JoltPixels = 7f;

    /// <summary>The dice of the four seats; element 0 is this device's own.</summary>
    public SceneObject?[] dice = new SceneObject?[4];
    public SceneObject? GameGui;
    /// <summary>The match controller.</summary>
    public IBoardTurnHost? gUIController;
    /// <summary>The pawns of each screen seat.</summary>
    public LudoPawnController?[] Pawns1 = new LudoPawnController?[4], Pawns2 = new LudoPawnController?[4],
        Pawns3 = new LudoPawnController?[4], Pawns4 = new LudoPawnController?[4];
    public SceneObject? gameBoard;
    public SceneObject? gameBoardScaler;
    /// <summary>The room's event channel (null when there is none); incoming events are handled from the moment it is set.</summary>
    public IMatchEvents? matchEvents
    {
        get => events;
        set
        {
            if (events != null)
                events.EventReceived -= OnEvent;
            events = value;
            if (events != null)
                events.EventReceived += OnEvent;
        }
    }
    public int finishedPawns;
    /// <summary>The movable pawns of the current roll, in the order of the player's pawns.</summary>
    public List<LudoPawnController> botPawns = [];
    /// <summary>Every square of the board by id (set when the board is built).</summary>
    public LudoPathObjectController?[] squares = new LudoPathObjectController?[BoardLayout.SquareCount];

    /// <summary>Raised after every move has been applied to the model (for logs and tests).</summary>
    public event Action<MoveResult>? MoveApplied;

    private BoardModel? model;
    private BotMoveList? bots;
    private LudoPawnController?[] pawnsByPlayer = [];
    private IMatchEvents? events;
    private bool rolling;

    private readonly ComputerPlayer computer;
    private readonly MoveOffer offer;
    private readonly PawnWalk walk;
    private readonly DiceAndMoveEvents roomEvents;
    private readonly RoomRedraw redraw;

    public LudoGameController()
    {
        computer = new ComputerPlayer(this);
        offer = new MoveOffer(this, computer);
        walk = new PawnWalk(this, new MoveArrival(this));
        roomEvents = new DiceAndMoveEvents(this);
        redraw = new RoomRedraw(this, walk);
    }

    /// <summary>The rules model of the running match; built when the first turn starts.</summary>
    public BoardModel? Model => model ?? (EnsureModel() ? model : null);
    public BotMoveList? BotMoves => bots;

    /// <summary>Every roll of a person this match, as the room sent them, in order (the rolls the room's commitment covers).</summary>
    public IReadOnlyList<int> Rolls => roomEvents.Rolls;
    public IBoardTurnHost? Host => gUIController ??= FindHost();

    public int steps
    {
        get => Model?.Steps ?? 5;
        set { if (Model != null) model!.Steps = value; }
    }
    public bool nextShotPossible
    {
        get => Model?.NextShotPossible ?? false;
        set { if (Model != null) model!.NextShotPossible = value; }
    }
    public int SixStepsCount
    {
        get => Model?.SixStepsCount ?? 0;
        set { if (Model != null) model!.SixStepsCount = value; }
    }
    public int botCounter
    {
        get => bots?.botCounter ?? 0;
        set { if (bots != null) bots.botCounter = value; }
    }

    internal static GameManager GM => GameManager.Instance;
    internal static bool IsLocal => GM.type is MyGameType.local or MyGameType.local4;

    protected override void Awake()
    {
        GM.miniGame = this;
    }

    protected override void Start()
    {
        GM.miniGame = this;
    }

    protected override void OnDestroy()
    {
        matchEvents = null;
        if (ReferenceEquals(GM.miniGame, this))
            GM.miniGame = null;
    }

    /// <summary>The pawn controller of a player's pawn (0..3).</summary>
    public LudoPawnController? Pawn(int player, int pawn) => PawnById(player * BoardModel.PawnsPerPlayer + pawn);

    /// <summary>The pawn controller of a board-wide pawn id (player × 4 + pawn).</summary>
    internal LudoPawnController? PawnById(int g) => g >= 0 && g < pawnsByPlayer.Length ? pawnsByPlayer[g] : null;

    /// <summary>The pawn controllers standing on a square, in order of arrival.</summary>
    public IReadOnlyList<LudoPawnController> PawnsOnSquare(int square)
    {
        if (Model == null)
            return [];
        var list = new List<LudoPawnController>();
        foreach (int g in model!.PawnsOn(square))
            if (pawnsByPlayer[g] is { } p)
                list.Add(p);
        return list;
    }

    // ---- turns (IMiniGame) ----

    public void setMyTurn()
    {
        rolling = false;
        if (Model != null)
            model!.StartTurn();
        GM.diceShot = false;
        DiceOf(dice[0])?.EnableShot();
        if (!IsLocal && GM.currentPlayer is not { isBot: true } && SceneObject.Parent is { } screen && dice[0] is { } mine)
            TurnCue.Show(screen, TurnCue.BesideSeat(SceneObject, mine), YourTurnText);
    }

    public void setOpponentTurn()
    {
        rolling = false;
        if (Model != null)
            model!.StartTurn();
        GM.diceShot = false;
        DiceOf(dice[0])?.DisableShot();
        if (!IsLocal)
            Unhighlight();
    }

    /// <summary>This device's dice may not be rolled (its player is to move or hand over).</summary>
    public void DisableMyDice() => DiceOf(dice[0])?.DisableShot();

    public void CheckShot() => Device.Log.Line("CheckShot is not used by the board");

    /// <summary>A computer player's turn (<paramref name="first"/>) or its extra roll: roll after its think time.</summary>
    public void BotTurn(bool first) => computer.Turn(first);

    public void RollDiceWithDelay() => computer.Roll();

    /// <summary>
    /// The player on turn has a roll or a move under way (a roll asked for or still tumbling, pawns still hopping):
    /// its ring may run out meanwhile, and the turn waits for the roll or move to land, which acts for that player.
    /// </summary>
    public bool Busy => rolling || walk.Walking;

    /// <summary>A roll of the player on turn was tapped (asked of the room, or drawn here).</summary>
    internal void RollStarted() => rolling = true;

    /// <summary>A rolled face was shown (or the roll was dropped).</summary>
    internal void RollShown() => rolling = false;

    /// <summary>A roll of player <paramref name="player"/> (this device's, or a computer player's) has been shown; it acts only for the player on turn.</summary>
    public void HighlightPawnsToMove(int player, int steps) => offer.RollShown(player, steps);

    /// <summary>Moves a computer player's pawn, after a think time when <paramref name="delay"/>.</summary>
    public void movePawn(LudoPawnController pawn, bool delay) => computer.MovePawn(pawn, delay);

    public void Unhighlight() => offer.Unhighlight();

    public void sendFinishTurnWithDelay() => Host?.SendFinishTurn();

    // ---- moves ----

    /// <summary>Starts a move of the pawn by the current roll (see <see cref="PawnWalk.Start"/>).</summary>
    internal void StartMove(LudoPawnController pawn, bool decidedHere) => walk.Start(pawn, decidedHere);

    /// <summary>A pawn's last hop has ended; the move's arrival work runs once, when all its pawns are there.</summary>
    internal void PawnArrived(LudoPawnController pawn) => walk.Arrived(pawn);

    /// <summary>
    /// A pawn is sent back to its base from outside a move (its player left): the model lets go of it and its
    /// joint partner, which goes back too. Returns the pawns to animate, as board-wide id bits.
    /// </summary>
    internal int ReleaseToBase(LudoPawnController pawn) => walk.ReleaseToBase(pawn);

    internal void RaiseMoveApplied(MoveResult r) => MoveApplied?.Invoke(r);

    /// <summary>Spreads the pawns standing on a square (this device's own drawn on top).</summary>
    internal void SpreadSquare(int square, Vector3 initScale) => walk.Spread(square, initScale);

    /// <summary>Sends every pawn of a player back to its base (the player left the match).</summary>
    public void SendPlayerHome(int player)
    {
        if (Model == null || player < 0 || player >= model!.PlayerCount)
            return;
        for (int k = 0; k < BoardModel.PawnsPerPlayer; k++)
            if (model.Position(player, k) >= 0)
                Pawn(player, k)?.GoToInitPosition(false);
    }

    /// <summary>Redraws the board as the room has it (see <see cref="RoomRedraw.Redraw"/>); false, and nothing changed, when the state is not of this board.</summary>
    public bool Redraw(MatchState state) => redraw.Redraw(state);

    /// <summary>The room has this device's player to move by the turn's roll: its movable pawns are offered again.</summary>
    public void OfferMove(int player, int value) => offer.Offer(player, value);

    /// <summary>Puts a pawn straight onto a path index (−1 = base) and draws it there; for set-ups in tests and tools.</summary>
    internal void SetPawn(int player, int pawn, int index) => walk.Place(player, pawn, index);

    // ---- network ----

    internal void SendEvent(EnumGame code, string content) => roomEvents.Send(code, content);

    private void OnEvent(byte code, object? payload, int sender)
    {
        if (code == (byte)EnumGame.DiceRoll || code == (byte)EnumGame.PawnMove)
            OnEvent(code, payload as string ?? "");
    }

    /// <summary>An in-match event of another device. A payload that does not parse, or names no such player or pawn, is logged and ignored.</summary>
    public void OnEvent(byte code, string content) => roomEvents.Received(code, content);

    // ---- set-up ----

    /// <summary>Builds the rules model from the players of the match (their pawns name the corners they walk).</summary>
    private bool EnsureModel()
    {
        if (model != null)
            return true;
        var players = GM.playerObjects;
        if (players == null || players.Count is < 1 or > 4)
            return false;
        var corners = new BoardColor[players.Count];
        pawnsByPlayer = new LudoPawnController?[players.Count * BoardModel.PawnsPerPlayer];
        for (int p = 0; p < players.Count; p++)
        {
            var pawns = players[p].pawns;
            for (int k = 0; k < BoardModel.PawnsPerPlayer && k < pawns.Length; k++)
            {
                var c = pawns[k]?.GetComponent<LudoPawnController>();
                if (c == null)
                    continue;
                c.index = k;
                c.playerIndex = p;
                c.ludoController = this;
                pawnsByPlayer[p * BoardModel.PawnsPerPlayer + k] = c;
                corners[p] = c.corner;
            }
        }
        var gm = GM;
        model = new BoardModel(corners, quick: gm.mode == MyGameMode.Quick, canMakeJoint: gm.mode == MyGameMode.Master,
            needToKillOpponentToEnterHome: gm.needToKillOpponentToEnterHome);
        bots = new BotMoveList(gm.botDiceValues, gm.botDelays);
        if (bots.Length == 0 && players.Any(p => p.isBot))
        {
            Device.Log.Line("No bot move list for this match: computer players use a list drawn here");
            bots = BotMoveList.Draw(new Random(Device.Random.Range(0, int.MaxValue)), gm.playerTime);
        }
        return true;
    }

    /// <summary>The index of the player on turn in <c>GameManager.playerObjects</c>; −1 when there is none.</summary>
    internal int CurrentIndex()
    {
        var players = GM.playerObjects;
        var current = GM.currentPlayer;
        if (players == null || current == null)
            return -1;
        int i = Host?.currentPlayerIndex ?? -1;
        if (i >= 0 && i < players.Count && ReferenceEquals(players[i], current))
            return i;
        return players.IndexOf(current);
    }

    private IBoardTurnHost? FindHost()
    {
        if (GameGui != null)
            foreach (var c in GameGui.Components)
                if (c is IBoardTurnHost host)
                    return host;
        foreach (var root in Device.Scenes.Roots)
            if (root.GetComponentInChildren<IBoardTurnHost>(true) is { } found)
                return found;
        return null;
    }

    internal static GameDiceController? DiceOf(SceneObject? o) => o?.GetComponent<GameDiceController>();
}
