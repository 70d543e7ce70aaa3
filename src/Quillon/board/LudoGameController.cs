using System.Globalization;
using System.Numerics;
using Quillon.Contracts;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Board;

/// <summary>
/// The board controller of one match (object "GameSpecific"): registers as <c>GameManager.miniGame</c>, starts
/// turns, turns a shown roll into highlighted pawns or an automatic move, plays the computer players from the
/// shared bot move list, runs each move on the rules model and animates it, and continues or passes the turn
/// when the move has arrived. Moves of other devices arrive as events 50 and 51.
/// </summary>
public sealed class LudoGameController : Controller, IMiniGame
{
    public const string ObjectName = "GameSpecific";
    /// <summary>Seconds before the turn passes when nothing can move (or after the third six, or a move without another roll).</summary>
    public const float PassDelay = 1.0f;
    /// <summary>The cue shown when this device's player's turn starts.</summary>
    public const string YourTurnText = "Your turn";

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
    private readonly List<int> rolls = [];
    private LudoPawnController?[] pawnsByPlayer = [];
    private PendingMove pending;
    private IMatchEvents? events;
    private bool rolling;

    private struct PendingMove
    {
        public MoveResult Result;
        public LudoPawnController? Pawn;
        public int Waiting;
    }

    /// <summary>The rules model of the running match; built when the first turn starts.</summary>
    public BoardModel? Model => model ?? (EnsureModel() ? model : null);
    public BotMoveList? BotMoves => bots;

    /// <summary>Every roll of a person this match, as the room sent them, in order (the rolls the room's commitment covers).</summary>
    public IReadOnlyList<int> Rolls => rolls;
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

    private static GameManager GM => GameManager.Instance;
    private static bool IsLocal => GM.type is MyGameType.local or MyGameType.local4;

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
    public LudoPawnController? Pawn(int player, int pawn)
    {
        int g = player * BoardModel.PawnsPerPlayer + pawn;
        return g >= 0 && g < pawnsByPlayer.Length ? pawnsByPlayer[g] : null;
    }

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
    public void BotTurn(bool first)
    {
        if (Model == null)
            return;
        if (first)
            model!.StartTurn();
        Invoke(nameof(RollDiceWithDelay), bots!.TakeThinkTime());
    }

    public void RollDiceWithDelay()
    {
        if (bots == null || DiceOf(GM.currentPlayer?.dice) is not { } d)
            return;
        d.RollDiceBot(bots.CurrentDiceValue());
    }

    /// <summary>
    /// The player on turn has a roll or a move under way (a roll asked for or still tumbling, pawns still hopping):
    /// its ring may run out meanwhile, and the turn waits for the roll or move to land, which acts for that player.
    /// </summary>
    public bool Busy => rolling || pending.Waiting > 0;

    /// <summary>A roll of the player on turn was tapped (asked of the room, or drawn here).</summary>
    internal void RollStarted() => rolling = true;

    /// <summary>A rolled face was shown.</summary>
    internal void RollShown() => rolling = false;

    /// <summary>A roll of player <paramref name="player"/> (this device's, or a computer player's) has been shown; it acts only for the player on turn.</summary>
    public void HighlightPawnsToMove(int player, int steps)
    {
        botPawns.Clear();
        int current = CurrentIndex();
        if (Model == null || current < 0)
            return;
        if (player != current)
        {
            Device.Log.Line($"Roll {steps} of player {player} shown while player {current} is on turn; not played");
            return;
        }
        Host?.restartTimer();
        var outcome = model!.OnRollShown(current, steps);
        if (outcome.Kind == RollKind.ThirdSix)
        {
            Unhighlight();
            Invoke(nameof(sendFinishTurnWithDelay), PassDelay);
            return;
        }
        for (int k = 0; k < BoardModel.PawnsPerPlayer; k++)
        {
            if (!outcome.IsMovable(k) || Pawn(current, k) is not { } p)
                continue;
            p.Highlight(true);
            botPawns.Add(p);
        }
        bool bot = GM.currentPlayer is { isBot: true };
        switch (outcome.Kind)
        {
            case RollKind.AutoMove when Pawn(current, outcome.AutoPawn) is { } only:
                if (bot)
                    movePawn(only, false);
                else
                    only.MakeMove();
                break;
            case RollKind.Choose when bot:
                if (Pawn(current, model.ChooseBotPawn(current, outcome.Movable, steps)) is { } chosen)
                    movePawn(chosen, true);
                break;
            case RollKind.NoMove:
                Host?.PauseTimers();
                Invoke(nameof(sendFinishTurnWithDelay), PassDelay);
                break;
        }
    }

    /// <summary>Moves a computer player's pawn, after a think time when <paramref name="delay"/>.</summary>
    public void movePawn(LudoPawnController pawn, bool delay)
    {
        if (!delay)
        {
            pawn.MakeMovePC();
            return;
        }
        Invoke(nameof(movePawn), bots!.TakeThinkTime(), pawn.MakeMovePC);
    }

    public void Unhighlight()
    {
        foreach (var seat in (ReadOnlySpan<LudoPawnController?[]>)[Pawns1, Pawns2, Pawns3, Pawns4])
            foreach (var p in seat)
                p?.Highlight(false);
    }

    public void sendFinishTurnWithDelay() => Host?.SendFinishTurn();

    // ---- moves ----

    /// <summary>
    /// Starts a move of the pawn by the current roll: a move decided on this device is sent to the room first.
    /// The rules model applies it at once; the arrival work runs when the last hop has ended.
    /// </summary>
    internal void StartMove(LudoPawnController pawn, bool decidedHere)
    {
        if (Model == null || pawn.ludoController != this)
            return;
        if (pending.Waiting > 0)
            FinishPendingMoveNow(); // a replayed move that came in before the last one had landed here
        int p = pawn.playerIndex, k = pawn.index;
        if (decidedHere && p != CurrentIndex())
        {
            Device.Log.Line($"Move of pawn {k} of player {p} refused: player {CurrentIndex()} is on turn");
            return;
        }
        if (!model!.CheckIfCanMove(p, k, model.Steps))
        {
            Device.Log.Line($"Move of pawn {k} of player {p} by {model.Steps} refused: not a legal move");
            return;
        }
        if (decidedHere)
        {
            if (!IsLocal)
                SendEvent(EnumGame.PawnMove, $"{k};{p};{model.Steps}");
            GM.diceShot = true;
            pawn.myTurn = pawn.opponentturn = pawn.opponentturn1 = pawn.opponentturn2 = false;
            if (!IsLocal)
                pawn.myTurn = true;
            else if (pawn.isOpponentPawn)
                pawn.opponentturn = true;
            else if (pawn.isOpponentPawn1)
                pawn.opponentturn1 = true;
            else if (pawn.isOpponentPawn2)
                pawn.opponentturn2 = true;
            else
                pawn.myTurn = true;
        }
        else
        {
            pawn.myTurn = pawn.opponentturn = pawn.opponentturn1 = pawn.opponentturn2 = false;
        }
        Host?.PauseTimers();
        if (decidedHere)
            Unhighlight();

        var partner = pawn.pawnInJoint;
        int sourceSquare = model.SquareOf(p, k);
        var r = model.MakeMove(p, k);
        pending = new PendingMove { Result = r, Pawn = pawn, Waiting = r.Partner >= 0 ? 2 : 1 };
        MoveApplied?.Invoke(r);
        if (r.LeftBase)
        {
            pawn.GoToStartPosition();
            return;
        }
        if (sourceSquare >= 0)
            SpreadSquare(sourceSquare, pawn.initScale);
        partner?.MoveBySteps(r.Hops);
        pawn.MoveBySteps(r.Hops);
    }

    /// <summary>A pawn's last hop has ended; the move's arrival work runs once, when all its pawns are there.</summary>
    internal void PawnArrived(LudoPawnController pawn)
    {
        if (pending.Waiting <= 0 || pending.Pawn == null)
            return;
        bool ours = pawn == pending.Pawn || (pawn.playerIndex == pending.Result.Player && pawn.index == pending.Result.Partner);
        if (!ours)
            return;
        if (--pending.Waiting > 0)
            return;
        var r = pending.Result;
        var mover = pending.Pawn;
        pending = default;
        Arrive(mover, r);
    }

    private void FinishPendingMoveNow()
    {
        var r = pending.Result;
        var mover = pending.Pawn!;
        pending = default;
        mover.DrawAt(r.To);
        if (r.Partner >= 0)
            Pawn(r.Player, r.Partner)?.DrawAt(r.To);
        Arrive(mover, r);
    }

    /// <summary>
    /// A pawn is sent back to its base from outside a move (its player left): the model lets go of it and its
    /// joint partner, which goes back too. Returns the pawns to animate, as board-wide id bits.
    /// </summary>
    internal int ReleaseToBase(LudoPawnController pawn)
    {
        if (Model == null || model!.Position(pawn.playerIndex, pawn.index) < 0)
            return 0;
        return model.SendPawnHome(pawn.playerIndex, pawn.index);
    }

    private void Arrive(LudoPawnController mover, MoveResult r)
    {
        var partner = r.Partner >= 0 ? Pawn(r.Player, r.Partner) : null;
        var gm = GM;
        var players = gm.playerObjects;

        // Pictures of the square: joints, captures, spreading.
        if (r.JointWith >= 0 || (partner != null && !r.JointDissolved))
        {
            var other = partner ?? Pawn(r.Player, r.JointWith);
            mover.ShowJoint(true);
            other?.ShowJoint(true);
            var at = mover.SquarePosition(r.To);
            mover.UpdatePosition(at);
            other?.UpdatePosition(at);
            // The pair's count rides on the one drawn on top, as on any shared square.
            mover.SceneObject.SetAsLastSibling();
            mover.ShowCount(2);
            other?.ShowCount(0);
        }
        else
        {
            mover.ShowJoint(false);
            partner?.ShowJoint(false);
            SpreadSquare(model!.PathSquare(r.Player, r.To), mover.initScale);
        }
        if (r.Captured != 0)
        {
            for (int g = 0; g < pawnsByPlayer.Length; g++)
                if ((r.Captured & (1 << g)) != 0)
                    pawnsByPlayer[g]?.Captured();
            Jolt();
            // The roll the capture earns: a burst behind the capturing player's dice.
            if (players != null && r.Player < players.Count && players[r.Player].dice is { Parent: { } seat } capturerDice)
                BoardEffect.Spawn(BoardArt.Burst, seat, capturerDice.LocalPosition, capturerDice.Size.X * 2f, capturerDice, e => e.Seconds = 0.6f);
            if (players != null && r.Player < players.Count)
            {
                players[r.Player].canEnterHome = true;
                players[r.Player].homeLockObjects?.SetActive(false);
            }
        }
        if (r.ReachedFinish > 0)
            Device.Audio.PlayOneShot(mover.inHomeSound);

        // Home accounting and the turn go on only on the device that owns the move. A computer player's move is
        // owned by every device; whether it is one is asked of the mover, not of the player on turn: a replayed move
        // can land after the hand-over that followed it has already given the turn to a computer player.
        bool botTurn = players != null && r.Player < players.Count && players[r.Player].isBot;
        bool seatFlag = mover.opponentturn || mover.opponentturn1 || mover.opponentturn2;
        if (!(mover.myTurn || botTurn || IsLocal || seatFlag))
        {
            if (players != null && r.Player < players.Count)
                players[r.Player].finishedPawns = model!.FinishedPawns(r.Player);
            Host?.restartTimer();
            return;
        }
        // The move acts for its mover, even when it lands after the turn has passed.
        if (r.ReachedFinish > 0 && players != null && r.Player < players.Count)
        {
            players[r.Player].finishedPawns = model!.FinishedPawns(r.Player);
            finishedPawns = players[r.Player].finishedPawns;
            if (r.PlayerFinished)
            {
                Host?.FinishedGame(r.Player);
                return;
            }
        }
        if (r.Player != CurrentIndex())
        {
            Device.Log.Line($"Move of player {r.Player} landed after the turn passed");
            return;
        }

        bool continues = (mover.myTurn && gm.diceShot) || botTurn || (seatFlag && gm.diceShot);
        if (!continues)
        {
            Host?.restartTimer();
            return;
        }
        if (!model!.NextShotPossible)
        {
            Invoke(nameof(sendFinishTurnWithDelay), PassDelay);
            return;
        }
        if (!IsLocal)
            DiceOf(gm.currentPlayer?.dice)?.EnableShot();
        else if (CurrentIndex() == 0)
            DiceOf(gm.currentPlayer?.dice)?.EnableShot();
        else
            DiceOf(dice[0])?.DisableShot(); // arms the seat control of the player on turn; the six count goes on
        Host?.restartTimer();
    }

    /// <summary>Seconds and canvas pixels of the board's jolt at a capture.</summary>
    public const float JoltSeconds = 0.3f, JoltPixels = 7f;

    private Vector2? joltRest;
    private Tween? jolt;

    /// <summary>A capture shakes the whole board briefly, dying away, then puts it back exactly where it stood.</summary>
    private void Jolt()
    {
        var rest = joltRest ??= SceneObject.LocalPosition;
        jolt?.Cancel();
        jolt = Device.Tweens.Value(SceneObject, 0, 1, JoltSeconds, t =>
        {
            float fade = JoltPixels * (1 - t);
            SceneObject.LocalPosition = rest + new Vector2(MathF.Sin(t * 47) * fade, MathF.Cos(t * 39) * fade * 0.6f);
        }, () =>
        {
            SceneObject.LocalPosition = rest;
            joltRest = null;
        });
    }

    /// <summary>Spreads the pawns standing on a square (this device's own drawn on top).</summary>
    internal void SpreadSquare(int square, Vector3 initScale)
    {
        if (Model == null || squares[square] is not { } sq)
            return;
        Span<int> order = stackalloc int[16];
        int n = model!.SpreadOrder(square, GM.myPlayerIndex, order);
        var center = sq.SceneObject.LocalPosition;
        for (int k = 0; k < n; k++)
        {
            if (pawnsByPlayer[order[k]] is not { } p || p.IsMoving)
                continue;
            var (offset, scale) = BoardModel.Spread(n, k);
            p.UpdatePosition(center + new Vector2(offset * BoardScene.Unit, 0));
            p.SceneObject.Scale = new Vector2(initScale.X * scale, initScale.Y * scale);
            p.SceneObject.SetAsLastSibling();
            // The count rides on the pawn drawn on top.
            p.ShowCount(k == n - 1 ? n : 0);
        }
    }

    /// <summary>Sends every pawn of a player back to its base (the player left the match).</summary>
    public void SendPlayerHome(int player)
    {
        if (Model == null || player < 0 || player >= model!.PlayerCount)
            return;
        for (int k = 0; k < BoardModel.PawnsPerPlayer; k++)
            if (model.Position(player, k) >= 0)
                Pawn(player, k)?.GoToInitPosition(false);
    }

    /// <summary>
    /// Redraws the board as the room has it: whatever was under way here (a roll, hops, a pending hand-over, a
    /// computer player's think time) is dropped, every pawn is drawn where the room's board has it, and the roll
    /// state of the turn is the room's. False, and nothing changed, when the state is not of this board.
    /// </summary>
    public bool Redraw(MatchState state)
    {
        if (Model == null || !model!.Restore(state.Pawns, state.Partners, state.MainInJoint, state.CanEnterHome))
            return false;
        CancelInvoke(nameof(sendFinishTurnWithDelay));
        CancelInvoke(nameof(RollDiceWithDelay));
        CancelInvoke(nameof(movePawn));
        pending = default;
        rolling = false;
        Unhighlight();
        var players = GM.playerObjects;
        for (int p = 0; p < model.PlayerCount; p++)
        {
            for (int k = 0; k < BoardModel.PawnsPerPlayer; k++)
                if (Pawn(p, k) is { } pawn)
                {
                    pawn.myTurn = pawn.opponentturn = pawn.opponentturn1 = pawn.opponentturn2 = false;
                    pawn.DrawAt(model.Position(p, k));
                    pawn.ShowJoint(model.IsInJoint(p, k));
                }
            if (players != null && p < players.Count)
            {
                players[p].finishedPawns = model.FinishedPawns(p);
                players[p].canEnterHome = model.CanEnterHome(p);
                players[p].homeLockObjects?.SetActive(model.NeedToKillOpponentToEnterHome && !model.CanEnterHome(p));
            }
        }
        for (int square = 0; square < squares.Length; square++)
            if (model.PawnsOn(square).Length > 0 && Pawn(model.PawnsOn(square)[0] / BoardModel.PawnsPerPlayer, model.PawnsOn(square)[0] % BoardModel.PawnsPerPlayer) is { } first)
                SpreadSquare(square, first.initScale);
        if (bots != null)
            bots.botCounter = state.BotCounter;
        model.SixStepsCount = state.Sixes;
        if (state.Roll is >= 1 and <= 6)
            model.Steps = state.Roll;
        // A six still to be moved earns another roll, as the room's board counts it; otherwise nothing is owed.
        model.NextShotPossible = state.Phase == MatchPhase.Move && state.Roll == 6;
        return true;
    }

    /// <summary>The room has this device's player to move by the turn's roll: its movable pawns are offered again.</summary>
    public void OfferMove(int player, int value)
    {
        if (Model == null || player != CurrentIndex())
            return;
        var outcome = model!.Outcome(player, value);
        botPawns.Clear();
        for (int k = 0; k < BoardModel.PawnsPerPlayer; k++)
            if (outcome.IsMovable(k) && Pawn(player, k) is { } p)
            {
                p.Highlight(true);
                botPawns.Add(p);
            }
        if (outcome.Kind == RollKind.AutoMove && Pawn(player, outcome.AutoPawn) is { } only)
            only.MakeMove();
    }

    /// <summary>Puts a pawn straight onto a path index (−1 = base) and draws it there; for set-ups in tests and tools.</summary>
    internal void SetPawn(int player, int pawn, int index)
    {
        if (Model == null || Pawn(player, pawn) is not { } p)
            return;
        int before = model!.SquareOf(player, pawn);
        model.Place(player, pawn, index);
        p.DrawAt(index);
        if (before >= 0)
            SpreadSquare(before, p.initScale);
        if (index >= 0)
            SpreadSquare(model.PathSquare(player, index), p.initScale);
    }

    // ---- network ----

    internal void SendEvent(EnumGame code, string content)
    {
        if (!IsLocal)
            matchEvents?.RaiseEvent((byte)code, content);
    }

    private void OnEvent(byte code, object? payload, int sender)
    {
        if (code == (byte)EnumGame.DiceRoll || code == (byte)EnumGame.PawnMove)
            OnEvent(code, payload as string ?? "");
    }

    /// <summary>An in-match event of another device. A payload that does not parse, or names no such player or pawn, is logged and ignored.</summary>
    public void OnEvent(byte code, string content)
    {
        if (IsLocal || (code != (byte)EnumGame.DiceRoll && code != (byte)EnumGame.PawnMove))
            return;
        var players = GM.playerObjects;
        Span<int> v = stackalloc int[3];
        int count = code == (byte)EnumGame.DiceRoll ? 2 : 3;
        if (!TryParseFields(content, v[..count]) || players == null || Model == null)
        {
            Device.Log.Line($"Event {code} ignored: bad payload '{content}'");
            return;
        }
        if (code == (byte)EnumGame.DiceRoll)
        {
            int value = v[0], player = v[1];
            if (value is < 1 or > 6 || player < 0 || player >= players.Count || DiceOf(players[player].dice) is not { } d)
            {
                Device.Log.Line($"Event {code} ignored: no roll {value} of player {player}");
                return;
            }
            rolls.Add(value);
            // The room's answer to this device's own roll can come after its turn ran out and passed on.
            if (player != CurrentIndex() && players[player].id == GM.UserID)
            {
                Device.Log.Line($"Roll {value} of player {player} came after the turn passed; not played");
                matchEvents?.RequestState();
                return;
            }
            Host?.PauseTimers();
            model!.Steps = value;
            d.RollDiceStart(value);
            return;
        }
        {
            int pawn = v[0], player = v[1], value = v[2];
            if (value is < 1 or > 6 || player < 0 || player >= model!.PlayerCount || pawn is < 0 or > 3 || Pawn(player, pawn) is not { } p)
            {
                Device.Log.Line($"Event {code} ignored: no pawn {pawn} of player {player}");
                return;
            }
            if (!model.CheckIfCanMove(player, pawn, value))
            {
                Device.Log.Line($"Event {code} ignored: pawn {pawn} of player {player} cannot move {value}");
                return;
            }
            model.Steps = value;
            p.MakeMovePC();
        }
    }

    private static bool TryParseFields(string content, Span<int> into)
    {
        var parts = (content ?? "").Split(';');
        if (parts.Length != into.Length)
            return false;
        for (int i = 0; i < into.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out into[i]))
                return false;
        return true;
    }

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

    private int CurrentIndex()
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

    private static GameDiceController? DiceOf(SceneObject? o) => o?.GetComponent<GameDiceController>();
}
