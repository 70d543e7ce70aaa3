using System.Globalization;
using Quillon.Board;
using Quillon.Contracts;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Replay;

/// <summary>
/// Plays a match file back on the real board: each step of <see cref="ReplayRules"/> reaches the board controller as
/// the room's roll (50) and move (51) would, so dice and pawns animate as in the match. Play, pause, one step, 1x/2x/4x
/// (the device's time scale: every animation keeps its look), and seeking, which rebuilds the position from the start
/// through the rules and redraws the board at once. It is the board's turn host: whose turn it is comes from the log.
/// </summary>
public sealed class ReplayPlayer : Controller, IBoardTurnHost
{
    /// <summary>Seconds the rolled dice shows its face before the move (at 1x).</summary>
    public const float RollSeconds = 1.0f;
    /// <summary>Seconds after a move lands, and after a turn begins.</summary>
    public const float MoveGapSeconds = 0.35f, TurnGapSeconds = 0.2f;
    public static readonly int[] Speeds = [1, 2, 4];

    public MatchFile? file;
    public LudoGameController? board;
    /// <summary>The board's players in play order, as this screen seated them (computer players are shown, not played).</summary>
    public List<PlayerObject> players = [];

    /// <summary>Raised after every step, seek, speed or play/pause change.</summary>
    public event Action? Changed;

    private ReplayRules? rules;
    private MatchSetup? setupBefore;
    private bool killBefore;
    private double due;
    private bool landing;
    private int current;

    public ReplayRules Rules => rules ??= ReplayRules.Play(file!);
    public IReadOnlyList<ReplayStep> Steps => Rules.Steps;
    /// <summary>Steps applied to the board so far.</summary>
    public int Position { get; private set; }
    public bool Playing { get; private set; }
    public int Speed { get; private set; } = 1;
    public bool AtEnd => Position >= Steps.Count;
    /// <summary>The turn of the last step shown (0 before the first).</summary>
    public int Turn => Position > 0 ? Steps[Position - 1].Turn : 0;
    public int Turns => Steps.Count > 0 ? Steps[^1].Turn : 0;

    /// <summary>What "Verify dice" says of the whole match, in the finish window's words.</summary>
    public string VerifyDice() => new DiceProof(file!.Commitment, file.Seed, file.Rolls, file.BotValues).Check();

    public int currentPlayerIndex => current;
    public void SendFinishTurn() { }
    public void FinishedGame() { }
    public void FinishedGame(int player) { }
    public void PauseTimers() { }
    public void restartTimer() { }

    private static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        var gm = GM;
        setupBefore = gm.Setup;
        killBefore = gm.needToKillOpponentToEnterHome;
        // The board reads the match's type and rules from the shared state: a room's match (moves come as events).
        gm.Apply(new MatchSetup(MyGameType.TwoPlayer, Rules.Quick ? MyGameMode.Quick : Rules.Master ? MyGameMode.Master : MyGameMode.Classic, 0));
        gm.needToKillOpponentToEnterHome = Rules.Quick || Rules.Master;
        gm.playerObjects = players;
        gm.myPlayerIndex = 0;
        current = Steps.Count > 0 ? Steps[0].Player : 0;
        gm.currentPlayer = players.Count > current ? players[current] : null;
        if (ReplayLaunch.StartAt > 0)
            SeekTo(ReplayLaunch.StartAt);
        Changed?.Invoke();
    }

    protected override void OnDestroy()
    {
        Device.TimeScale = 1f;
        var gm = GM;
        if (setupBefore != null)
        {
            gm.Apply(setupBefore);
            gm.needToKillOpponentToEnterHome = killBefore;
        }
        if (ReferenceEquals(gm.playerObjects, players))
        {
            gm.playerObjects = null;
            gm.currentPlayer = null;
        }
    }

    public void Play()
    {
        if (AtEnd)
            SeekTo(0);
        Playing = true;
        Device.TimeScale = Speed;
        Changed?.Invoke();
    }

    public void Pause()
    {
        Playing = false;
        Changed?.Invoke();
    }

    public void PlayOrPause()
    {
        if (Playing)
            Pause();
        else
            Play();
    }

    /// <summary>1x, 2x or 4x; anything else is ignored.</summary>
    public void SetSpeed(int speed)
    {
        if (Array.IndexOf(Speeds, speed) < 0)
            return;
        Speed = speed;
        Device.TimeScale = speed;
        Changed?.Invoke();
    }

    /// <summary>The next speed of 1x, 2x, 4x, round again.</summary>
    public void NextSpeed() => SetSpeed(Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length]);

    /// <summary>Shows the next roll, move or leaver (a turn's start goes with its first roll), paused.</summary>
    public void StepOnce()
    {
        Playing = false;
        while (!AtEnd && Steps[Position].Kind == ReplayStepKind.Turn)
            ApplyNext();
        if (!AtEnd)
            ApplyNext();
        Changed?.Invoke();
    }

    /// <summary>Puts the board as it stood after <paramref name="position"/> steps: rebuilt from the start through the rules, drawn at once.</summary>
    public void SeekTo(int position)
    {
        position = Math.Clamp(position, 0, Steps.Count);
        if (board?.Model == null)
            return;
        var model = Rules.NewBoard();
        int roll = 0;
        var faces = new int[players.Count];
        current = Steps.Count > 0 ? Steps[0].Player : 0;
        for (int i = 0; i < position; i++)
        {
            var s = Steps[i];
            ReplayRules.Apply(model, s);
            if (s.Kind == ReplayStepKind.Turn)
            {
                current = s.Player;
                roll = 0;
            }
            else if (s.Kind == ReplayStepKind.Roll)
            {
                roll = s.Value;
                if (s.Player < faces.Length)
                    faces[s.Player] = s.Value;
            }
        }
        board.Redraw(StateOf(model, roll));
        // Each dice shows its player's last roll, as it would have had the match been watched to here.
        for (int p = 0; p < faces.Length; p++)
            if (players[p].dice?.GetComponent<GameDiceController>() is { diceValueObject: { } face } dice
                && face.GetComponent<Picture>() is { } picture)
                picture.Sprite = dice.diceValueSprites[(faces[p] is >= 1 and <= 6 ? faces[p] : GameDiceController.IdleFace) - 1];
        Position = position;
        landing = false;
        due = Device.Time + TurnGapSeconds;
        GM.currentPlayer = current < players.Count ? players[current] : null;
        Changed?.Invoke();
    }

    protected override void Update()
    {
        if (!Playing || board == null)
            return;
        if (landing)
        {
            if (board.Busy || AnyPawnMoving())
                return;
            landing = false;
            due = Device.Time + MoveGapSeconds;
        }
        if (Device.Time < due)
            return;
        if (AtEnd)
        {
            Playing = false;
            Changed?.Invoke();
            return;
        }
        ApplyNext();
        Changed?.Invoke();
    }

    private void ApplyNext()
    {
        var s = Steps[Position++];
        var gm = GM;
        switch (s.Kind)
        {
            case ReplayStepKind.Turn:
                current = s.Player;
                gm.currentPlayer = current < players.Count ? players[current] : null;
                board?.Model?.StartTurn();
                due = Device.Time + TurnGapSeconds;
                break;
            case ReplayStepKind.Roll:
                board?.OnEvent((byte)EnumGame.DiceRoll, Fields(s.Value, s.Player));
                due = Device.Time + RollSeconds;
                break;
            case ReplayStepKind.Move:
                board?.OnEvent((byte)EnumGame.PawnMove, Fields(s.Pawn, s.Player, s.Value));
                landing = true;
                break;
            case ReplayStepKind.Left:
                board?.SendPlayerHome(s.Player);
                landing = true;
                break;
        }
    }

    private bool AnyPawnMoving()
    {
        foreach (var p in players)
            foreach (var pawn in p.pawns)
                if (pawn?.GetComponent<LudoPawnController>() is { IsMoving: true })
                    return true;
        return false;
    }

    private MatchState StateOf(BoardModel model, int roll)
    {
        int n = model.PlayerCount, pawns = n * BoardModel.PawnsPerPlayer;
        var state = new MatchState
        {
            Pawns = new int[pawns],
            Partners = new int[pawns],
            MainInJoint = new bool[pawns],
            CanEnterHome = new bool[n],
            Current = current,
            Phase = MatchPhase.Roll,
            Roll = roll,
            Sixes = model.SixStepsCount,
        };
        for (int g = 0; g < pawns; g++)
        {
            int p = g / BoardModel.PawnsPerPlayer, k = g % BoardModel.PawnsPerPlayer;
            state.Pawns[g] = model.Position(p, k);
            state.Partners[g] = model.IsInJoint(p, k) ? p * BoardModel.PawnsPerPlayer + model.PawnInJoint(p, k) : -1;
            state.MainInJoint[g] = model.MainInJoint(p, k);
        }
        for (int p = 0; p < n; p++)
            state.CanEnterHome[p] = model.CanEnterHome(p);
        return state;
    }

    private static string Fields(params int[] values) => string.Join(";", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
}
